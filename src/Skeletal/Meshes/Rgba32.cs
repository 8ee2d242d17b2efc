namespace Skeletal;

/// <summary>A vertex colour, one byte a channel.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A);
