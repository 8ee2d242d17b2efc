namespace Engine.Desktop;

/// <summary>An 8-bit-per-channel colour as the drawing surface and screen captures use it.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);

    /// <summary>The colour as "#RRGGBBAA", for test messages and logs.</summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
