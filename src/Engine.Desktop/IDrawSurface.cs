using System.Numerics;

namespace Engine.Desktop;

/// <summary>What a renderer may draw on during the host's render step.</summary>
/// <remarks>Coordinates are the engine's screen pixels: origin at the bottom-left corner, y up.</remarks>
public interface IDrawSurface
{
    /// <summary>Surface width in pixels.</summary>
    int Width { get; }

    /// <summary>Surface height in pixels.</summary>
    int Height { get; }

    /// <summary>Fills the whole surface with <paramref name="color"/>.</summary>
    void Clear(Rgba color);

    /// <summary>Fills <paramref name="rect"/> with <paramref name="color"/>.</summary>
    void FillRectangle(Rect rect, Rgba color);

    /// <summary>Draws one line of text in the built-in font, <paramref name="topLeft"/> being the top-left corner of its box.</summary>
    void DrawText(string text, Vector2 topLeft, int fontSize, Rgba color);

    /// <summary>Width in pixels of <paramref name="text"/> drawn in the built-in font at <paramref name="fontSize"/>.</summary>
    int MeasureText(string text, int fontSize);
}
