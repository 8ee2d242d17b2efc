using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Transform2 = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

/// <summary>The running engine's 2D physics settings and queries.</summary>
/// <remarks>
/// Queries see the world as the last fixed step left it: a collider added or changed since joins at the next step, one
/// disabled or destroyed is gone at once. Triggers are found too. Layer masks have one bit per layer.
/// </remarks>
public static class Physics2D
{
    /// <summary>Number of collider layers.</summary>
    public const int LayerCount = 32;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Gravity in units per second squared; (0, -9.81) at start.</summary>
    public static Vector2 Gravity
    {
        get => PhysicsWorld2D.Current.Gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            PhysicsWorld2D.Current.Gravity = value;
        }
    }

    /// <summary>The layers that colliders on <paramref name="layer"/> touch.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return PhysicsWorld2D.IfRunning?.GetLayerMask(layer) ?? AllLayers;
    }

    /// <summary>Sets the layers that colliders on <paramref name="layer"/> touch; each other layer's bit for it follows.</summary>
    public static void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer, nameof(layer));
        for (int other = 0; other < LayerCount; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    /// <summary>Makes colliders on the two layers pass through each other (or touch again with <paramref name="ignore"/> false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        var world = PhysicsWorld2D.Current;
        int m1 = world.GetLayerMask(layer1), m2 = world.GetLayerMask(layer2);
        world.SetLayerMask(layer1, ignore ? m1 & ~(1 << layer2) : m1 | (1 << layer2));
        world.SetLayerMask(layer2, ignore ? m2 & ~(1 << layer1) : m2 | (1 << layer1));
    }

    /// <summary>True when colliders on the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (GetLayerCollisionMask(layer1) & (1 << layer2)) == 0;

    /// <summary>The nearest collider along a ray, or null.</summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = RaycastAll(origin, direction, distance, layerMask);
        return hits.Length > 0 ? hits[0] : null;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "The origin must be finite.");
        if (direction.LengthSquared() == 0f || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "The direction must be a finite, non-zero vector.");
        if (!(distance >= 0f)) throw new ArgumentOutOfRangeException(nameof(distance), distance, "The distance must be zero or more.");
        // The solver's ray needs an end; a world larger than this is no game's.
        float length = MathF.Min(distance, 1e6f);
        var world = PhysicsWorld2D.Current.World;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * length;
        var found = new Dictionary<Collider2D, RaycastHit2D>();
        if (length > 0f)
            world.RayCast((fixture, point, normal, fraction) =>
            {
                if (fixture.Tag is not Collider2D c || !EngineObject.IsAlive(c) || (layerMask & (1 << c.Layer)) == 0) return -1f;
                var hit = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * length, fraction);
                if (!found.TryGetValue(c, out var before) || before.Fraction > fraction) found[c] = hit;
                return 1f;
            }, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        return found.Values.OrderBy(h => h.Fraction).ThenBy(h => h.Collider.InstanceId).ToArray();
    }

    /// <summary>A collider that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var all = OverlapPointAll(point, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every collider that contains the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var p = new AVector2(point.X, point.Y);
        return Query(new AABB(p - new AVector2(1e-4f, 1e-4f), p + new AVector2(1e-4f, 1e-4f)), layerMask, f => f.TestPoint(ref p));
    }

    /// <summary>Every collider that overlaps the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be positive and finite.");
        var c = new AVector2(center.X, center.Y);
        var probe = new CircleShape(radius, 0f);
        var box = new AABB(c - new AVector2(radius, radius), c + new AVector2(radius, radius));
        return Query(box, layerMask, f => Touches(f, probe, new Transform2(c, 0f)));
    }

    /// <summary>A collider that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var all = OverlapCircleAll(center, radius, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every collider that overlaps the box (turned by <paramref name="angle"/> degrees).</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0f, int layerMask = AllLayers)
    {
        if (!(size.X > 0f) || !(size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "The box's width and height must be positive.");
        var probe = new PolygonShape(PolygonTools.CreateRectangle(size.X / 2f, size.Y / 2f), 0f);
        var xf = new Transform2(new AVector2(center.X, center.Y), angle * (MathF.PI / 180f));
        probe.ComputeAABB(out AABB box, ref xf, 0);
        return Query(box, layerMask, f => Touches(f, probe, xf));
    }

    /// <summary>A collider that overlaps the box, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = AllLayers)
    {
        var all = OverlapBoxAll(center, size, angle, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    private static bool Touches(Fixture f, Shape probe, Transform2 probeXf)
    {
        var xf = f.Body.GetTransform();
        for (int child = 0; child < f.Shape.ChildCount; child++)
            if (Collision.TestOverlap(f.Shape, child, probe, 0, ref xf, ref probeXf)) return true;
        return false;
    }

    private static Collider2D[] Query(AABB box, int layerMask, Func<Fixture, bool> exact)
    {
        var world = PhysicsWorld2D.Current.World;
        var found = new List<Collider2D>();
        world.QueryAABB(fixture =>
        {
            if (fixture.Tag is Collider2D c && EngineObject.IsAlive(c) && (layerMask & (1 << c.Layer)) != 0 && !found.Contains(c) && exact(fixture))
                found.Add(c);
            return true;
        }, ref box);
        found.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return found.ToArray();
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, $"A layer is 0 to {LayerCount - 1}.");
    }
}
