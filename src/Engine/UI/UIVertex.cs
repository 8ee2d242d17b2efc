using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One vertex of an interface mesh: position, normal, tangent, 32-bit colour and four 4-float texture channels.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 UV0;
    public Vector4 UV1;
    public Vector4 UV2;
    public Vector4 UV3;

    /// <summary>The default vertex: at the origin, facing the viewer, white, texture channels zero.</summary>
    public static UIVertex Simple => new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0f, 0f, -1f),
        Tangent = new Vector4(1f, 0f, 0f, -1f),
        Color = Color32.White,
    };
}
