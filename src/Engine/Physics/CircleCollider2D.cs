/*
 * Keeps a radius and yields one circle shape per rebuild; the base class runs SanitizeShape after
 * deserialization, since stored values bypass the Radius setter.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A circle collider; a scaled object scales the radius by its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Serialized] private float _radius = 0.5f;

    /// <summary>Radius in the object's local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            // Written as a negation so that NaN fails too.
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A circle's radius must be positive and finite.");
            _radius = value;
            MarkDirty();
        }
    }

    private protected override void SanitizeShape()
    {
        if (!(_radius > 0f) || !float.IsFinite(_radius)) _radius = 0.5f;
    }

    /// <summary>
    /// toBody maps only the centre, so the radius needs radiusScale: 0.5 under scale (2, -3)
    /// becomes 1.5.
    /// </summary>
    internal override void BuildShapes(Func<Vector2, AVector2> toBody, float radiusScale, List<Shape> into)
        => into.Add(new CircleShape(_radius * radiusScale, 1f) { Position = toBody(Offset) });
}
