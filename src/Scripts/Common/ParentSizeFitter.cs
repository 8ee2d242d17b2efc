/*
 * Keeps this rectangle and a child container sized to the child's measured layout size, separately
 * per axis. Property changes, own size changes, the child graphic's layout callback and the
 * child's change flag lead to SetDirty, which only queues a rebuild. The sizing happens in Fit,
 * reached through SetLayoutHorizontal and then SetLayoutVertical. That order matters because both
 * passes share one tracker of driven properties, which the horizontal pass empties.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to a child container's minimum or preferred size plus a margin, and the container
/// to that size, per axis.</summary>
/// <remarks>The container is measured by the layout system (its layout group or graphic); its size changes and its
/// transform's changes ask for a new fit.</remarks>
public class ParentSizeFitter : UIComponent, ILayoutSelfController
{
    [Serialized] private ContentSizeFitter.FitMode m_HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
    [Serialized] private ContentSizeFitter.FitMode m_VerticalFit = ContentSizeFitter.FitMode.Unconstrained;

    /// <summary>The rectangle whose layout size is measured.</summary>
    public RectTransform? childContainer;

    /// <summary>Margin added to the measured size, per axis.</summary>
    public System.Numerics.Vector2 sizeDelta;

    private RectTransform? m_Rect;
    private DrivenRectTracker m_Tracker;
    private Graphic? m_ChildGraphic;

    public ContentSizeFitter.FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set { if (SetPropertyUtility.SetStruct(ref m_HorizontalFit, value)) SetDirty(); }
    }

    public ContentSizeFitter.FitMode verticalFit
    {
        get => m_VerticalFit;
        set { if (SetPropertyUtility.SetStruct(ref m_VerticalFit, value)) SetDirty(); }
    }

    /// <summary>
    /// Cached on first use; throws when the object has no rectangle transform, so every path that
    /// reads it depends on one.
    /// </summary>
    private RectTransform Rect => m_Rect ??= RectTransform ?? throw new InvalidOperationException($"'{SceneObject.Name}': a parent size fitter needs a rectangle transform.");

    public void SetLayoutHorizontal()
    {
        // Drops the entries of both axes, so clearing again in the vertical pass would lose what
        // the horizontal pass has just recorded.
        m_Tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The graphic is looked up only here, so a container assigned while enabled gets no layout
        // callback until the next enable; Update still watches its change flag.
        if (childContainer is not null && IsAlive(childContainer))
        {
            m_ChildGraphic = childContainer.SceneObject.GetComponent<Graphic>();
            if (m_ChildGraphic is not null) m_ChildGraphic.RegisterDirtyLayoutCallback(SetDirty);
        }
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        if (IsAlive(Rect)) LayoutRebuilder.MarkLayoutForRebuild(Rect);
        if (m_ChildGraphic is not null && IsAlive(m_ChildGraphic)) m_ChildGraphic.UnregisterDirtyLayoutCallback(SetDirty);
        m_ChildGraphic = null;
        base.OnDisable();
    }

    protected override void OnRectDimensionsChanged() => SetDirty();

    protected override void Update()
    {
        if (childContainer is null || !IsAlive(childContainer) || !childContainer.HasChanged) return;
        // Reset so that one change asks for one rebuild instead of one per frame.
        childContainer.HasChanged = false;
        SetDirty();
    }

    private void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    private void Fit(int axis)
    {
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        var child = childContainer is not null && IsAlive(childContainer) ? childContainer : null;
        // An unconstrained axis keeps both sizes and is registered as driving nothing.
        if (mode == ContentSizeFitter.FitMode.Unconstrained)
        {
            m_Tracker.Add(this, Rect, DrivenProperties.None);
            if (child is not null) m_Tracker.Add(this, child, DrivenProperties.None);
            return;
        }
        // Without a living child there is nothing to measure, so the own size stays as it was.
        if (child is null) return;
        var sizeProperty = axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY;
        m_Tracker.Add(this, Rect, sizeProperty);
        float size = mode == ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(child, axis) : LayoutUtility.GetPreferredSize(child, axis);
        var rectAxis = (RectTransform.Axis)axis;
        // Only the own rectangle gets the margin: a measured width of 100 with sizeDelta.X of 20
        // makes this one 120 wide and the child 100.
        Rect.SetSizeWithCurrentAnchors(rectAxis, size + (axis == 0 ? sizeDelta.X : sizeDelta.Y));
        m_Tracker.Add(this, child, sizeProperty);
        child.SetSizeWithCurrentAnchors(rectAxis, size);
    }
}
