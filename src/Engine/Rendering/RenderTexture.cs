namespace Engine.Rendering;

/// <summary>A colour (and depth) target a camera draws into; its pixels live on the GPU only.</summary>
/// <remarks>
/// The engine knows only its size; the desktop host makes the GPU target on first use and reads it back on request
/// (row 0 at the bottom). Headless, a camera with a target texture still builds its draw list.
/// </remarks>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string? name = null) : base(name ?? $"RenderTexture {width}x{height}")
    {
        if (width is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(width), width, "A render texture is 1 to 16384 pixels wide.");
        if (height is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(height), height, "A render texture is 1 to 16384 pixels high.");
        Width = width;
        Height = height;
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Moves each time a camera drew into it, so a texture cache knows the GPU copy is current.</summary>
    internal void MarkDrawn() => Version++;
}
