/*
 * Holds an immutable colour as four bytes; the operators and the object overload all defer to the
 * typed Equals, an exact channel comparison.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>A colour of four bytes; what vertices and texture pixels carry.</summary>
public readonly struct Color32 : IEquatable<Color32>
{
    public readonly byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);
    /// <summary>
    /// Equals default(Color32), so new array elements start as this colour.
    /// </summary>
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>The same colour with another alpha.</summary>
    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own byte of the int, so different colours never share a hash: (1, 2,
    /// 0, 0) gives 1 + 512 = 513.
    /// </summary>
    public override int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", R, G, B, A);
}
