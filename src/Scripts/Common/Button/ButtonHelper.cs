using Common.ClickRate;
using Engine;
using Engine.UI;

namespace Common.Buttons;

/// <summary>Per-button click settings (tag, interval, group) beside a <see cref="UIButton"/>.</summary>
public class ButtonHelper : Behaviour
{
    [ClickTag]
    public string clickTag = ClickRateConf.sDefaultTag;

    public float interval = 0.1f;

    public string group = "";

    private UIButton? _button;
    private RectTransform? _rectTransform;

    /// <summary>The button on the same object, looked up on first use (added when the object has none).</summary>
    public UIButton button
    {
        get
        {
            if (!EngineObject.IsAlive(_button))
            {
                _button = GetComponent<UIButton>();
                if (_button is null) _button = SceneObject.AddComponent<UIButton>();
            }
            return _button!;
        }
    }

    /// <summary>The object's rectangle transform, looked up on first use.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (!EngineObject.IsAlive(_rectTransform))
                _rectTransform = SceneObject.Transform as RectTransform
                    ?? throw new InvalidOperationException($"ButtonHelper on '{Name}' needs a rectangle transform.");
            return _rectTransform!;
        }
    }

    protected override void Awake()
    {
        if (GetComponents<ButtonHelper>().Length > 1)
        {
            Log.Error("'{0}' already has a ButtonHelper; the extra one is removed.", Name);
            Destroy(this);
            return;
        }
        _ = button;
    }
}
