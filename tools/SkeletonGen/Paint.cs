using ArtGen;

namespace SkeletonGen;

/// <summary>Fill and outline helpers over signed distance fields (negative inside), in a part's pixel space.</summary>
public static class Paint
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    }

    public static float Box(float x, float y, float x0, float y0, float x1, float y1, float radius)
        => Shape.RoundedBox(x, y, x0, y0, x1, y1, radius);

    /// <summary>A shape filled with a vertical ramp from <paramref name="top"/> to <paramref name="bottom"/> and a dark outline.</summary>
    public static void Fill(Canvas c, Func<float, float, float> sdf, Rgba top, Rgba bottom, float outline = 1.6f)
    {
        var ink = new Rgba(0.13f, 0.1f, 0.12f);
        c.Paint((x, y) =>
        {
            float d = sdf(x, y);
            var fill = Rgba.Lerp(top, bottom, y / c.Height);
            return (fill, Shape.Inside(d));
        });
        if (outline > 0f) c.Paint((x, y) => (ink, Shape.Band(sdf(x, y), -outline, 0f)));
    }

    public static void Flat(Canvas c, Func<float, float, float> sdf, Rgba color)
        => c.Paint((x, y) => (color, Shape.Inside(sdf(x, y))));
}
