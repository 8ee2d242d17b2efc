using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class SdfTextTests
{
    private static SdfText Label(UIFixture ui, string content, float w = 400, float h = 100, float size = 40)
    {
        var text = ui.Rect("label", 0, 0, w, h).SceneObject.AddComponent<SdfText>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    [Fact]
    public void Glyphs_with_ink_become_quads_over_the_distance_atlas_with_the_fonts_shared_material()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "Ab 你好");
        ui.Step();
        var asset = SdfFontAsset.Default;
        Assert.Equal(4 * 4, text.CanvasRenderer.Vertices.Count);
        Assert.Same(asset.Material, text.CanvasRenderer.Material);
        Assert.Same(asset.Font.Texture, text.CanvasRenderer.Texture);
        Assert.Equal(Shader.SdfTextName, asset.Material.Shader.Name);
        Assert.Equal(8f, asset.Material.GetFloat("_SdfPadding"));
        Assert.True(asset.Font.GetCharacterInfo('你', out var info) && info.GlyphWidth > 0);
        // Upper left: the first line's top is near the rectangle's top.
        Assert.InRange(text.CanvasRenderer.Vertices.Max(v => v.Position.Y), 80f, 110f);
        // Glyph boxes carry the distance padding around the ink.
        Assert.InRange(text.CanvasRenderer.Vertices.Min(v => v.Position.X), -8f, 5f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor anchor, float across)
    {
        using var ui = new UIFixture();
        var text = Label(ui, "WWW", 600, 200);
        text.Alignment = anchor;
        ui.Step();
        var v = text.CanvasRenderer.Vertices;
        float centre = (v.Min(p => p.Position.X) + v.Max(p => p.Position.X)) / 2f;
        float lineWidth = v.Max(p => p.Position.X) - v.Min(p => p.Position.X);
        float expected = across * 600f + (0.5f - across) * lineWidth;
        Assert.InRange(centre, expected - 12f, expected + 12f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_auto_size_shrinks_to_fit()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "alpha beta gamma delta", 200, 400, 40);
        ui.Step();
        Assert.True(text.LineCount >= 3, $"{text.LineCount} lines");
        text.EnableWordWrapping = false;
        ui.Step();
        Assert.Equal(1, text.LineCount);
        Assert.True(text.PreferredWidth > 200f);

        text.EnableWordWrapping = true;
        text.EnableAutoSizing = true;
        text.FontSizeMin = 10;
        text.FontSizeMax = 80;
        ((RectTransform)text.Transform).SizeDelta = new Vector2(200, 50);
        ui.Step();
        Assert.InRange(text.FontSizeUsed, 10f, 40f);
        Assert.True(text.LineCount * text.LineHeight <= 50.5f);
        Assert.True(text.CanvasRenderer.Vertices.All(p => p.Position.X <= 205f));
    }

    [Fact]
    public void Reassigning_the_shared_material_applies_it_again()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "Hi");
        var look = new Material(SdfFontAsset.Default.Material) { Name = "look" };
        text.FontSharedMaterial = look;
        ui.Step();
        Assert.Same(look, text.CanvasRenderer.Material);
        text.FontSharedMaterial = null!;
        ui.Step();
        Assert.Same(SdfFontAsset.Default.Material, text.CanvasRenderer.Material);
        text.FontSharedMaterial = look;
        int applied = 0;
        text.RegisterDirtyMaterialCallback(() => applied++);
        text.FontSharedMaterial = look;
        Assert.Equal(1, applied);
        ui.Step();
        Assert.Same(look, text.CanvasRenderer.Material);
    }

    [Fact]
    public void An_atlas_that_grows_rebuilds_every_text_of_its_font_with_the_new_coordinates()
    {
        using var ui = new UIFixture();
        var asset = SdfFontAsset.Create(Font.Default, 48, 6);
        var first = Label(ui, "Ab");
        first.FontAsset = asset;
        ui.Step();
        var before = first.CanvasRenderer.Vertices.Select(v => v.UV0).ToArray();
        var texture = asset.Font.Texture;

        var second = ui.Rect("many", 0, 200, 800, 300).SceneObject.AddComponent<SdfText>();
        second.FontAsset = asset;
        second.Content = new string(Enumerable.Range(0x4E00, 300).Select(i => (char)i).ToArray());
        ui.Step();
        Assert.NotSame(texture, asset.Font.Texture);
        Assert.Same(asset.Font.Texture, first.CanvasRenderer.Texture);
        var after = first.CanvasRenderer.Vertices.Select(v => v.UV0).ToArray();
        Assert.NotEqual(before, after);
        Assert.True(asset.Font.GetCharacterInfo('A', out var a));
        Assert.Contains(after, uv => MathF.Abs(uv.X - a.UvRect.X) < 1e-6f && MathF.Abs(uv.Y - a.UvRect.Y) < 1e-6f);
    }

    [Fact]
    public void Channels_the_canvas_does_not_carry_reach_the_batches_as_zero()
    {
        using var ui = new UIFixture();
        var obj = ui.Rect("quad", 0, 0, 10, 10).SceneObject;
        obj.AddComponent<Image>();
        obj.AddComponent<ChannelWriter>();
        ui.Step();
        var v = ui.Canvas.Batches.Single().Vertices[0];
        Assert.Equal(Vector4.Zero, v.UV1);
        Assert.Equal(Vector4.Zero, v.UV2);

        ui.Canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2;
        ui.Step();
        v = ui.Canvas.Batches.Single().Vertices[0];
        Assert.Equal(new Vector4(1, 2, 3, 4), v.UV1);
        Assert.Equal(new Vector4(5, 6, 7, 8), v.UV2);
        Assert.Equal(Vector4.Zero, v.UV3);
    }

    private sealed class ChannelWriter : MeshEffect
    {
        public override void ModifyMesh(VertexHelper vertices)
        {
            var v = new UIVertex();
            for (int i = 0; i < vertices.CurrentVertCount; i++)
            {
                vertices.PopulateUIVertex(ref v, i);
                v.UV1 = new Vector4(1, 2, 3, 4);
                v.UV2 = new Vector4(5, 6, 7, 8);
                v.UV3 = new Vector4(9, 9, 9, 9);
                vertices.SetUIVertex(v, i);
            }
        }
    }
}
