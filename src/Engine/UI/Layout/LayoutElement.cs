/*
 * Holds fixed layout values for its object and measures nothing itself. Setters go through Set,
 * which asks LayoutRebuilder for a rebuild only when a value really changes; enabling, disabling
 * and moving to another parent ask for one too. A LayoutGroup reads IgnoreLayout while gathering
 * its children, and only from an element that is active and enabled.
 */
namespace Engine.UI;

/// <summary>Overrides the minimum, preferred and flexible sizes an object reports to layout groups (negative: no opinion).</summary>
public sealed class LayoutElement : UIComponent, ILayoutElement, ILayoutIgnorer
{
    [Serialized] private bool _ignoreLayout;
    [Serialized] private float _minWidth = -1f;
    [Serialized] private float _minHeight = -1f;
    [Serialized] private float _preferredWidth = -1f;
    [Serialized] private float _preferredHeight = -1f;
    [Serialized] private float _flexibleWidth = -1f;
    [Serialized] private float _flexibleHeight = -1f;
    /// <summary>
    /// Starts above the 0 that LayoutGroup reports, so the element outranks a group on the same
    /// object by default.
    /// </summary>
    [Serialized] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>Wins over other layout elements on the object with a lower priority (graphics report 0).</summary>
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <summary>
    /// Both passes are empty because the reported sizes are the stored fields, with nothing to work
    /// out from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        // Setting an equal value returns early, so repeated assignments cost no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // Does not check whether the component is active, so the request made from OnDisable still
        // goes out; only a missing or dead rectangle stops it.
        if (RectTransform is { } rt && IsAlive(rt)) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
