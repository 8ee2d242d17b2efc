using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>An open line of segments (a wall, a floor); it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [Serialized] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>The line's points in the object's local units, at least two (a copy).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2) throw new ArgumentException($"An edge needs at least 2 points; {value.Length} given.", nameof(value));
            foreach (var p in value) RequireFinite(p, nameof(value));
            _points = (Vector2[])value.Clone();
            MarkDirty();
        }
    }

    private protected override void SanitizeShape()
    {
        if (_points is null || _points.Length < 2 || _points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
            _points = [new(-0.5f, 0f), new(0.5f, 0f)];
    }

    internal override void BuildShapes(Func<Vector2, AVector2> toBody, float radiusScale, List<Shape> into)
    {
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = toBody(_points[i] + Offset);
            var b = toBody(_points[i + 1] + Offset);
            // A segment shorter than the engine's tolerance has no direction to collide along.
            if ((a - b).LengthSquared() > 1e-8f) into.Add(new EdgeShape(a, b));
        }
    }
}
