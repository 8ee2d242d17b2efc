using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>One attribute of a vertex: its shader location, component count and type (rlgl's constants), and where it sits in the vertex.</summary>
/// <param name="Divisor">0 for per-vertex data; 1 to step once per instance.</param>
internal readonly record struct VertexAttribute(uint Location, int Components, int Type, bool Normalized, int Offset, int Divisor = 0)
{
    public static VertexAttribute Floats(uint location, int components, int offset, int divisor = 0) => new(location, components, Rlgl.FLOAT, false, offset, divisor);

    /// <summary>Four unsigned bytes read as 0..1 (colours).</summary>
    public static VertexAttribute Bytes4(uint location, int offset) => new(location, 4, Rlgl.UNSIGNED_BYTE, true, offset);
}

/// <summary>How a vertex buffer's bytes feed the shader's attributes.</summary>
internal sealed class VertexLayout(int stride, params VertexAttribute[] attributes)
{
    private readonly VertexAttribute[] _attributes = attributes;

    /// <summary>Bytes from one vertex to the next.</summary>
    public int Stride { get; } = stride;

    /// <summary>Points and enables every attribute at the array buffer bound now, starting <paramref name="byteOffset"/> bytes in.</summary>
    /// <remarks>Use <see cref="GpuBuffer.Attach"/>: rlgl points at whatever array buffer is bound, so the buffer must be bound first.</remarks>
    internal void Point(int byteOffset)
    {
        foreach (var a in _attributes)
        {
            Rlgl.SetVertexAttribute(a.Location, a.Components, a.Type, a.Normalized, Stride, byteOffset + a.Offset);
            Rlgl.EnableVertexAttribute(a.Location);
            if (a.Divisor != 0) Rlgl.SetVertexAttributeDivisor(a.Location, a.Divisor);
        }
    }

    /// <summary>Turns the attributes off again (and their divisors back to per vertex), for a vertex array other draws share.</summary>
    internal void Release()
    {
        foreach (var a in _attributes)
        {
            if (a.Divisor != 0) Rlgl.SetVertexAttributeDivisor(a.Location, 0);
            Rlgl.DisableVertexAttribute(a.Location);
        }
    }
}
