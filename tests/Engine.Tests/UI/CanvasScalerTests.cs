/*
 * Checks that a CanvasScaler derives the canvas scale from the screen size and the reference
 * resolution, and that the canvas rectangle shrinks or grows to match. Each case configures the
 * scaler, steps one frame so that it takes effect, then reads the result.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class CanvasScalerTests
{
    /// <summary>
    /// For 400x600 the ratios are 800/400 = 2 across and 600/600 = 1 down; the mode and match value
    /// choose between them.
    /// </summary>
    [Theory]
    // screen 800x600; reference resolution; mode; match; expected scale factor
    [InlineData(400f, 300f, CanvasScaler.MatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(400f, 600f, CanvasScaler.MatchMode.MatchWidthOrHeight, 0f, 2f)]     // width decides
    [InlineData(400f, 600f, CanvasScaler.MatchMode.MatchWidthOrHeight, 1f, 1f)]     // height decides
    [InlineData(400f, 600f, CanvasScaler.MatchMode.Expand, 0f, 1f)]                 // the smaller ratio
    [InlineData(400f, 600f, CanvasScaler.MatchMode.Shrink, 0f, 2f)]                 // the larger ratio
    public void Scale_with_screen_size_fits_the_reference(float w, float h, CanvasScaler.MatchMode mode, float match, float expected)
    {
        using var ui = new UIFixture(800, 600);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(w, h);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas measures itself in scaled units, so at factor 2 the 800 pixels are 400 units
        // wide.
        Assert.Equal(800f / expected, ui.CanvasRect.Rect.Width, 3);
    }
}
