using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>The launch progress bar: a filled bar, its percent text and a tip line; hidden until first shown.</summary>
public class ProgressBarView : Behaviour
{
    /// <summary>The part that is shown and hidden.</summary>
    public SceneObject? Info;

    /// <summary>The bar, an image in fill mode.</summary>
    public Image? Bar;

    /// <summary>The percent text.</summary>
    public Text? ProgressText;

    /// <summary>The tip line.</summary>
    public Text? Tips;

    /// <summary>The last percent value set, unclamped.</summary>
    public float curProgress { get; private set; }

    /// <summary>Shows or hides <see cref="Info"/>.</summary>
    public void IsShow(bool isShow)
    {
        if (Info != null) Info.SetActive(isShow);
    }

    /// <summary>Fills the bar (the image limits it to 0..1) and shows the percent truncated toward zero (0.4499 shows 44%).</summary>
    public void SetProgress(float percent)
    {
        // A value that is not a number would fill nothing and print as garbage; it reads as empty.
        if (float.IsNaN(percent)) percent = 0f;
        curProgress = percent;
        if (Bar != null) Bar.FillAmount = percent;
        if (ProgressText != null) ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(curProgress * 100));
    }

    /// <summary>Sets the tip line.</summary>
    public void SetTips(string tips)
    {
        if (Tips != null) Tips.Content = tips;
    }

    protected override void Awake() => IsShow(false);
}
