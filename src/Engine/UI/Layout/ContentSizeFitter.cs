/*
 * Sets its own rectangle's size from what LayoutUtility reports for it, one axis per pass.
 * SetLayoutHorizontal has to run before SetLayoutVertical, because it empties the record of driven
 * properties that both passes then add to. Mode changes, enabling, disabling and new rectangle
 * dimensions ask LayoutRebuilder for a rebuild.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of the layout elements on its object.</summary>
public sealed class ContentSizeFitter : UIComponent, ILayoutSelfController
{
    /// <summary>What size an axis is set to.</summary>
    public enum FitMode
    {
        /// <summary>The axis is left alone.</summary>
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    [Serialized] private FitMode _horizontalFit = FitMode.Unconstrained;
    [Serialized] private FitMode _verticalFit = FitMode.Unconstrained;
    private DrivenRectTracker _tracker;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } }
    }

    public void SetLayoutHorizontal()
    {
        // Emptied before the mode is looked at, so an axis switched back to Unconstrained is no
        // longer recorded as driven after this pass.
        _tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        _tracker.Add(this, rt, axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    private void SetDirty()
    {
        if (!IsActive() || RectTransform is not { } rt) return;
        var ui = UISystem.IfRunning;
        // Dimension changes that arrive while a rebuild is running must not queue another one.
        if (ui is not null && ui.IsRebuildingLayout) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        _tracker.Clear();
        // Marks the rectangle directly, because SetDirty would drop the request for an inactive
        // component or during a rebuild.
        if (RectTransform is { } rt && IsAlive(rt)) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectDimensionsChanged() => SetDirty();
}
