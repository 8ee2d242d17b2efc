using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>A 300 x 30 bar of a 30 x 30 sprite with 10-pixel borders (one sprite pixel a canvas unit): slice lines at 0, 10, 290
/// and 300 across, 0, 10, 20 and 30 up; texture lines at 0, 1/3, 2/3 and 1.</summary>
[Collection("Engine")]
public sealed class ImageExTests
{
    private const float Third = 1f / 3f, TwoThirds = 2f / 3f;

    private static ImageEx Bar(UIScene ui, Vector4? border = null)
    {
        var tex = new Texture2D(30, 30, "bar");
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, border ?? new Vector4(10, 10, 10, 10), Vector4.Zero, false);
        var image = ui.Rect("bar", 0, 0, 300, 30).SceneObject.AddComponent<ImageEx>();
        image.sprite = sprite;
        image.type = ImageEx.Type.SlicedFilled;
        return image;
    }

    /// <summary>The quad of column x and row y: (x min, x max, u min, u max, y min, y max, v min, v max).</summary>
    private static float[] Quad(ImageEx image, int x, int y)
    {
        var v = image.CanvasRenderer.Vertices;
        int q = x * 3 + y;
        var a = v[q * 4];
        var c = v[q * 4 + 2];
        return [a.Position.X, c.Position.X, a.UV0.X, c.UV0.X, a.Position.Y, c.Position.Y, a.UV0.Y, c.UV0.Y];
    }

    public static TheoryData<ImageEx.FillMethod, int, float, float[][]> Cuts => new()
    {
        // Horizontal from the left, half: the left border keeps its width, the centre shows the left part of its texture, the right border is gone.
        { ImageEx.FillMethod.Horizontal, 0, 0.5f, [[0, 10, 0, Third], [10, 150, Third, 0.5f], [150, 150, 0.5f, -6.5f]] },
        // Horizontal from the right, half.
        { ImageEx.FillMethod.Horizontal, 1, 0.5f, [[150, 150, 7.5f, 0.5f], [150, 290, 0.5f, TwoThirds], [290, 300, TwoThirds, 1]] },
        // Horizontal from the left, all but the last 5 units: only the right border is cut.
        { ImageEx.FillMethod.Horizontal, 0, 295f / 300f, [[0, 10, 0, Third], [10, 290, Third, TwoThirds], [290, 295, TwoThirds, TwoThirds + Third / 2]] },
        // Full: the plain nine-slice.
        { ImageEx.FillMethod.Horizontal, 0, 1f, [[0, 10, 0, Third], [10, 290, Third, TwoThirds], [290, 300, TwoThirds, 1]] },
        // Nothing: every column collapses onto the left edge (only the first column's texture is checked).
        { ImageEx.FillMethod.Horizontal, 0, 0f, [[0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]] },
        // Radial fills cut nothing.
        { ImageEx.FillMethod.Radial360, 0, 0.3f, [[0, 10, 0, Third], [10, 290, Third, TwoThirds], [290, 300, TwoThirds, 1]] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_horizontal_cut_keeps_the_sliced_corners_and_shows_the_matching_texture(ImageEx.FillMethod method, int origin, float fill, float[][] columns)
    {
        using var ui = new UIScene();
        var image = Bar(ui);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = fill;
        ui.Step();
        Assert.Equal(36, image.CanvasRenderer.Vertices.Count);
        for (int x = 0; x < 3; x++)
        {
            var q = Quad(image, x, 0);
            Assert.Equal(columns[x][0], q[0], 3);
            Assert.Equal(columns[x][1], q[1], 3);
            if (fill > 0f || x == 0)
            {
                Assert.Equal(columns[x][2], q[2], 3);
                Assert.Equal(columns[x][3], q[3], 3);
            }
            // Rows are never cut by a horizontal fill.
            Assert.Equal(0f, q[4], 3);
            Assert.Equal(10f, q[5], 3);
        }
    }

    [Theory]
    [InlineData(0, 0.5f, new[] { 0f, 10f, 15f, 15f }, new[] { 0f, 1f / 3f, 0.5f, 0.25f })]
    [InlineData(1, 0.5f, new[] { 15f, 15f, 20f, 30f }, new[] { 0.75f, 0.5f, 2f / 3f, 1f })]
    public void A_vertical_cut_works_on_the_rows(int origin, float fill, float[] rows, float[] vs)
    {
        using var ui = new UIScene();
        var image = Bar(ui);
        image.fillMethod = ImageEx.FillMethod.Vertical;
        image.fillOrigin = origin;
        image.fillAmount = fill;
        ui.Step();
        for (int y = 0; y < 3; y++)
        {
            var q = Quad(image, 0, y);
            Assert.Equal(rows[y], q[4], 3);
            Assert.Equal(rows[y + 1], q[5], 3);
            Assert.Equal(vs[y], q[6], 3);
            Assert.Equal(vs[y + 1], q[7], 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_slice_of_no_width_is_cut_without_nan(int origin)
    {
        using var ui = new UIScene();
        var image = Bar(ui, new Vector4(0, 10, 10, 0)); // no left and no top border: the first and last slices of an axis have no width
        image.fillMethod = ImageEx.FillMethod.Horizontal;
        image.fillOrigin = origin;
        image.fillAmount = 0.5f;
        ui.Step();
        Assert.NotEmpty(image.CanvasRenderer.Vertices);
        Assert.All(image.CanvasRenderer.Vertices, v => Assert.True(float.IsFinite(v.UV0.X) && float.IsFinite(v.UV0.Y) && float.IsFinite(v.Position.X), $"{v.Position} {v.UV0}"));
    }

    [Fact]
    public void Without_borders_the_sprite_is_drawn_whole_whatever_the_fill_and_without_a_centre_eight_quads_are_made()
    {
        using var ui = new UIScene();
        var image = Bar(ui, Vector4.Zero);
        image.fillMethod = ImageEx.FillMethod.Horizontal;
        image.fillAmount = 0.2f;
        ui.Step();
        var v = image.CanvasRenderer.Vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal(300f, v.Max(p => p.Position.X), 3);

        var sliced = Bar(ui);
        sliced.fillCenter = false;
        sliced.fillAmount = 0f;
        sliced.fillMethod = ImageEx.FillMethod.Horizontal;
        ui.Step();
        Assert.Equal(32, sliced.CanvasRenderer.Vertices.Count);
    }

    [Fact]
    public void Property_setters_clamp_reset_and_detect_changes()
    {
        using var ui = new UIScene();
        var image = Bar(ui);
        image.fillAmount = 1.5f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -1f;
        Assert.Equal(0f, image.fillAmount);
        image.fillMethod = ImageEx.FillMethod.Radial90;
        image.fillOrigin = 3;
        image.fillMethod = ImageEx.FillMethod.Radial90;
        Assert.Equal(3, image.fillOrigin);
        image.fillMethod = ImageEx.FillMethod.Horizontal;
        Assert.Equal(0, image.fillOrigin);
        image.eventAlphaThreshold = 0.25f;
        Assert.Equal(0.75f, image.alphaHitTestMinimumThreshold, 5);
        image.alphaHitTestMinimumThreshold = 7f;
        Assert.Equal(7f, image.alphaHitTestMinimumThreshold);
        Assert.False(image.IsRaycastLocationValid(new Vector2(10, 10), null));
        Assert.Equal(1f, image.pixelsPerUnit);
        Assert.Equal(30f, image.PreferredWidth);

        var loose = new SceneObject("loose", typeof(RectTransform)).AddComponent<ImageEx>();
        loose.sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 50f);
        Assert.Equal(0.5f, loose.pixelsPerUnit);

        var color = Color.White;
        Assert.False(SetPropertyUtility.SetColor(ref color, Color.White));
        Assert.True(SetPropertyUtility.SetColor(ref color, new Color(1, 1, 1, 0.5f)));
        string? s = null;
        Assert.False(SetPropertyUtility.SetClass(ref s, null));
        Assert.True(SetPropertyUtility.SetClass(ref s, "a"));
        Assert.False(SetPropertyUtility.SetClass(ref s, "a"));
    }
}
