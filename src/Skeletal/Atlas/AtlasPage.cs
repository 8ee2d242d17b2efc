namespace Skeletal;

/// <summary>One picture of an atlas: its file (relative to the atlas file), size and the regions cut from it.</summary>
public sealed class AtlasPage
{
    public AtlasPage(int index, string image, int width, int height, bool premultipliedAlpha, bool linearFilter)
    {
        Index = index;
        Image = image;
        Width = width;
        Height = height;
        PremultipliedAlpha = premultipliedAlpha;
        LinearFilter = linearFilter;
    }

    public int Index { get; }
    public string Image { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The picture's colours are already multiplied by its alpha.</summary>
    public bool PremultipliedAlpha { get; }
    public bool LinearFilter { get; }
    public List<AtlasRegion> Regions { get; } = new();

    public override string ToString() => Image;
}
