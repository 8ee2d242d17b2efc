using System.Numerics;

namespace Engine.UI;

/// <summary>A transform with a rectangle placed by anchors in its parent's rectangle, a pivot and a size.</summary>
/// <remarks>
/// The rectangle's size is the parent's size times (anchor max − anchor min) plus <see cref="SizeDelta"/>; its pivot
/// sits at <see cref="AnchoredPosition"/> from the anchor reference point (the anchors blended by the pivot).
/// The local position's x and y follow from these; writing the local position directly moves the anchored position.
/// A parent without a rectangle counts as a zero-size rectangle at its origin.
/// </remarks>
public sealed class RectTransform : Transform, ISerializationCallbacks
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _writtenXY;

    /// <summary>The object that drives some of this rectangle's properties, as recorded by a <see cref="DrivenRectTracker"/>.</summary>
    public EngineObject? DrivenBy { get; internal set; }

    /// <summary>The properties recorded as driven.</summary>
    public DrivenProperties DrivenProperties { get; internal set; }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Apply(); } }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Apply(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var p = LocalPosition;
            if (p.Z != value.Z) { _writtenXY = new Vector2(p.X, p.Y); LocalPosition = new Vector3(p.X, p.Y, value.Z); }
            Apply();
        }
    }

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } }
    }

    /// <summary>The point the rectangle is placed, rotated and scaled around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Apply(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's local space (its pivot at the origin).</summary>
    public Rect Rect => _rect;

    /// <summary>Sets the size along one axis, keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        int i = (int)axis;
        var delta = _sizeDelta;
        float anchorSpan = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        float parent = i == 0 ? parentSize.X : parentSize.Y;
        if (i == 0) delta.X = size - parent * anchorSpan;
        else delta.Y = size - parent * anchorSpan;
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of the parent with an inset and a size along that edge's axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Left or Edge.Right ? 0 : 1;
        bool end = edge is Edge.Right or Edge.Top;
        float anchor = end ? 1f : 0f;
        var min = _anchorMin; var max = _anchorMax; var delta = _sizeDelta; var pos = _anchoredPosition;
        if (axis == 0) { min.X = anchor; max.X = anchor; delta.X = size; pos.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { min.Y = anchor; max.Y = anchor; delta.Y = size; pos.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = min; _anchorMax = max; _sizeDelta = delta; _anchoredPosition = pos;
        Apply();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The parent's rectangle, or a zero rectangle when the parent has none.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Loading set the anchors, pivot, position and size past the setters: the rectangle and local position follow them again.</summary>
    public void OnAfterDeserialize() => Apply();

    /// <summary>A clip wrote the layout fields directly, as loading does.</summary>
    protected internal override void OnAnimationPropertiesApplied() => Apply();

    /// <summary>Recomputes the rectangle and the local position from the layout values; children follow when the rectangle changed.</summary>
    private void Apply()
    {
        List<RectTransform>? changed = null;
        ApplyTree(ref changed);
        if (changed is null) return;
        foreach (var rt in changed)
            if (IsAlive(rt)) UISystem.NotifyDimensionsChanged(rt);
    }

    private void ApplyTree(ref List<RectTransform>? changed)
    {
        var parent = ParentRect;
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var reference = parent.Position + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var xy = reference + _anchoredPosition;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = rect != _rect;
        _rect = rect;

        var local = LocalPosition;
        if (local.X != xy.X || local.Y != xy.Y || _writtenXY != xy)
        {
            // Remember what we wrote, so the change callback can tell our own writes from someone else's.
            _writtenXY = xy;
            LocalPosition = new Vector3(xy, local.Z);
        }
        if (!rectChanged) return;
        (changed ??= new List<RectTransform>()).Add(this);
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child && IsAlive(child)) child.ApplyTree(ref changed);
    }

    /// <summary>Called when this transform or an ancestor moved.</summary>
    protected override void OnTransformChanged()
    {
        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy != _writtenXY)
        {
            // Someone wrote the position (or the world position) directly: it becomes the new anchored position.
            var parent = ParentRect;
            var reference = parent.Position + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            _anchoredPosition = xy - reference;
            _writtenXY = xy;
        }
        UISystem.NotifyRectChanged(this, RectChange.Moved);
    }

    /// <summary>Called after the parent changed.</summary>
    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Apply();
        UISystem.NotifyRectChanged(this, RectChange.Parent);
    }

    /// <summary>Called when a child was added, removed or reordered.</summary>
    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UISystem.NotifyRectChanged(this, RectChange.Children);
    }

    /// <summary>The two axes of a rectangle.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The four edges of a parent rectangle.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }
}

/// <summary>What changed on a rectangle transform.</summary>
internal enum RectChange
{
    Moved,
    Parent,
    Children,
}
