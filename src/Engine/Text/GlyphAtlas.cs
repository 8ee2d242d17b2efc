namespace Engine.Rendering;

/// <summary>A texture that glyph bitmaps are packed into, shelf by shelf; it doubles in size when full.</summary>
/// <remarks>
/// Pixels are white with the glyph's coverage (or distance) in alpha, so the default interface shader draws
/// them tinted by the vertex colour. Glyphs keep their pixel rectangles when the atlas grows, but their texture
/// coordinates change, so every text using the atlas must be rebuilt then. Growing makes a new texture object.
/// </remarks>
internal sealed class GlyphAtlas
{
    /// <summary>Transparent pixels kept around each glyph so filtering never reads a neighbour.</summary>
    public const int Gap = 1;

    private readonly List<Shelf> _shelves = new();
    private readonly string _name;
    private int _nextShelfY;

    public GlyphAtlas(string name, int initialSize, int maxSize)
    {
        _name = name;
        InitialSize = initialSize;
        MaxSize = maxSize;
        Texture = MakeTexture(initialSize, initialSize);
    }

    public int InitialSize { get; }
    public int MaxSize { get; }
    public Texture2D Texture { get; private set; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Moves each time the texture object is replaced (growth or clear).</summary>
    public int Generation { get; private set; }

    /// <summary>Finds room for a <paramref name="width"/> x <paramref name="height"/> bitmap; false when even the largest atlas is full.</summary>
    /// <param name="grew">Set when the atlas had to grow (every texture coordinate changed).</param>
    public bool TryAllocate(int width, int height, out int x, out int y, ref bool grew)
    {
        int w = width + 2 * Gap, h = height + 2 * Gap;
        while (true)
        {
            if (TryPlace(w, h, out x, out y))
            {
                x += Gap;
                y += Gap;
                return true;
            }
            if (!Grow(w, h)) return false;
            grew = true;
        }
    }

    /// <summary>Copies a top-down bitmap into the atlas at (x, y) (bottom-left corner, rows bottom-up in the texture).</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> topDown)
    {
        for (int row = 0; row < height; row++)
        {
            int ty = y + height - 1 - row;
            for (int col = 0; col < width; col++)
                Texture.SetPixel(x + col, ty, new Color32(255, 255, 255, topDown[row * width + col]));
        }
        Texture.Apply();
    }

    /// <summary>Drops every glyph and starts again with the initial size (a new texture).</summary>
    public void Clear()
    {
        _shelves.Clear();
        _nextShelfY = 0;
        Replace(MakeTexture(InitialSize, InitialSize));
    }

    public void Destroy()
    {
        EngineObject.DestroyImmediate(Texture);
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        // The shelf that wastes the least height and still has room along its row.
        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < h || shelf.Height > h + h / 2 + 2 || shelf.X + w > Width) continue;
            if (best is null || shelf.Height < best.Height) best = shelf;
        }
        if (best is null && _nextShelfY + h <= Height && w <= Width)
        {
            best = new Shelf(_nextShelfY, h);
            _shelves.Add(best);
            _nextShelfY += h;
        }
        if (best is null) { x = y = 0; return false; }
        x = best.X;
        y = best.Y;
        best.X += w;
        return true;
    }

    private bool Grow(int w, int h)
    {
        int width = Width, height = Height;
        if (width >= MaxSize && height >= MaxSize) return false;
        // Taller first: new shelves go on top, and old shelves gain room when the width doubles.
        if (height <= width && height < MaxSize) height *= 2;
        else width *= 2;
        if (w > width && width < MaxSize) width = Math.Min(MaxSize, Math.Max(width * 2, w));
        var bigger = MakeTexture(width, height);
        var old = Texture.PixelData;
        var pixels = new Color32[width * height];
        for (int row = 0; row < Height; row++)
            old.Slice(row * Width, Width).CopyTo(pixels.AsSpan(row * width, Width));
        bigger.SetPixels32(pixels);
        bigger.Apply();
        Replace(bigger);
        return true;
    }

    private void Replace(Texture2D texture)
    {
        var old = Texture;
        Texture = texture;
        Generation++;
        EngineObject.DestroyImmediate(old);
    }

    private Texture2D MakeTexture(int width, int height)
    {
        var t = new Texture2D(width, height, _name) { WrapMode = TextureWrapMode.Clamp, FilterMode = TextureFilterMode.Bilinear };
        var clear = new Color32[width * height];
        Array.Fill(clear, new Color32(255, 255, 255, 0));
        t.SetPixels32(clear);
        t.Apply();
        return t;
    }

    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y;
        public readonly int Height = height;
        public int X;
    }
}
