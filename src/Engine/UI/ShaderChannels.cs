namespace Engine.UI;

/// <summary>Vertex channels a canvas passes to shaders besides position, colour and texture channel 0.</summary>
[Flags]
public enum ShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
