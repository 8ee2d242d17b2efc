using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>Keeps a rectangle's content inside the screen's safe area (notches, rounded corners) by moving its anchors.</summary>
/// <remarks>
/// Offsets are anchor fractions of the parent rectangle: adapting adds them to the anchors, restoring takes them off
/// again. Only the topmost active adapter of a chain looks at the screen; an adapter below it either leaves the work to
/// it (the default), cancels it (<see cref="ignoreAdapter"/>: the rectangle goes back to where it would be without the
/// adaptation above), or cancels it by stretching into the unsafe margins (<see cref="fiilGap"/> with an ignoring
/// adapter). Adapting an adapter adapts every active adapter below it.
/// </remarks>
public class UIAreaAdapter : Behaviour
{
    private Func<RectTransform, Vector4>? _customOffsetFunc;
    [Serialized] private bool _fillGap;
    [Serialized] private bool _ignoreAdapter;
    private Vector4 _fixedAnchorOffset;
    private RectTransform? _rectTrans;
    private bool _adapted;

    /// <summary>Replaces the safe-area computation: given the rectangle, the offsets (min x, min y, max x, max y) to add to its anchors.</summary>
    public Func<RectTransform, Vector4>? customOffsetFunc
    {
        set
        {
            if (Equals(_customOffsetFunc, value)) return;
            _customOffsetFunc = value;
            Adapt(false);
        }
    }

    /// <summary>When cancelling the adaptation above, stretch into the unsafe margins instead of moving back.</summary>
    public bool fiilGap
    {
        get => _fillGap;
        set
        {
            if (_fillGap == value) return;
            _fillGap = value;
            Adapt(false);
        }
    }

    /// <summary>Cancel the adaptation of the adapters above.</summary>
    public bool ignoreAdapter
    {
        get => _ignoreAdapter;
        set
        {
            if (_ignoreAdapter == value) return;
            _ignoreAdapter = value;
            Adapt(false);
        }
    }

    /// <summary>The last adaptation succeeded.</summary>
    public bool IsAdapted => _adapted;

    /// <summary>The offsets now added to the anchors (min x, min y, max x, max y).</summary>
    public Vector4 AnchorOffset => _fixedAnchorOffset;

    /// <summary>Adapts this rectangle anew, then every active adapter below it.</summary>
    public void Adapt(bool reportInvalid)
    {
        if (!IsAlive(this)) return;
        _rectTrans ??= Transform as RectTransform;
        Restore();
        if (_rectTrans is null) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            if (reportInvalid) Log.Error("Don't allow 'UIAreaAdapter' to be added to the Root Canvas SceneNode");
            return;
        }
        _adapted = _ignoreAdapter ? MakeIgnore() : MakeAdapt();
        AdaptChildren();
    }

    /// <summary>The safe area as offsets of this rectangle's anchors in its parent (zero outside a canvas).</summary>
    public Vector4 CalcSafeAreaOffset()
    {
        _rectTrans ??= Transform as RectTransform;
        if (_rectTrans is null) return Vector4.Zero;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return Vector4.Zero;
        var root = canvas.RootCanvas;
        float f = root.ScaleFactor;
        var size = _rectTrans.Parent is RectTransform parent ? parent.Rect.Size
            : root.RectTransform is { } rootRect ? rootRect.Rect.Size : Vector2.Zero;
        if (f <= 0f || size.X <= 0f || size.Y <= 0f) return Vector4.Zero;
        var safe = Screen.SafeArea;
        float ax = 1f / (f * size.X), ay = 1f / (f * size.Y);
        float left = safe.X * ax;
        // The right edge follows the safe width alone, as the layouts in use expect.
        float right = safe.Width * ax - 1f;
        float bottom = safe.Y * ay;
        float top = (safe.Y + safe.Height) * ay - 1f;
        var min = _rectTrans.AnchorMin;
        var max = _rectTrans.AnchorMax;
        return new Vector4(
            right * min.X + left * (1f - min.X),
            top * min.Y + bottom * (1f - min.Y),
            right * max.X + left * (1f - max.X),
            top * max.Y + bottom * (1f - max.Y));
    }

    protected override void OnEnable()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var other in t.SceneObject.GetComponents<UIAreaAdapter>())
                if (!ReferenceEquals(other, this) && IsAlive(other) && other.IsActiveAndEnabled && !other._adapted)
                    return; // That one adapts this rectangle with the rest of its subtree.
        Adapt(true);
    }

    protected override void OnDisable()
    {
        Restore();
        AdaptChildren();
        _adapted = false;
    }

    private void Restore()
    {
        if (_rectTrans is null || !IsAlive(_rectTrans)) return;
        var o = _fixedAnchorOffset;
        _fixedAnchorOffset = Vector4.Zero;
        if (o == Vector4.Zero) return;
        _rectTrans.AnchorMin -= new Vector2(o.X, o.Y);
        _rectTrans.AnchorMax -= new Vector2(o.Z, o.W);
    }

    private void Apply(Vector4 offset)
    {
        _fixedAnchorOffset = offset;
        _rectTrans!.AnchorMin += new Vector2(offset.X, offset.Y);
        _rectTrans.AnchorMax += new Vector2(offset.Z, offset.W);
    }

    private void AdaptChildren()
    {
        foreach (var child in GetComponentsInChildren<UIAreaAdapter>())
            if (!ReferenceEquals(child, this) && child.IsActiveAndEnabled) child.Adapt(false);
    }

    private IEnumerable<UIAreaAdapter> Upward()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var a in t.SceneObject.GetComponents<UIAreaAdapter>())
                if (!ReferenceEquals(a, this) && IsAlive(a) && a.IsActiveAndEnabled) yield return a;
    }

    private bool MakeAdapt()
    {
        foreach (var above in Upward())
            return above._ignoreAdapter ? Revert(above) : true;
        Apply(_customOffsetFunc is not null ? _customOffsetFunc(_rectTrans!) : CalcSafeAreaOffset());
        return true;
    }

    private bool MakeIgnore()
    {
        UIAreaAdapter? last = null;
        foreach (var above in Upward())
        {
            if (above._ignoreAdapter) break;
            last = above;
        }
        return last is null || Revert(last);
    }

    /// <summary>Cancels adapter <paramref name="p"/>'s offsets in this rectangle's space.</summary>
    private bool Revert(UIAreaAdapter p)
    {
        if (!p._adapted) return false;
        RectTransform? holder = null;
        for (var t = p.Transform.Parent; t is not null && holder is null; t = t.Parent) holder = t as RectTransform;
        if (holder is null || _rectTrans!.Parent is not RectTransform parent) return false;
        var hs = holder.Rect.Size;
        var ps = parent.Rect.Size;
        if (hs.X == 0f || hs.Y == 0f || ps.X == 0f || ps.Y == 0f) return false;
        var k = new Vector2(hs.X / ps.X, hs.Y / ps.Y);
        var o = p._fixedAnchorOffset;
        var l = new Vector2(o.X * k.X, o.Y * k.Y);
        var r = new Vector2(o.Z * k.X, o.W * k.Y);
        var aMin = _rectTrans.AnchorMin;
        var aMax = _rectTrans.AnchorMax;
        Vector2 offMin, offMax;
        if (!p._ignoreAdapter && _fillGap)
        {
            offMin = -(Vector2.One - aMin) * l;
            offMax = -aMax * r;
        }
        else
        {
            offMin = -(Vector2.One - aMin) * l - aMin * r;
            offMax = -(Vector2.One - aMax) * l - aMax * r;
        }
        Apply(new Vector4(offMin.X, offMin.Y, offMax.X, offMax.Y));
        return true;
    }
}
