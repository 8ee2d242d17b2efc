using System.Numerics;

namespace ArtGen;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A colour along stops (position, colour), positions rising from 0 to 1.</summary>
    public static Rgba Ramp(float t, params (float At, Rgba Color)[] stops)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At) return Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].At) / (stops[i].At - stops[i - 1].At));
        return stops[^1].Color;
    }
}

/// <summary>A picture being painted: premultiplied float pixels, (0, 0) the top-left corner, pixel centres at +0.5.</summary>
public sealed class Canvas(int width, int height)
{
    private readonly Vector4[] _px = new Vector4[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints <paramref name="paint"/> over every pixel: it gets the pixel centre and returns a colour and a coverage.</summary>
    public void Paint(Func<float, float, (Rgba Color, float Coverage)> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (c, cover) = paint(x + 0.5f, y + 0.5f);
                float a = Math.Clamp(c.A * cover, 0f, 1f);
                if (a <= 0f) continue;
                ref var d = ref _px[y * Width + x];
                d = new Vector4(c.R * a, c.G * a, c.B * a, a) + d * (1f - a);
            }
    }

    /// <summary>Keeps each pixel's colour and multiplies its alpha by <paramref name="mask"/> (for cut-outs and fades).</summary>
    public void MultiplyAlpha(Func<float, float, float> mask)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                _px[y * Width + x] *= Math.Clamp(mask(x + 0.5f, y + 0.5f), 0f, 1f);
    }

    /// <summary>8-bit straight-alpha RGBA, rows top-down, with a 4x4 ordered dither so slow gradients do not band.</summary>
    public byte[] ToRgba8()
    {
        ReadOnlySpan<float> bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = _px[y * Width + x];
                int i = (y * Width + x) * 4;
                if (p.W <= 0f) continue;
                float dither = (bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
                var c = p / p.W;
                bytes[i] = Quantise(c.X, dither);
                bytes[i + 1] = Quantise(c.Y, dither);
                bytes[i + 2] = Quantise(c.Z, dither);
                bytes[i + 3] = Quantise(p.W, 0.5f);
            }
        return bytes;
    }

    private static byte Quantise(float v, float dither) => (byte)Math.Clamp((int)(v * 255f + dither), 0, 255);
}

/// <summary>Signed distances and the small helpers the sprites are drawn with.</summary>
public static class Shape
{
    /// <summary>Signed distance to a rounded rectangle (negative inside) given its box and corner radius.</summary>
    public static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float hx = (x1 - x0) / 2f - radius, hy = (y1 - y0) / 2f - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Anti-aliased coverage of the inside of a distance field.</summary>
    public static float Inside(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>Coverage of the band from <paramref name="from"/> to <paramref name="to"/> (distances, from &lt; to).</summary>
    public static float Band(float d, float from, float to) => Math.Min(Inside(d - to), Inside(from - d));

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Deterministic value noise in 0..1 along one axis, several octaves.</summary>
    public static float Noise1(float x, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int i = (int)MathF.Floor(x);
            float f = x - i;
            float a = Hash(i, seed + o * 131), b = Hash(i + 1, seed + o * 131);
            sum += amp * (a + (b - a) * f * f * (3f - 2f * f));
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>A deterministic number in 0..1 for an integer pair.</summary>
    public static float Hash(int x, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)seed * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
