namespace Engine.Rendering;

/// <summary>Base of textures: a size and sampling settings.</summary>
/// <remarks>The engine keeps textures on the CPU; the desktop host uploads them and re-uploads when <see cref="Version"/> moves.</remarks>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Moves each time the pixels change, so a renderer knows when to upload again.</summary>
    public int Version { get; protected set; }
}
