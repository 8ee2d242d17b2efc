namespace Skeletal;

/// <summary>The shape of the segment after a key. For <see cref="CurveKind.Bezier"/>, (X1, Y1) and (X2, Y2) are the
/// control points of a cubic from (0, 0) to (1, 1): x is the fraction of the segment's time, y the fraction of its
/// change in value. X1 and X2 lie in [0, 1], so the curve is a function of time.</summary>
public readonly record struct Curve(CurveKind Kind, float X1 = 0f, float Y1 = 0f, float X2 = 1f, float Y2 = 1f)
{
    public static Curve Linear => new(CurveKind.Linear);
    public static Curve Stepped => new(CurveKind.Stepped);

    public static Curve Bezier(float x1, float y1, float x2, float y2)
    {
        if (!(x1 >= 0f && x1 <= 1f && x2 >= 0f && x2 <= 1f))
            throw new ArgumentOutOfRangeException(nameof(x1), $"Control points' x must lie in [0, 1], got {x1} and {x2}.");
        return new(CurveKind.Bezier, x1, y1, x2, y2);
    }

    /// <summary>The fraction of the change reached at time fraction <paramref name="t"/> (0 to 1).</summary>
    public float Ease(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.Linear: return t;
        }
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // x(s) is monotonic for control x in [0, 1], so bisection always finds s; Newton speeds up the usual case.
        float lo = 0f, hi = 1f, s = t;
        for (int i = 0; i < 24; i++)
        {
            float x = Cubic(s, X1, X2) - t;
            if (MathF.Abs(x) < 1e-6f) break;
            if (x > 0f) hi = s; else lo = s;
            float dx = CubicSlope(s, X1, X2);
            float next = dx > 1e-6f ? s - x / dx : (lo + hi) * 0.5f;
            s = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return Cubic(s, Y1, Y2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }

    private static float CubicSlope(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * p1 + 6f * u * s * (p2 - p1) + 3f * s * s * (1f - p2);
    }
}
