using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>A vertex of CPU-built world geometry (sprites, lines): world position, colour and one texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct WorldVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV;

    public WorldVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }

    public override readonly string ToString() => $"{Position} {Color} {UV}";
}
