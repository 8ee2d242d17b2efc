using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Everything a <see cref="TextGenerator"/> needs besides the text itself.</summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings() { }

    public Font? Font { get; set; }

    /// <summary>Size in canvas units (an em); glyphs are rasterised at this times <see cref="ScaleFactor"/> pixels.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; }

    /// <summary>Size of the rectangle the text is laid out in, canvas units.</summary>
    public Vector2 Extents { get; set; }

    /// <summary>The rectangle's pivot: the local origin sits at this fraction of the rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Screen pixels per canvas unit; glyphs are rasterised at that density so text stays crisp.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Where the local origin falls in screen pixels; glyphs are snapped to whole pixels from it.</summary>
    public Vector2 PixelOrigin { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;
}
