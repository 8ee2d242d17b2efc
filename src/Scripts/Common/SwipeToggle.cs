using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>An on/off switch clicked through the <see cref="UIButton"/> on its object: the handle slides along the
/// track and the fill image fills from 0 (off) to 1 (on), both over <see cref="playTime"/>.</summary>
/// <remarks>Clicked again while it moves, it turns back and takes as long as the part already travelled. The track
/// (<see cref="background"/>) is stretched over the toggle.</remarks>
public class SwipeToggle : Behaviour
{
    /// <summary>The axis the handle travels along.</summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The side the handle rests on when off.</summary>
    public enum Origin
    {
        Left_Bottom = 0,
        Right_Top = 1,
    }

    public FillMethod fillMethod = FillMethod.Horizontal;
    public Origin origin = Origin.Left_Bottom;

    /// <summary>The fill image: filled 0 when off and 1 when on.</summary>
    public ImageEx? fill;

    /// <summary>The track.</summary>
    public RectTransform? background;

    /// <summary>The knob.</summary>
    public RectTransform? handle;

    /// <summary>Seconds of a full switch.</summary>
    public float playTime = 0.3f;

    [Serialized] private bool _isOn;

    /// <summary>Raised with the new state.</summary>
    public ActionEvent<bool> onValueChanged = new();

    private float _runTime;
    private bool _isDirty;
    private DrivenRectTracker _tracker;
    private UIButton? _button;

    /// <summary>The state; setting it animates there and raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>True while the handle is on its way.</summary>
    public bool IsAnimating => _runTime > 0f;

    /// <summary>Changes the state (animated) without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The button's click: flips the state.</summary>
    public void OnClick() => Set(!_isOn, true);

    protected override void Awake() => _button = GetComponent<UIButton>();

    protected override void OnEnable()
    {
        if (_button is not null && IsAlive(_button)) _button.onClick.AddListener(OnClick);
        _isDirty = true;
    }

    protected override void OnDisable()
    {
        if (_button is not null && IsAlive(_button)) _button.onClick.RemoveListener(OnClick);
        _tracker.Clear();
    }

    protected override void Update()
    {
        if (fill is null || handle is null || !IsAlive(fill) || !IsAlive(handle)) return;
        if (_isDirty)
        {
            Rebuild(_runTime <= 0f);
            _isDirty = false;
        }
        if (_runTime <= 0f) return;
        float dt = Time.DeltaTime;
        float remaining = _runTime - dt;
        float target = TargetPosition();
        float targetFill = _isOn ? 1f : 0f;
        if (remaining > 0f)
        {
            float k = dt / _runTime;
            _runTime = remaining;
            SetHandle(HandlePosition() + k * (target - HandlePosition()));
            fill.fillAmount += k * (targetFill - fill.fillAmount);
        }
        else
        {
            SetHandle(target);
            fill.fillAmount = targetFill;
            _runTime = 0f;
        }
    }

    private void Set(bool value, bool send)
    {
        if (value == _isOn) return;
        _isOn = value;
        _runTime = _runTime > 0f ? playTime - _runTime : playTime;
        if (send) onValueChanged.Invoke(value);
    }

    private void Rebuild(bool immediate)
    {
        _tracker.Clear();
        if (background is not null && IsAlive(background))
        {
            _tracker.Add(this, background, DrivenProperties.All);
            background.LocalScale = Vector3.One;
            background.LocalRotation = Quaternion.Identity;
            background.Pivot = new Vector2(0.5f, 0.5f);
            background.AnchorMin = Vector2.Zero;
            background.AnchorMax = Vector2.One;
            background.SizeDelta = Vector2.Zero;
            background.AnchoredPosition = Vector2.Zero;
        }
        if (handle is null) return;
        _tracker.Add(this, handle, (fillMethod == FillMethod.Horizontal ? DrivenProperties.AnchoredPositionX : DrivenProperties.AnchoredPositionY) | DrivenProperties.Pivot);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        if (!immediate) return;
        SetHandle(TargetPosition());
        if (fill is not null) fill.fillAmount = _isOn ? 1f : 0f;
    }

    private float TargetPosition()
    {
        int axis = fillMethod == FillMethod.Horizontal ? 0 : 1;
        float track = background is not null && IsAlive(background) ? Length(background, axis) : 0f;
        float knob = handle is not null ? Length(handle, axis) : 0f;
        float half = (track - knob) * 0.5f;
        float p = _isOn ? half : -half;
        return origin == Origin.Right_Top ? -p : p;
    }

    private static float Length(RectTransform rect, int axis) => axis == 0 ? rect.Rect.Width : rect.Rect.Height;

    private float HandlePosition() => fillMethod == FillMethod.Horizontal ? handle!.AnchoredPosition.X : handle!.AnchoredPosition.Y;

    private void SetHandle(float position)
    {
        var p = handle!.AnchoredPosition;
        if (fillMethod == FillMethod.Horizontal) p.X = position;
        else p.Y = position;
        handle.AnchoredPosition = p;
    }
}
