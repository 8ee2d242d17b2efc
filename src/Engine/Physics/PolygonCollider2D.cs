/*
 * Keeps its own copy of an outline and turns it into solver shapes. The setter and SanitizeShape
 * enforce the same rule, at least three finite points, which BuildShapes relies on before
 * PolygonShapes corrects the winding and splits the outline.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A polygon collider: the points of one simple outline in order; a concave outline is split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Serialized] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline in the object's local units (a copy).</summary>
    public Vector2[] Points
    {
        // Editing the returned array changes nothing; assign it back to apply the edit.
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException($"A polygon needs at least 3 points; {value.Length} given.", nameof(value));
            foreach (var p in value) RequireFinite(p, nameof(value));
            _points = (Vector2[])value.Clone();
            MarkDirty();
        }
    }

    private protected override void SanitizeShape()
    {
        // One NaN coordinate replaces the whole outline with the unit square, not just that point.
        if (_points is null || _points.Length < 3 || _points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
            _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    }

    internal override void BuildShapes(Func<Vector2, AVector2> toBody, float radiusScale, List<Shape> into)
    {
        var vertices = new Vertices(_points.Length);
        // Offset is in local units, so it is added before the conversion.
        foreach (var p in _points) vertices.Add(toBody(p + Offset));
        // Three points on one line pass the setter but have zero area, so no shape is added.
        PolygonShapes.Add(vertices, into);
    }
}
