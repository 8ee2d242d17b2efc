using Engine;
using Engine.UI;
using NativeScripts;

/// <summary>The grading-tip panel: the update information's grading tip and a close button.</summary>
public class PnlGradingTipCs : Behaviour
{
    /// <summary>Closes the panel.</summary>
    public UIButton? btnClose;

    /// <summary>The grading tip.</summary>
    public Text? content;

    protected override void Start()
    {
        if (btnClose != null)
        {
            btnClose.onClick.RemoveAllListeners();
            btnClose.onClick.AddListener(() =>
            {
                var main = NativeMain.Instance;
                if (main != null) main.HideGradingUI();
            });
        }
        if (content != null) content.Content = GameUtils.CheckGradingTip() ?? "";
    }
}
