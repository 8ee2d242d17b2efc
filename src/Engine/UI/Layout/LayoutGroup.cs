using System.Numerics;

namespace Engine.UI;

/// <summary>Base of layout groups: measures its children, reports its own sizes and places the children inside its padding.</summary>
/// <remarks>
/// Children that are inactive or whose object ignores layout are left alone. Positions along y are measured down
/// from the top edge; <see cref="ChildAlignment"/> places children in leftover space. The rectangles the group
/// sets are recorded as driven.
/// </remarks>
public abstract class LayoutGroup : UIComponent, ILayoutElement, ILayoutGroup
{
    [Serialized] private RectOffset _padding = new();
    [Serialized] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private DrivenRectTracker _tracker;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>Space kept free inside the group's edges.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    /// <summary>Where the children sit when they leave space over.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    /// <summary>The children laid out by the last input calculation, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    protected RectTransform Rect => RectTransform!;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        if (RectTransform is not { } rt) return;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            if (Ignores(child)) continue;
            _rectChildren.Add(child);
        }
        _tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>The group's own minimum size along an axis (0 horizontal, 1 vertical).</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Records the sizes the group reports along an axis.</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0, 0.5 or 1: how far along the leftover space the children sit on an axis (y counts from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Where the first child starts on an axis for children needing <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child on an axis at <paramref name="position"/> from the left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position)
        => SetChildAlongAxisWithScale(child, axis, position, 1f);

    /// <summary>Places a child, keeping its size, counting its size times <paramref name="scaleFactor"/>.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float position, float scaleFactor)
    {
        float size = axis == 0 ? child.Rect.Width : child.Rect.Height;
        Place(child, axis, position, size, scaleFactor, drivesSize: false);
    }

    /// <summary>Places and sizes a child on an axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
        => SetChildAlongAxisWithScale(child, axis, position, size, 1f);

    /// <summary>Places and sizes a child, counting its size times <paramref name="scaleFactor"/>.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float position, float size, float scaleFactor)
        => Place(child, axis, position, size, scaleFactor, drivesSize: true);

    private void Place(RectTransform child, int axis, float position, float size, float scaleFactor, bool drivesSize)
    {
        if (child is null) return;
        var driven = axis == 0
            ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX
            : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY;
        if (drivesSize) driven |= axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY;
        _tracker.Add(this, child, driven);
        // Anchored to the left edge for x and the top edge for y, so positions count in from those edges.
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var delta = child.SizeDelta;
        var pos = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            min.X = 0f; max.X = 0f; delta.X = size;
            pos.X = position + size * pivot.X * scaleFactor;
        }
        else
        {
            min.Y = 1f; max.Y = 1f; delta.Y = size;
            pos.Y = -position - size * (1f - pivot.Y) * scaleFactor;
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = delta;
        child.AnchoredPosition = pos;
    }

    /// <summary>Asks for a layout rebuild, unless one is running (it already covers this group).</summary>
    protected void SetDirty()
    {
        if (!IsActive() || RectTransform is not { } rt) return;
        var ui = UISystem.IfRunning;
        if (ui is not null && ui.IsRebuildingLayout) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Sets a field and asks for a rebuild when the value changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        _tracker.Clear();
        if (RectTransform is { } rt && IsAlive(rt)) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectDimensionsChanged() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected internal override void OnAnimationPropertiesApplied() => SetDirty();

    private static bool Ignores(RectTransform child)
    {
        foreach (var c in child.SceneObject.Components)
        {
            if (c is not ILayoutIgnorer ignorer || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (ignorer.IgnoreLayout) return true;
        }
        return false;
    }
}
