/*
 * Checks the quads that Image and RawImage generate: how many vertices, where they lie and which
 * part of the texture they show, for simple, filled, sliced and tiled drawing. Most tests get a
 * fixture and image from Make, set the mode, and call Vertices, which steps a frame to rebuild the
 * mesh and returns a copy. The sprite from Make spans its whole 100x100 texture, so UVs run from 0
 * to 1 and one tile is 100 units. Quads normally have four vertices, starting at the bottom left
 * and going clockwise.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Vertex output of the image modes on a 200x100 rectangle with its pivot at the bottom left.</summary>
[Collection("Engine")]
public sealed class ImageMeshTests
{
    /// <summary>
    /// The image sits at the origin, so vertex positions can be compared directly with the
    /// rectangle's size. The caller must dispose the returned fixture.
    /// </summary>
    private static (UIFixture ui, Image image) Make(Vector4 border, float width = 200f, float height = 100f,
        TextureWrapMode wrap = TextureWrapMode.Clamp, bool packed = false)
    {
        var ui = new UIFixture();
        var texture = UIFixture.SolidTexture(100, 100, Color32.White);
        texture.WrapMode = wrap;
        var sprite = Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100f, border, Vector4.Zero, packed);
        var image = ui.Image("img", 0, 0, width, height);
        image.Sprite = sprite;
        return (ui, image);
    }

    /// <summary>
    /// Steps first, because property changes reach the mesh only when the frame rebuilds it.
    /// </summary>
    private static List<UIVertex> Vertices(UIFixture ui, Image image)
    {
        ui.Step();
        return image.CanvasRenderer.Vertices.ToList();
    }

    /// <summary>
    /// Returns smallest x and y, then largest x and y. An empty list makes Min throw, so callers
    /// check the count first.
    /// </summary>
    private static (float, float, float, float) Bounds(List<UIVertex> v)
        => (v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));

    [Theory]
    // type, fill method, amount, origin, clockwise, vertex count, bounds
    [InlineData(ImageType.Simple, FillMethod.Radial360, 1f, 0, true, 4, 0f, 0f, 200f, 100f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.25f, 0, true, 4, 0f, 0f, 50f, 100f)]     // from the left
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.25f, 1, true, 4, 150f, 0f, 200f, 100f)]  // from the right
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0.5f, 0, true, 4, 0f, 0f, 200f, 50f)]        // from the bottom
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0.5f, 1, true, 4, 0f, 50f, 200f, 100f)]      // from the top
    [InlineData(ImageType.Filled, FillMethod.Radial360, 1f, 0, true, 4, 0f, 0f, 200f, 100f)]        // full: one quad
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.5f, 0, true, 8, 0f, 0f, 100f, 100f)]      // clockwise from the bottom: the left half
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.5f, 0, false, 8, 100f, 0f, 200f, 100f)]   // counter-clockwise: the right half
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.75f, 2, true, 12, 0f, 0f, 200f, 100f)]    // three quarters from the top
    [InlineData(ImageType.Filled, FillMethod.Radial180, 0.5f, 0, true, 4, 0f, 0f, 100f, 100f)]      // half of a half-turn from the bottom
    [InlineData(ImageType.Filled, FillMethod.Radial90, 0.5f, 0, true, 4, 0f, 0f, 200f, 100f)]       // a triangle: see the next test
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0f, 0, true, 0, 0f, 0f, 0f, 0f)]            // nothing below 0.001
    public void Simple_and_filled_vertices(ImageType type, FillMethod method, float amount, int origin, bool clockwise,
        int count, float x0, float y0, float x1, float y1)
    {
        var (ui, image) = Make(Vector4.Zero);
        using (ui)
        {
            image.Type = type;
            image.FillMethod = method;
            // Must follow FillMethod, since changing the method sets the origin back to 0.
            image.FillOrigin = origin;
            image.FillClockwise = clockwise;
            image.FillAmount = amount;
            var v = Vertices(ui, image);
            Assert.Equal(count, v.Count);
            // An amount of 0 yields no vertices, and Bounds cannot take an empty list.
            if (count > 0) Assert.Equal((x0, y0, x1, y1), Bounds(v));
            // Every quad has 4 vertices and 6 indices: 8 vertices give 8 / 4 * 6 = 12 indices.
            Assert.Equal(count / 4 * 6, image.CanvasRenderer.Indices.Count);
        }
    }

    [Fact]
    public void Radial90_half_fill_cuts_the_quad_to_the_upper_left_triangle()
    {
        var (ui, image) = Make(Vector4.Zero);
        using (ui)
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial90;
            // Half of a quarter turn cuts along the diagonal. The mesh still has four vertices,
            // but two coincide, so one of its triangles has no area.
            image.FillAmount = 0.5f;
            var v = Vertices(ui, image);
            Assert.Equal(new Vector3(0, 0, 0), v[0].Position);
            Assert.Equal(new Vector3(0, 100, 0), v[1].Position);
            Assert.Equal(new Vector3(200, 100, 0), v[2].Position);
            Assert.Equal(new Vector3(200, 100, 0), v[3].Position);   // the bottom-right corner folded onto the top-right
            // The texture coordinate moves with the folded corner; otherwise the sprite would be
            // distorted.
            Assert.Equal(new Vector4(1, 1, 0, 0), v[3].UV0);
        }
    }

    [Fact]
    public void Horizontal_fill_cuts_the_texture_coordinates_too()
    {
        var (ui, image) = Make(Vector4.Zero);
        using (ui)
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillOrigin = 1;
            image.FillAmount = 0.25f;
            var v = Vertices(ui, image);
            // A quarter filled from the right leaves x from 150 to 200, so u starts at 150/200 =
            // 0.75 and ends at 1.
            Assert.Equal(0.75f, v[0].UV0.X, 5);
            Assert.Equal(1f, v[2].UV0.X, 5);
        }
    }

    [Fact]
    public void Simple_with_preserved_aspect_keeps_the_sprite_square()
    {
        var (ui, image) = Make(Vector4.Zero);
        using (ui)
        {
            image.PreserveAspect = true;
            var v = Vertices(ui, image);
            // A square sprite in 200x100 is limited by the height to 100x100, and the bottom left
            // pivot keeps it at x = 0.
            Assert.Equal((0f, 0f, 100f, 100f), Bounds(v));
        }
    }

    /// <summary>
    /// A 3x3 grid gives 9 * 4 = 36 vertices, or 32 without the centre. At width 15 the borders 10 +
    /// 10 do not fit and are scaled by 15/20 to 7.5 each; the middle column then has no width but
    /// still gets its vertices. The height has room, so the y lines stay.
    /// </summary>
    [Theory]
    // rectangle width and height, fill centre, vertex count, slice lines x and y
    [InlineData(200f, 100f, true, 36, new[] { 0f, 10f, 190f, 200f }, new[] { 0f, 10f, 90f, 100f })]
    [InlineData(200f, 100f, false, 32, new[] { 0f, 10f, 190f, 200f }, new[] { 0f, 10f, 90f, 100f })]  // centre left out
    [InlineData(15f, 100f, true, 36, new[] { 0f, 7.5f, 15f }, new[] { 0f, 10f, 90f, 100f })]           // borders shrunk to fit
    public void Sliced_vertices(float w, float h, bool fillCenter, int count, float[] xs, float[] ys)
    {
        var (ui, image) = Make(new Vector4(10, 10, 10, 10), w, h);
        using (ui)
        {
            image.Type = ImageType.Sliced;
            image.FillCenter = fillCenter;
            var v = Vertices(ui, image);
            Assert.Equal(count, v.Count);
            Assert.Equal(xs, v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray());
            Assert.Equal(ys, v.Select(p => p.Position.Y).Distinct().OrderBy(y => y).ToArray());
            // The UV lines follow the sprite's border of 10/100 even when the drawn borders
            // shrink. Rounding keeps tiny float differences from counting as separate values.
            Assert.Equal(new[] { 0f, 0.1f, 0.9f, 1f }, v.Select(p => MathF.Round(p.UV0.X, 4)).Distinct().OrderBy(x => x).ToArray());
        }
    }

    [Fact]
    public void Sliced_without_border_draws_a_simple_quad()
    {
        var (ui, image) = Make(Vector4.Zero);
        using (ui)
        {
            image.Type = ImageType.Sliced;
            Assert.Equal(4, Vertices(ui, image).Count);
        }
    }

    /// <summary>
    /// In the bordered case the centre is 180x80 and a tile 80x80, so 180/80 = 2.25 needs 3 columns
    /// and 1 row. That makes 3 centre, 2 side, 6 edge and 4 corner quads, 15 * 4 = 60 vertices.
    /// </summary>
    [Theory]
    // width, border, wrap, packed, vertex count, largest u
    [InlineData(200f, 0f, TextureWrapMode.Repeat, false, 4, 2f)]      // one repeating quad, u runs to 2
    [InlineData(200f, 0f, TextureWrapMode.Clamp, false, 8, 1f)]       // two tiles
    [InlineData(250f, 0f, TextureWrapMode.Clamp, false, 12, 1f)]      // two and a half tiles, the last cut
    [InlineData(200f, 0f, TextureWrapMode.Repeat, true, 8, 1f)]       // packed sprites cannot repeat
    [InlineData(200f, 10f, TextureWrapMode.Repeat, false, 60, 1f)]    // 3x1 centre tiles, 2 side and 6 edge pieces, 4 corners
    public void Tiled_vertices(float width, float border, TextureWrapMode wrap, bool packed, int count, float maxU)
    {
        // The single value sets the border on all four sides.
        var (ui, image) = Make(new Vector4(border), width, 100f, wrap, packed);
        using (ui)
        {
            image.Type = ImageType.Tiled;
            var v = Vertices(ui, image);
            Assert.Equal(count, v.Count);
            Assert.Equal(maxU, v.Max(p => p.UV0.X), 4);
            Assert.Equal(width, v.Max(p => p.Position.X), 3);
        }
    }

    [Fact]
    public void Tiled_cut_tile_shows_the_matching_part_of_the_texture()
    {
        var (ui, image) = Make(Vector4.Zero, 250f);
        using (ui)
        {
            image.Type = ImageType.Tiled;
            // Skips the two whole tiles of 4 vertices each. The rest covers 200 to 250, half a
            // tile, so u must stop at 0.5 instead of squeezing the full texture in.
            var last = Vertices(ui, image).Skip(8).ToList();
            Assert.Equal(200f, last.Min(p => p.Position.X), 3);
            Assert.Equal(0.5f, last.Max(p => p.UV0.X), 4);
        }
    }

    [Fact]
    public void Too_many_tiles_enlarge_the_tiles_and_log()
    {
        var ui = new UIFixture();
        using (ui)
        {
            // A sprite of one pixel on 400x400 would need 160000 tiles, or 640000 vertices, far
            // too many for one mesh.
            var sprite = Sprite.Create(UIFixture.SolidTexture(4, 4, Color32.White), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f);
            var image = ui.Image("tiles", 0, 0, 400, 400);
            image.Sprite = sprite;
            image.Type = ImageType.Tiled;
            ui.Step();
            Assert.True(image.CanvasRenderer.Vertices.Count <= Image.MaxTiledVertices);
            Assert.True(ui.Log.Contains(LogLevel.Error, "Too many sprite tiles"));
        }
    }

    [Fact]
    public void Without_sprite_the_rectangle_is_one_quad_in_the_colour()
    {
        var ui = new UIFixture();
        using (ui)
        {
            var image = ui.Image("plain", 10, 20, 30, 40);
            image.Color = new Color(1f, 0f, 0f, 0.5f);
            ui.Step();
            var v = image.CanvasRenderer.Vertices;
            Assert.Equal(4, v.Count);
            // Alpha 0.5 * 255 = 127.5 is rounded up to 128.
            Assert.Equal(new Color32(255, 0, 0, 128), v[0].Color);
            // With no sprite the white texture is used, so the image's colour comes out unchanged.
            Assert.Same(Texture2D.WhiteTexture, image.MainTexture);
        }
    }

    [Fact]
    public void Fill_setters_clamp_and_reset_the_origin()
    {
        var ui = new UIFixture();
        using (ui)
        {
            var image = ui.Image("i", 0, 0, 10, 10);
            image.FillAmount = 1.5f;
            Assert.Equal(1f, image.FillAmount);
            image.FillAmount = -1f;
            Assert.Equal(0f, image.FillAmount);
            // A new image already uses Radial360, so assigning that method next is no change.
            image.FillOrigin = 2;
            image.FillMethod = FillMethod.Radial360;   // same method: origin stays
            Assert.Equal(2, image.FillOrigin);
            image.FillMethod = FillMethod.Horizontal;
            // An origin number names a different edge for each method, so a real change of method
            // starts again at 0.
            Assert.Equal(0, image.FillOrigin);
        }
    }

    [Fact]
    public void Raw_image_draws_its_uv_rectangle()
    {
        var ui = new UIFixture();
        using (ui)
        {
            var raw = ui.Rect("raw", 0, 0, 64, 32).SceneObject.AddComponent<RawImage>();
            var texture = UIFixture.SolidTexture(128, 64, Color32.White);
            raw.Texture = texture;
            raw.UVRect = new Rect(0.5f, 0f, 0.5f, 1f);
            ui.Step();
            var v = raw.CanvasRenderer.Vertices;
            // The UV rectangle starts at u = 0.5 and is 0.5 wide, so the quad shows the right half
            // of the texture.
            Assert.Equal(new Vector4(0.5f, 0f, 0f, 0f), v[0].UV0);
            Assert.Equal(new Vector4(1f, 1f, 0f, 0f), v[2].UV0);
            Assert.Same(texture, raw.CanvasRenderer.Texture);
            raw.SetNativeSize();
            // The native size counts only the part shown: 128 * 0.5 = 64 wide and 64 * 1 = 64
            // high.
            Assert.Equal(new Vector2(64f, 64f), raw.RectTransform!.SizeDelta);
        }
    }
}
