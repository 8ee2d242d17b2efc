using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Engine.Physics;

/// <summary>Turns an outline into the convex polygon shapes the solver takes.</summary>
internal static class PolygonShapes
{
    public static void Add(Vertices outline, List<Shape> into)
    {
        // A mirrored object turns the outline over; the solver wants it counter-clockwise.
        if (outline.GetSignedArea() < 0f) outline.Reverse();
        if (Math.Abs(outline.GetSignedArea()) < 1e-8f) return;
        if (outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && outline.IsConvex())
        {
            into.Add(new PolygonShape(outline, 1f));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit))
            if (part.Count >= 3 && Math.Abs(part.GetSignedArea()) > 1e-8f) into.Add(new PolygonShape(part, 1f));
    }
}
