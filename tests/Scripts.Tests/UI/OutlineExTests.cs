/*
 * Checks a mesh effect that widens glyph quads to make room for an outline and passes the
 * outline's data to the shader in extra texture channels. GlyphQuad stands in for text with one
 * quad of known size and atlas coordinates, so the expected vertices can be worked out by hand.
 * Further tests cover the channels the effect switches on in the canvas, sharing or copying of its
 * material, and the refresh of outlined texts when a font atlas is rebuilt. They step the scene to
 * build the mesh and then read the vertices from the CanvasRenderer.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the default
/// font and the outline tracking are static.
/// </summary>
[Collection("Engine")]
public sealed class OutlineExTests
{
    /// <summary>Draws one quad from (0, 0) to (10, 12) with atlas coordinates (0.1, 0.2) to (0.3, 0.5), as a glyph would.</summary>
    private sealed class GlyphQuad : MaskableGraphic
    {
        /// <summary>
        /// Corners of the quad; a test can change them before the mesh is built to get a degenerate
        /// shape.
        /// </summary>
        public Vector2 Min = Vector2.Zero, Max = new(10, 12);

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            Color32 c = Color;
            vh.AddVert(new Vector3(Min.X, Min.Y, 0), c, new Vector2(0.1f, 0.2f));
            vh.AddVert(new Vector3(Min.X, Max.Y, 0), c, new Vector2(0.1f, 0.5f));
            vh.AddVert(new Vector3(Max.X, Max.Y, 0), c, new Vector2(0.3f, 0.5f));
            vh.AddVert(new Vector3(Max.X, Min.Y, 0), c, new Vector2(0.3f, 0.2f));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    /// <summary>
    /// The width is multiplied by the canvas scale and added on every side: width 2 at scale 1.5
    /// gives 3, so 0 to 10 becomes -3 to 13 and 0 to 12 becomes -3 to 15. A width of 0 leaves the
    /// quad as it was, whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, -2f, -2f, 12f, 14f)]
    [InlineData(1.5f, 2, -3f, -3f, 13f, 15f)]
    [InlineData(2f, 0, 0f, 0f, 10f, 12f)]
    public void Every_glyph_quad_is_widened_by_the_scaled_width_and_carries_its_channels(float scale, int width, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIScene();
        ui.Canvas.ScaleFactor = scale;
        var obj = ui.Rect("glyphs", 0, 0, 10, 12).SceneObject;
        var graphic = obj.AddComponent<GlyphQuad>();
        var outline = obj.AddComponent<OutlineEx>();
        outline.width = width;
        outline.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        graphic.SetVerticesDirty();
        ui.Step();

        var verts = graphic.CanvasRenderer.Vertices;
        // Six and not four: the effect writes out the two triangles with three vertices each, so
        // the shared corners are repeated.
        Assert.Equal(6, verts.Count);
        float w = width * scale;
        Assert.Equal(x0, verts.Min(v => v.Position.X), 4);
        Assert.Equal(y0, verts.Min(v => v.Position.Y), 4);
        Assert.Equal(x1, verts.Max(v => v.Position.X), 4);
        Assert.Equal(y1, verts.Max(v => v.Position.Y), 4);
        foreach (var v in verts)
        {
            // UV0 holds the atlas coordinate in X and Y, the scaled width in Z and the grey switch
            // in W. UV1 holds the unwidened atlas rectangle as minimum and maximum, and UV2 the
            // outline colour.
            Assert.Equal(w, v.UV0.Z, 4);
            Assert.Equal(0f, v.UV0.W);
            Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), v.UV1);
            Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), v.UV2);
        }
        // The atlas coordinate moves with the corner at the quad's own texture slope: 0.02 per unit in u, 0.025 in v.
        var corner = verts.First(v => v.Position.X < 0.5f && v.Position.Y < 0.5f);
        // With a scaled width of 3 this is 0.1 - 0.06 = 0.04 in u and 0.2 - 0.075 = 0.125 in v.
        Assert.Equal(0.1f - 0.02f * w, corner.UV0.X, 4);
        Assert.Equal(0.2f - 0.025f * w, corner.UV0.Y, 4);
        Assert.Equal(ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2, ui.Canvas.AdditionalShaderChannels & (ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2));
        // The canvas carries the channels, so they reach the batches.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), ui.Canvas.Batches.Single().Vertices[0].UV1);
    }

    [Fact]
    public void A_glyph_edge_of_no_length_widens_without_nan()
    {
        using var ui = new UIScene();
        var obj = ui.Rect("flat", 0, 0, 10, 12).SceneObject;
        var graphic = obj.AddComponent<GlyphQuad>();
        graphic.Max = new Vector2(10, 0); // a quad of no height: its y edges have no length
        obj.AddComponent<OutlineEx>();
        graphic.SetVerticesDirty();
        ui.Step();
        // The texture slope is a change in UV divided by an edge length, and here the y edges are
        // 0 long; an unguarded division would give infinity or NaN.
        Assert.All(graphic.CanvasRenderer.Vertices, v =>
        {
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
            Assert.True(float.IsFinite(v.UV0.X) && float.IsFinite(v.UV0.Y), $"uv {v.UV0}");
        });
    }

    [Fact]
    public void Channels_are_added_only_where_missing_and_grey_reaches_every_vertex()
    {
        using var ui = new UIScene();
        // One of the two needed channels is already on, along with an unrelated one. Adding the
        // component must supply TexCoord2 and keep Normal, and it does so before any frame is
        // stepped.
        ui.Canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.Normal;
        var obj = ui.Rect("glyphs", 0, 0, 10, 12).SceneObject;
        var graphic = obj.AddComponent<GlyphQuad>();
        var outline = obj.AddComponent<OutlineEx>();
        Assert.Equal(ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.Normal, ui.Canvas.AdditionalShaderChannels);
        outline.SetGray(true);
        ui.Step();
        Assert.All(graphic.CanvasRenderer.Vertices, v => Assert.Equal(1f, v.UV0.W));
    }

    [Fact]
    public void Batched_effects_share_the_material_and_unbatched_ones_get_copies()
    {
        using var ui = new UIScene();
        var shared = new Material(Shader.Find(Shader.OutlineTextName)!, "outline text");
        var graphics = new List<Graphic>();
        for (int i = 0; i < 4; i++)
        {
            var obj = ui.Rect("t" + i, 0, 0, 10, 10).SceneObject;
            graphics.Add(obj.AddComponent<Text>());
            var effect = obj.AddComponent<OutlineEx>();
            // The first two effects are batched and the last two are not. Batched texts must keep
            // the very same material instance to be drawn together, while an unbatched one gets
            // its own copy.
            effect.isBatch = i < 2;
            effect.SetMaterial(shared);
        }
        Assert.Same(shared, graphics[0].Material);
        Assert.Same(shared, graphics[1].Material);
        Assert.NotSame(shared, graphics[2].Material);
        Assert.NotSame(graphics[2].Material, graphics[3].Material);
        // The copy keeps the shader of the shared material.
        Assert.Equal(Shader.OutlineTextName, graphics[3].Material.Shader.Name);
    }

    [Fact]
    public void An_atlas_rebuild_refreshes_the_outlined_texts_of_that_font_once_and_drops_destroyed_effects()
    {
        using var ui = new UIScene();
        // A separate font object built from the same faces, so its texts must not react when the
        // default font's atlas changes.
        var otherFont = Font.Create("Other", Font.Default.Faces);
        var outlined = new List<OutlineEx>();
        Text Make(string name, Font? font)
        {
            var obj = ui.Rect(name, 0, 0, 400, 60).SceneObject;
            var text = obj.AddComponent<Text>();
            if (font is not null) text.Font = font;
            text.Content = "Ab";
            text.FontSize = 30;
            // The list follows the order of the Make calls: 0 is a, 1 is b, 2 is c and 3 is the
            // one destroyed later.
            outlined.Add(obj.AddComponent<OutlineEx>());
            return text;
        }
        var a = Make("a", null);
        var b = Make("b", null);
        var c = Make("c", otherFont);
        var gone = Make("gone", null);
        ui.Step();
        int generation = Font.Default.AtlasGeneration;
        EngineObject.Destroy(gone.SceneObject);
        ui.Step();

        // A long run of large Chinese characters does not fit the atlas as it is: it grows, every glyph moves.
        var many = new string(Enumerable.Range(0x4E00, 400).Select(i => (char)i).ToArray());
        a.Content = many;
        // Only a's content changed, yet b must be refreshed too: its glyphs have moved in the
        // atlas, so its old coordinates would show the wrong parts of the texture.
        ui.Step();
        Assert.NotEqual(generation, Font.Default.AtlasGeneration);
        Assert.Equal(1, outlined[0].FontChangeCount);
        Assert.Equal(1, outlined[1].FontChangeCount);
        Assert.Equal(0, outlined[2].FontChangeCount);
        Assert.False(OutlineExFontFixer.IsTracked(outlined[3]));
        Assert.True(OutlineExFontFixer.IsTracked(outlined[2]));
        // A further frame without a rebuild must not count as another font change.
        ui.Step();
        Assert.Equal(1, outlined[1].FontChangeCount);
        // b is drawn with the atlas as it is now.
        Assert.True(b.CanvasRenderer.HasGeometry);
        Assert.Same(Font.Default.Texture, b.CanvasRenderer.Texture);
        _ = c;
    }
}
