/*
 * Turns a stored size into a four-cornered polygon in the body's frame; a new size only marks the
 * collider dirty, and a later fixed step rebuilds from it.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A rectangle collider.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialized] private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            // The negated comparisons also catch NaN, which a plain "<= 0" test would let through.
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's width and height must be positive and finite.");
            _size = value;
            MarkDirty();
        }
    }

    private protected override void SanitizeShape()
    {
        // One bad axis resets both, so a size of (3, 0) becomes (1, 1).
        if (!(_size.X > 0f) || !(_size.Y > 0f) || !float.IsFinite(_size.X) || !float.IsFinite(_size.Y)) _size = Vector2.One;
    }

    internal override void BuildShapes(Func<Vector2, AVector2> toBody, float radiusScale, List<Shape> into)
    {
        // Size (2, 1) at offset (1, 0) spans (0, -0.5) to (2, 0.5); toBody then applies the scale,
        // so radiusScale is unused.
        var h = _size / 2f;
        var o = Offset;
        var vertices = new Vertices(4)
        {
            toBody(o + new Vector2(-h.X, -h.Y)),
            toBody(o + new Vector2(h.X, -h.Y)),
            toBody(o + new Vector2(h.X, h.Y)),
            toBody(o + new Vector2(-h.X, h.Y)),
        };
        PolygonShapes.Add(vertices, into);
    }
}
