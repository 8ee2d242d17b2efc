namespace Engine.Rendering;

/// <summary>How a texture stores its texels.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    RGBA32,
    /// <summary>Four 16-bit floats: data.</summary>
    RGBAHalf,
    /// <summary>Four 32-bit floats: data.</summary>
    RGBAFloat,
}
