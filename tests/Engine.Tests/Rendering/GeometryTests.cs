using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>CPU-built world geometry: sprite quads (flip, pivot, nine slices) and line strips (widths, corners, caps, uvs, colours).</summary>
[Collection("Engine")]
public sealed class GeometryTests
{
    [Theory]
    // pivot, flips, object position -> the grid's columns (x of vertices 0 and 1) and rows (y of vertices 0 and 2); uvs never flip
    [InlineData(0.5f, 0.5f, false, false, 0f, 0f, -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, true, false, 0f, 0f, 0.5f, -0.5f, -0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, false, true, 0f, 0f, -0.5f, 0.5f, 0.5f, -0.5f)]
    [InlineData(0f, 0f, false, false, 0f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, true, true, 0f, 0f, 0f, -1f, 0f, -1f)]
    [InlineData(1f, 0.25f, false, false, 2f, 1f, 1f, 2f, 0.75f, 1.75f)]
    public void Simple_sprite_quads_follow_pivot_flip_and_position(float px, float py, bool flipX, bool flipY, float x, float y,
        float x0, float x1, float y0, float y2)
    {
        using var w = new WorldFixture();
        var sprite = Sprite.Create(w.Texture, new Rect(0, 0, 16, 16), new Vector2(px, py), 16f);
        var r = w.SpriteAt("s", x, y);
        r.Sprite = sprite;
        r.FlipX = flipX;
        r.FlipY = flipY;
        r.Color = new Color(1f, 0.5f, 0f, 1f);
        var v = new WorldVertex[16];
        var i = new int[54];

        Assert.Equal(4, r.BuildGeometry(v, i));

        Assert.Equal([x0, x1, x0, x1], v[..4].Select(p => p.Position.X).ToArray());
        Assert.Equal([y0, y0, y2, y2], v[..4].Select(p => p.Position.Y).ToArray());
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], v[..4].Select(p => p.UV).ToArray());
        Assert.Equal([0, 2, 3, 3, 1, 0], i[..6]);
        Assert.All(v[..4], p => Assert.Equal(new Color32(255, 128, 0, 255), p.Color));
    }

    [Theory]
    // size -> columns and rows of the 4x4 grid; borders of 4 pixels (0.25 units at 16 pixels a unit) keep their size
    [InlineData(3f, 2f, new[] { -1.5f, -1.25f, 1.25f, 1.5f }, new[] { -1f, -0.75f, 0.75f, 1f })]
    // narrower than both borders: they shrink together to meet in the middle
    [InlineData(0.25f, 2f, new[] { -0.125f, 0f, 0f, 0.125f }, new[] { -1f, -0.75f, 0.75f, 1f })]
    public void Sliced_sprites_keep_their_corners_and_stretch_edges_and_centre(float width, float height, float[] xs, float[] ys)
    {
        using var w = new WorldFixture();
        var tex = new Texture2D(32, 32, "atlas");
        // The sprite is the top-right quarter of a 32x32 texture, with 4-pixel borders.
        var sprite = Sprite.Create(tex, new Rect(16, 16, 16, 16), new Vector2(0.5f, 0.5f), 16f, new Vector4(4, 4, 4, 4), Vector4.Zero, false);
        var r = w.SpriteAt("s", 0f, 0f);
        r.Sprite = sprite;
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(width, height);
        var v = new WorldVertex[16];
        var i = new int[54];

        Assert.Equal(16, r.BuildGeometry(v, i));

        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                Assert.Equal(xs[col], v[row * 4 + col].Position.X, 5);
                Assert.Equal(ys[row], v[row * 4 + col].Position.Y, 5);
            }
        float[] us = [0.5f, 0.625f, 0.875f, 1f];
        Assert.Equal(us, v[..4].Select(p => p.UV.X).ToArray());
        Assert.Equal(us, new[] { v[0], v[4], v[8], v[12] }.Select(p => p.UV.Y).ToArray());
        // Nine cells, two triangles each; the centre cell (row 1, column 1) is vertices 5, 9, 10, 6.
        Assert.Equal([5, 9, 10, 10, 6, 5], i[24..30]);
    }

    [Fact]
    public void A_straight_line_has_a_pair_per_point_with_widths_from_start_to_end_and_stretched_uvs()
    {
        using var w = new WorldFixture();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new(0, 0, 0), new(1, 0, 0), new(4, 0, 0)]);
        line.StartWidth = 1f;
        line.EndWidth = 0.5f;
        line.WidthMultiplier = 2f;
        line.ColorGradient = new Gradient(Color.Red, Color.Blue);
        var v = new WorldVertex[16];
        var i = new int[32];

        Assert.Equal(6, line.BuildGeometry(v, i));

        // Half widths 1, then at a quarter of the length 0.875, then 0.5; the left side (+y) first.
        Vector3[] positions = [new(0, 1, 0), new(0, -1, 0), new(1, 0.875f, 0), new(1, -0.875f, 0), new(4, 0.5f, 0), new(4, -0.5f, 0)];
        for (int k = 0; k < 6; k++) Assert.True(Vector3.Distance(positions[k], v[k].Position) < 1e-5f, $"vertex {k}: {v[k].Position}");
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 1f, 1f], v[..6].Select(p => p.UV.X).ToArray());
        Assert.Equal([1f, 0f, 1f, 0f, 1f, 0f], v[..6].Select(p => p.UV.Y).ToArray());
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(191, 0, 64, 255), v[2].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[5].Color);
        Assert.Equal([1, 0, 2, 2, 3, 1, 3, 2, 4, 4, 5, 3], i[..12]);
    }

    [Theory]
    // corner vertices, cap vertices, texture mode -> vertex count and the u of the last vertex
    [InlineData(0, 0, LineTextureMode.Tile, 6, 3f)]
    [InlineData(0, 0, LineTextureMode.Stretch, 6, 1f)]
    [InlineData(2, 0, LineTextureMode.Tile, 2 * (2 + 4), 3f)]
    [InlineData(0, 3, LineTextureMode.Tile, 2 * (3 + 6), 3.5f)]
    public void Corners_and_caps_add_vertex_pairs_and_tiled_uvs_count_world_units(int corners, int caps, LineTextureMode mode, int vertices, float lastU)
    {
        using var w = new WorldFixture();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // An L: two units right, then one up; width 1.
        line.SetPositions([new(0, 0, 0), new(2, 0, 0), new(2, 1, 0)]);
        line.NumCornerVertices = corners;
        line.NumCapVertices = caps;
        line.TextureMode = mode;
        var v = new WorldVertex[64];
        var i = new int[128];

        Assert.Equal(vertices, line.BuildGeometry(v, i));
        Assert.Equal((vertices, (vertices / 2 - 1) * 6), line.MeasureGeometry());

        Assert.Equal(lastU, v[vertices - 1].UV.X, 4);
        if (corners == 0 && caps == 0)
        {
            // The mitred corner: the outer side at (2.5, -0.5), the inner at (1.5, 0.5).
            Assert.True(Vector3.Distance(new Vector3(1.5f, 0.5f, 0f), v[2].Position) < 1e-5f, v[2].Position.ToString());
            Assert.True(Vector3.Distance(new Vector3(2.5f, -0.5f, 0f), v[3].Position) < 1e-5f, v[3].Position.ToString());
        }
        if (corners > 0)
        {
            // The fan turns from the first segment's side (0, 0.5) to the second's (-0.5, 0) around the corner point.
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 0f), v[2].Position) < 1e-5f);
            Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 0f), v[2 + 2 * (corners + 1)].Position) < 1e-5f);
            for (int k = 2; k < 2 + 2 * (corners + 2); k += 2)
                Assert.Equal(0.5f, Vector3.Distance(new Vector3(2f, 0f, 0f), v[k].Position), 4);
        }
        if (caps > 0)
        {
            // The start cap begins at the tip half a width behind the first point, and the end cap ends half a width past the last.
            Assert.True(Vector3.Distance(new Vector3(-0.5f, 0f, 0f), v[0].Position) < 1e-5f);
            Assert.True(Vector3.Distance(new Vector3(2f, 1.5f, 0f), v[vertices - 1].Position) < 1e-5f);
        }
    }

    [Fact]
    public void Local_space_lines_follow_their_object()
    {
        using var w = new WorldFixture();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10f, 5f, 0f);
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        var v = new WorldVertex[8];
        var i = new int[8];
        Assert.Equal(4, line.BuildGeometry(v, i));
        Assert.Equal(new Vector3(10f, 5.5f, 0f), v[0].Position);
        Assert.Equal(new Bounds(new Vector3(10.5f, 5f, 0f), new Vector3(2f, 1f, 0f)), line.Bounds);
    }
}
