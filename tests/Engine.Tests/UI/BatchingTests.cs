/*
 * Builds small canvases through UIFixture, steps a frame and inspects the batches the canvas
 * produced. Batches are read only after a step, and a change to an image, group or canvas is
 * followed by another step before the next check. The tests cover what splits a batch, what its
 * vertices and indices hold, and which graphics are left out or drawn by a nested canvas.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Consecutive graphics of a canvas that share material, texture and clip make one batch, in drawing order.</summary>
[Collection("Engine")]
public sealed class BatchingTests
{
    /// <summary>
    /// The sprite covers the whole texture, so two images differ in texture only when they were
    /// given different ones.
    /// </summary>
    private static Sprite SpriteOf(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.Width, t.Height));

    [Theory]
    // texture of each image in sibling order (a, b: two textures; m: texture a with a custom material) and the batches expected
    [InlineData("aaa", new[] { 3 })]
    [InlineData("aab", new[] { 2, 1 })]
    [InlineData("aba", new[] { 1, 1, 1 })]   // order matters: b between the two a's breaks them
    [InlineData("abb", new[] { 1, 2 })]
    [InlineData("ama", new[] { 1, 1, 1 })]   // same texture, other material
    public void Images_batch_by_material_and_texture_in_order(string layout, int[] graphicsPerBatch)
    {
        using var ui = new UIFixture();
        var a = SpriteOf(UIFixture.SolidTexture(8, 8, Color32.White, "a"));
        var b = SpriteOf(UIFixture.SolidTexture(8, 8, Color32.White, "b"));
        // It uses the same shader as the default UI material, so the material object itself is
        // what breaks the batch.
        var material = new Material(Shader.Find(Shader.DefaultUIName)!, "custom");
        for (int i = 0; i < layout.Length; i++)
        {
            // The images are 10 wide and 20 apart, so they never overlap. Even so, "aba" must give
            // three batches: graphics are not reordered to join the two a's.
            var image = ui.Image("i" + i, i * 20, 0, 10, 10);
            image.Sprite = layout[i] == 'b' ? b : a;
            if (layout[i] == 'm') image.Material = material;
        }
        ui.Step();
        Assert.Equal(graphicsPerBatch, ui.Canvas.Batches.Select(x => x.GraphicCount).ToArray());
        // A plain image is one quad: four corners, and two triangles with six indices.
        Assert.All(ui.Canvas.Batches, x => Assert.Equal(x.GraphicCount * 4, x.Vertices.Count));
        Assert.All(ui.Canvas.Batches, x => Assert.Equal(x.GraphicCount * 6, x.Indices.Count));
    }

    [Fact]
    public void Batch_vertices_are_in_world_space_and_indices_count_from_the_batch()
    {
        using var ui = new UIFixture();
        var sprite = SpriteOf(UIFixture.SolidTexture(8, 8, Color32.White));
        var panel = ui.Rect("panel", 100, 50, 200, 200);
        ui.Image("first", 0, 0, 10, 10, panel).Sprite = sprite;
        ui.Image("second", 20, 0, 10, 10, panel).Sprite = sprite;
        ui.Step();
        var batch = Assert.Single(ui.Canvas.Batches);
        Assert.Equal(new Vector3(100, 50, 0), batch.Vertices[0].Position);
        // Vertex 6 is the third corner of the second quad, its top right: 100 + 20 + 10 across and
        // 50 + 0 + 10 up.
        Assert.Equal(new Vector3(130, 60, 0), batch.Vertices[6].Position);
        // The second quad repeats the pattern of the first with 4 added, the number of vertices
        // before it in the batch.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, batch.Indices);
        Assert.Same(sprite.Texture, batch.Texture);
        Assert.Same(Graphic.DefaultGraphicMaterial, batch.Material);
    }

    [Fact]
    public void Hidden_graphics_are_left_out_and_groups_fade_the_rest()
    {
        using var ui = new UIFixture();
        var panel = ui.Rect("panel", 0, 0, 200, 200);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        ui.Image("shown", 0, 0, 10, 10, panel);
        ui.Image("inactive", 20, 0, 10, 10, panel).SceneObject.SetActive(false);
        ui.Image("disabled", 40, 0, 10, 10, panel).Enabled = false;
        var culled = ui.Image("culled", 60, 0, 10, 10, panel);
        // Culling on the renderer hides a graphic that is still active and enabled, a third way to
        // be left out besides the two above.
        culled.CanvasRenderer.Cull = true;
        ui.Step();
        var batch = Assert.Single(ui.Canvas.Batches);
        Assert.Equal(1, batch.GraphicCount);
        // The group's 0.5 scales the white image's alpha of 255 to 127.5, which is rounded up to
        // 128.
        Assert.Equal(128, batch.Vertices[0].Color.A);

        // A fully faded group yields no batch at all, rather than one with invisible vertices.
        group.Alpha = 0f;
        ui.Step();
        Assert.Empty(ui.Canvas.Batches);
    }

    [Fact]
    public void Nested_canvas_with_its_own_sorting_draws_apart_and_in_sorting_order()
    {
        using var ui = new UIFixture();
        ui.Image("below", 0, 0, 10, 10);
        var nested = ui.Rect("popup", 0, 0, 100, 100).SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        ui.Image("inPopup", 0, 0, 10, 10, nested.Transform);
        ui.Image("after", 20, 0, 10, 10);
        ui.Step();
        // "below" and "after" join although the popup sits between them in the hierarchy, because
        // its graphics went to the nested canvas.
        Assert.Equal(2, ui.Canvas.Batches.Single().GraphicCount);
        Assert.Equal(1, nested.Batches.Single().GraphicCount);
        Assert.Equal(new[] { ui.Canvas, nested }, Canvas.DrawOrder);

        // Without its own sorting the nested canvas draws inline, between its siblings.
        nested.OverrideSorting = false;
        ui.Step();
        // All three images share the default material and have no sprite, so once drawn inline
        // they form a single batch.
        Assert.Equal(3, ui.Canvas.Batches.Single().GraphicCount);
        Assert.Empty(nested.Batches);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_into_their_own_batch_and_culls_those_outside()
    {
        using var ui = new UIFixture();
        var mask = ui.Rect("mask", 0, 0, 50, 50);
        mask.SceneObject.AddComponent<RectMask2D>();
        ui.Image("inside", 0, 0, 10, 10, mask);
        ui.Image("outside", 100, 100, 10, 10, mask);
        ui.Image("unmasked", 0, 0, 10, 10);
        // "outside" starts at (100, 100), beyond the 50 x 50 mask, and is dropped. "unmasked" has
        // the same place and material as "inside" but no clip, which is enough to keep them in
        // separate batches.
        ui.Step();
        Assert.Equal(2, ui.Canvas.Batches.Count);
        Assert.True(ui.Canvas.Batches[0].HasClip);
        Assert.Equal(new Rect(0, 0, 50, 50), ui.Canvas.Batches[0].ClipRect);
        Assert.Equal(1, ui.Canvas.Batches[0].GraphicCount);
        Assert.False(ui.Canvas.Batches[1].HasClip);
    }

    [Fact]
    public void Batches_follow_moves_and_colour_changes()
    {
        using var ui = new UIFixture();
        var image = ui.Image("i", 0, 0, 10, 10);
        // The first step builds a batch with the old place and colour, so the second one has to
        // replace it.
        ui.Step();
        image.RectTransform!.AnchoredPosition = new Vector2(5, 5);
        image.Color = new Color(0f, 1f, 0f, 1f);
        ui.Step();
        var v = ui.Canvas.Batches.Single().Vertices[0];
        Assert.Equal(new Vector3(5, 5, 0), v.Position);
        Assert.Equal(new Color32(0, 255, 0, 255), v.Color);
    }
}
