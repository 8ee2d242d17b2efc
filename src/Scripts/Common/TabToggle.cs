using System.Numerics;

namespace Engine.UI;

/// <summary>A tab clicked through the <see cref="UIButton"/> on its object: it shows its <see cref="selected"/> graphic
/// while on and its <see cref="normal"/> one while off, and sizes its parent to the graphic shown.</summary>
/// <remarks>A click turns it on and never off; code turns it off (when another tab of its row turns on, say). Its look
/// and its parent's size change on the frame after the state changes.</remarks>
public class TabToggle : Behaviour
{
    /// <summary>Shown while off.</summary>
    public RectTransform? normal;

    /// <summary>Shown while on.</summary>
    public RectTransform? selected;

    [Serialized] private bool _isOn;

    /// <summary>Raised with the new state.</summary>
    public ActionEvent<bool> onValueChanged = new();

    private DrivenRectTracker _tracker;
    private UIButton? _button;
    private RectTransform? _parent;
    private RectTransform? _rect;
    private bool _dirty;

    /// <summary>The state; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        if (value == _isOn) return;
        _isOn = value;
        _dirty = true;
    }

    protected override void Awake() => _button = GetComponent<UIButton>();

    protected override void OnEnable()
    {
        if (_button is not null && IsAlive(_button)) _button.onClick.AddListener(OnClick);
        _dirty = true;
    }

    protected override void OnDisable()
    {
        if (_button is not null && IsAlive(_button)) _button.onClick.RemoveListener(OnClick);
        _tracker.Clear();
    }

    protected override void Update()
    {
        if (!_dirty) return;
        Rebuild();
        _parent ??= Transform.Parent as RectTransform;
        if (_parent is not null && IsAlive(_parent)) LayoutRebuilder.MarkLayoutForRebuild(_parent);
        _dirty = false;
    }

    private void OnClick()
    {
        if (_isOn) return;
        Set(true, true);
    }

    private void Set(bool value, bool send)
    {
        if (value == _isOn) return;
        _isOn = value;
        _dirty = true;
        if (send) onValueChanged?.Invoke(value);
    }

    private void Rebuild()
    {
        _tracker.Clear();
        foreach (var graphic in new[] { normal, selected })
        {
            if (graphic is null || !IsAlive(graphic)) continue;
            _tracker.Add(this, graphic, DrivenProperties.All & ~DrivenProperties.SizeDelta);
            graphic.LocalRotation = Quaternion.Identity;
            graphic.LocalScale = Vector3.One;
            graphic.Pivot = new Vector2(0.5f, 0.5f);
            graphic.AnchorMin = new Vector2(0.5f, 0.5f);
            graphic.AnchorMax = new Vector2(0.5f, 0.5f);
            graphic.AnchoredPosition3D = Vector3.Zero;
        }
        _rect ??= Transform as RectTransform;
        if (_rect is not null)
        {
            _tracker.Add(this, _rect, DrivenProperties.All);
            _rect.LocalRotation = Quaternion.Identity;
            _rect.LocalScale = Vector3.One;
            _rect.Pivot = new Vector2(0.5f, 0.5f);
            _rect.AnchorMin = Vector2.Zero;
            _rect.AnchorMax = Vector2.One;
            _rect.SizeDelta = Vector2.Zero;
            _rect.AnchoredPosition3D = Vector3.Zero;
        }
        if (normal is null || selected is null || !IsAlive(normal) || !IsAlive(selected)) return;
        selected.SceneObject.SetActive(_isOn);
        normal.SceneObject.SetActive(!_isOn);
        var shown = _isOn ? selected : normal;
        _parent ??= Transform.Parent as RectTransform;
        if (_parent is null || !IsAlive(_parent)) return;
        _parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, shown.Rect.Width);
        _parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, shown.Rect.Height);
    }
}
