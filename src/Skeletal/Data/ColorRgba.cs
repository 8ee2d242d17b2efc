using System.Globalization;

namespace Skeletal;

/// <summary>A colour of four floats from 0 to 1, as slots, attachments and skeletons carry it.</summary>
public struct ColorRgba : IEquatable<ColorRgba>
{
    public float R, G, B, A;

    public ColorRgba(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static ColorRgba White => new(1f, 1f, 1f, 1f);

    /// <summary>Reads "rrggbb" or "rrggbbaa" (hex digits, either case); false for anything else.</summary>
    public static bool TryParseHex(string? text, out ColorRgba color)
    {
        color = White;
        if (text is null || (text.Length != 6 && text.Length != 8)) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorRgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"rrggbbaa", lower case.</summary>
    public readonly string ToHex()
    {
        static int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(R):x2}{Byte(G):x2}{Byte(B):x2}{Byte(A):x2}");
    }

    public readonly bool Equals(ColorRgba other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is ColorRgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(ColorRgba a, ColorRgba b) => a.Equals(b);
    public static bool operator !=(ColorRgba a, ColorRgba b) => !a.Equals(b);
    public override readonly string ToString() => $"({R.ToString(CultureInfo.InvariantCulture)}, {G.ToString(CultureInfo.InvariantCulture)}, {B.ToString(CultureInfo.InvariantCulture)}, {A.ToString(CultureInfo.InvariantCulture)})";
}
