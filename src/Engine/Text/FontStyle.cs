namespace Engine.Rendering;

/// <summary>Style a text asks its font for; bold and italic are made from the regular outlines.</summary>
public enum FontStyle
{
    Normal,
    /// <summary>Glyphs widened by about a twenty-fourth of the size.</summary>
    Bold,
    /// <summary>Glyph quads slanted by a fifth of their height.</summary>
    Italic,
    BoldAndItalic,
}
