namespace Skeletal;

/// <summary>A named rectangle of an atlas page, in pixels from the page's top left corner.</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(AtlasPage page, string name, int x, int y, int width, int height)
    {
        Page = page;
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        U0 = (float)x / page.Width;
        V0 = (float)y / page.Height;
        U1 = (float)(x + width) / page.Width;
        V1 = (float)(y + height) / page.Height;
    }

    public AtlasPage Page { get; }
    public string Name { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Texture coordinates of the top left (U0, V0) and bottom right (U1, V1) corners; v runs down the page.</summary>
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }

    public override string ToString() => Name;
}
