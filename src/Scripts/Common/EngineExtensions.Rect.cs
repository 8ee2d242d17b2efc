using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>Extension operations on rectangle transforms: the size and world bounds of a rectangle tree.</summary>
public static partial class EngineExtensions
{
    /// <summary>The world-space size of the rectangle and its active descendants: twice the extents of <see cref="CalcBounds"/>.</summary>
    public static Vector3 CalcSize(this RectTransform root) => CalcBounds(root, null).Extents * 2f;

    /// <summary>World-space bounds of the rectangle's corners and of every descendant rectangle whose object is active itself.</summary>
    /// <param name="root">The rectangle the walk starts at.</param>
    /// <param name="corners">A buffer of at least four points for the corners; made when not given.</param>
    public static Bounds CalcBounds(this RectTransform root, Vector3[]? corners)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (corners is not null && corners.Length < 4)
            throw new ArgumentException($"The corner buffer needs 4 points, it has {corners.Length}.", nameof(corners));
        corners ??= new Vector3[4];
        root.GetWorldCorners(corners);
        var min = corners[0];
        var max = corners[0];
        for (int i = 1; i < 4; i++)
        {
            min = Vector3.Min(min, corners[i]);
            max = Vector3.Max(max, corners[i]);
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            var b = CalcBounds(child, corners);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }
}
