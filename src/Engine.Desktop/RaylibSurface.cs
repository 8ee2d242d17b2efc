/*
 * Draws through static Raylib calls and keeps no state of its own; both flips read the window
 * height on each call, so they follow a resize.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's back buffer as an <see cref="IDrawSurface"/>; flips the engine's y-up screen to the window's y-down.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Clear(Rgba color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRectangle(Rect rect, Rgba color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        // Raylib places a rectangle by its top edge, the engine's YMax: at height 960, a rect
        // spanning y 100 to 150 starts at 960 - 150 = 810.
        var flipped = new Rectangle(rect.X, Height - rect.YMax, rect.Width, rect.Height);
        Raylib.DrawRectangleRec(flipped, ToRaylib(color));
    }

    public void DrawText(string text, Vector2 topLeft, int fontSize, Rgba color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return;
        // Only the corner needs flipping, as it is already the top; rounding before the cast turns
        // 99.6 into 100, not 99.
        Raylib.DrawText(text, (int)MathF.Round(topLeft.X), (int)MathF.Round(Height - topLeft.Y), fontSize, ToRaylib(color));
    }

    public int MeasureText(string text, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? 0 : Raylib.MeasureText(text, fontSize);
    }

    internal static Color ToRaylib(Rgba color) => new(color.R, color.G, color.B, color.A);
}
