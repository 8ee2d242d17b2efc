using System.Numerics;

namespace Engine.Rendering;

/// <summary>One glyph in a font's atlas: its box around the pen on the baseline (pixels, y up), its advance and its texture coordinates.</summary>
public readonly struct CharacterInfo
{
    public CharacterInfo(int index, int size, FontStyle style, float advance, int minX, int minY, int width, int height, Vector4 uvRect)
    {
        Index = index;
        Size = size;
        Style = style;
        Advance = advance;
        MinX = minX;
        MinY = minY;
        GlyphWidth = width;
        GlyphHeight = height;
        UvRect = uvRect;
    }

    /// <summary>The character's code point.</summary>
    public int Index { get; }

    /// <summary>Pixel (em) size the glyph was rasterised at.</summary>
    public int Size { get; }

    public FontStyle Style { get; }

    /// <summary>How far the pen moves after the glyph, in pixels.</summary>
    public float Advance { get; }

    /// <summary>Left edge of the glyph box from the pen, in pixels.</summary>
    public int MinX { get; }

    /// <summary>Bottom edge of the glyph box from the baseline, in pixels (negative below it).</summary>
    public int MinY { get; }

    public int GlyphWidth { get; }
    public int GlyphHeight { get; }
    public int MaxX => MinX + GlyphWidth;
    public int MaxY => MinY + GlyphHeight;

    /// <summary>Distance from the pen to the glyph's left edge (same as <see cref="MinX"/>).</summary>
    public int BearingX => MinX;

    /// <summary>The glyph's rectangle in the atlas as (u min, v min, u max, v max).</summary>
    public Vector4 UvRect { get; }

    public Vector2 UvBottomLeft => new(UvRect.X, UvRect.Y);
    public Vector2 UvTopLeft => new(UvRect.X, UvRect.W);
    public Vector2 UvTopRight => new(UvRect.Z, UvRect.W);
    public Vector2 UvBottomRight => new(UvRect.Z, UvRect.Y);
}
