using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>The bending line of a holding board: flat when empty, sagging in the middle by up to <see cref="lowest"/>
/// as swords gather, its colour moving from <see cref="beginColor"/> to <see cref="endColor"/>.</summary>
public sealed class BendBoardManager : Behaviour
{
    public LineRenderer? lineRenderer;
    public int max = 10;
    public int current;
    public float lowest = -0.3f;
    public Color beginColor = Color.White;
    public Color endColor = Color.Red;
    [NonSerialized] public Vector2 centerPos;
    private readonly List<Vector2> points = new();
    private float minX, maxX;

    /// <summary>Each line position's normalised x and its bend profile, in line order.</summary>
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Reads the line's positions, lays the line flat and works out the bend profile.</summary>
    public void Init()
    {
        current = 0;
        minX = float.MaxValue;
        maxX = -float.MaxValue;
        points.Clear();
        var line = lineRenderer!;
        for (int i = 0; i < line.PositionCount; i++)
        {
            var p = line.GetPosition(i);
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            points.Add(new Vector2(p.X, p.Y));
            line.SetPosition(i, new Vector3(p.X, 0, p.Z));
        }
        for (int i = 0; i < points.Count; i++)
        {
            float x = Remap(points[i].X);
            points[i] = new Vector2(x, Line(x));
        }
        UpdateBoard();
    }

    /// <summary>Adds <paramref name="count"/> swords; the bend's bottom point in world units.</summary>
    public Vector2 AddSowrd(int count)
    {
        current += count;
        var centre = UpdateBoard();
        var at = Transform.Position;
        return centre + new Vector2(at.X, at.Y);
    }

    /// <summary>Empties the board; the bend's bottom point in the line's units.</summary>
    public Vector2 ResetBoard()
    {
        current = 0;
        return UpdateBoard();
    }

    /// <summary>x of the line's span mapped to [-1, 1].</summary>
    public float Remap(float x) => (x - minX) / (maxX - minX) * 2f - 1f;

    /// <summary>The bend profile at a normalised x: 1 in the middle, 0 at the ends.</summary>
    public float Line(float x) => 1f - MathF.Pow(MathF.Abs(x), 2.5f);

    private Vector2 UpdateBoard()
    {
        var line = lineRenderer!;
        float a = max == 0 ? 1f : Math.Min((float)current / max, 1f);
        if (float.IsNaN(a)) a = 0f;
        for (int i = 0; i < points.Count && i < line.PositionCount; i++)
        {
            var p = line.GetPosition(i);
            line.SetPosition(i, new Vector3(p.X, a * points[i].Y * lowest, p.Z));
        }
        var c = Color.Lerp(beginColor, endColor, Math.Max(a, 0f)).WithAlpha(1f);
        line.ColorGradient.SetKeys([new GradientKey(c, 0f), new GradientKey(c, 1f)]);
        centerPos = new Vector2(minX + (maxX - minX) * 0.5f, a * lowest);
        return centerPos;
    }
}
