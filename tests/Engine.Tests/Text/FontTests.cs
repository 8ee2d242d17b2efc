/*
 * Exercises fonts through a headless UI: which face supplies a glyph, how the atlas grows, and how
 * text meshes stay in step with it. A test opens a UIFixture first, then requests glyphs directly
 * or lets a Text component request them while the UI steps. Glyphs must be requested before their
 * info can be read, and growth replaces the texture, so coordinates read earlier go stale. The
 * growth tests create their own font, leaving the shared default's atlas alone, and detach their
 * handlers from the static events in a finally block.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.TextRendering;

/// <summary>Fonts: the face chain, the growing atlas and its rebuilt event, glyph requests around the before-render hooks, loading and SDF glyphs.</summary>
[Collection("Engine")]
public sealed class FontTests
{
    [Theory]
    // code point, face expected to draw it (0 Latin, 1 CJK, -1 none)
    [InlineData('A', 0)]
    [InlineData('é', 0)]       // Latin-1
    [InlineData('Ж', 0)]       // Cyrillic
    [InlineData('中', 1)]      // CJK ideograph
    [InlineData('あ', 1)]      // kana
    [InlineData('，', 1)]      // full-width comma
    [InlineData(0x10FFFD, -1)] // private use: no face has it
    public void Each_character_is_drawn_by_the_first_face_that_has_it(int codepoint, int face)
    {
        using var ui = new UIFixture();
        var font = Font.Default;
        Assert.Equal(face >= 0, font.HasCharacter(codepoint));
        if (face == 0) Assert.True(BuiltinFonts.Latin.HasGlyph(codepoint));
        // HasCharacter answers for the whole chain, so the faces are asked directly: a CJK row
        // counts only if Latin lacks the glyph, otherwise the earlier face would draw it.
        if (face == 1) Assert.True(!BuiltinFonts.Latin.HasGlyph(codepoint) && BuiltinFonts.Cjk.HasGlyph(codepoint));
        // ConvertFromUtf32 is needed because 0x10FFFD lies beyond one char and becomes a surrogate
        // pair.
        font.RequestCharactersInTexture(char.ConvertFromUtf32(codepoint), 20);
        Assert.True(font.GetCharacterInfo(codepoint, out var info, 20));
        // A requested character that no face has still yields an info entry, told apart by its
        // zero advance.
        Assert.Equal(face >= 0, info.Advance > 0f);
    }

    [Fact]
    public void A_growing_atlas_raises_the_rebuilt_event_once_and_moves_texture_coordinates()
    {
        using var ui = new UIFixture();
        var font = Font.Create("test", BuiltinFonts.DefaultChain);
        var seen = new List<Font>();
        // The event is static and reports whichever font was rebuilt, so other fonts are filtered
        // out to keep the count exact.
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) seen.Add(f); }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            font.RequestCharactersInTexture("A", 20);
            Assert.True(font.GetCharacterInfo('A', out var before, 20));
            var firstTexture = font.Texture;
            Assert.Empty(seen);
            // Looking up a glyph does not create it: 'B' was never requested, so the lookup fails.
            Assert.False(font.GetCharacterInfo('B', out _, 20));

            // Two hundred ideographs at 48 px cannot fit 256x256.
            font.RequestCharactersInTexture(new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray()), 48);
            // At 48 x 48 each, 200 glyphs need about 460,800 pixels against the initial 65,536,
            // yet the one request reports a single rebuild however far the atlas has to grow.
            Assert.Single(seen);
            Assert.True(font.Texture.Width * font.Texture.Height > Font.InitialAtlasSize * Font.InitialAtlasSize);
            // Growth destroys the old texture, so a caller that kept it must fetch Texture again;
            // the material is already switched over.
            Assert.False(EngineObject.IsAlive(firstTexture));
            Assert.Same(font.Texture, font.Material.MainTexture);
            Assert.True(font.GetCharacterInfo('A', out var after, 20));
            // Same pixels, new texture coordinates.
            Assert.Equal(before.UvRect.X * firstTexture.Width, after.UvRect.X * font.Texture.Width, 3);
            // A glyph at pixel 10 has u = 10/256 before and 10/512 after if the width doubles.
            // Comparing the whole rectangle also catches growth in height alone.
            Assert.NotEqual(before.UvRect, after.UvRect);

            // Glyphs already there cost nothing and raise nothing.
            font.RequestCharactersInTexture("A", 20);
            Assert.Single(seen);
        }
        finally { Font.TextureRebuilt -= OnRebuilt; }
    }

    [Fact]
    public void Texts_request_their_glyphs_before_the_earlier_before_render_hook()
    {
        using var ui = new UIFixture();
        var text = ui.Rect("t", 0, 0, 400, 400).SceneObject.AddComponent<Text>();
        text.Font = Font.Create("hooked", BuiltinFonts.DefaultChain);
        // Settles the initial text first, so the rebuild recorded below comes only from the later
        // change.
        ui.Step();
        var order = new List<string>();
        void OnRebuilt(Font f) { if (ReferenceEquals(f, text.Font)) order.Add("rebuilt"); }
        // '丁' is U+4E01, the second of the 200 ideographs set below, so it is ready only if the
        // text's request ran before this hook.
        void Early() => order.Add(text.Font.GetCharacterInfo('丁', out _, 48) ? "early: glyph ready" : "early: glyph missing");
        Font.TextureRebuilt += OnRebuilt;
        Canvas.BeforeRenderEarly += Early;
        try
        {
            text.FontSize = 48;
            text.Content = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());
            ui.Step();
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
            Canvas.BeforeRenderEarly -= Early;
        }
        Assert.Equal(["rebuilt", "early: glyph ready"], order);
        Assert.Same(text.Font.Texture, text.CanvasRenderer.Texture);
    }

    [Fact]
    public void An_atlas_that_grows_during_the_rebuild_rebuilds_that_fonts_texts_before_batching()
    {
        using var ui = new UIFixture();
        var font = Font.Create("late", BuiltinFonts.DefaultChain);
        var early = ui.Rect("early", 0, 0, 400, 100).SceneObject.AddComponent<Text>();
        early.Font = font;
        early.Content = "Already here";
        var late = ui.Rect("late", 0, 200, 400, 400).SceneObject.AddComponent<Text>();
        late.Font = font;
        late.FontSize = 48;
        // Two hundred 48 px glyphs need about 25 lines at 400 px wide, far taller than the 400 px
        // box.
        late.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Step();
        int generation = font.AtlasGeneration;

        // The early label is dirty before the hooks; the late one changes in the later hook, after the glyph requests.
        early.Color = Color.Red;
        void Late() => late.Content = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());
        Canvas.BeforeRenderLate += Late;
        try { ui.Step(); }
        finally { Canvas.BeforeRenderLate -= Late; }

        // Proves the atlas grew in this step; without growth the checks below would pass on the
        // old texture.
        Assert.True(font.AtlasGeneration > generation);
        foreach (var text in new[] { early, late })
        {
            Assert.Same(font.Texture, text.CanvasRenderer.Texture);
            // The first glyph quad carries the glyph's current texture coordinates.
            int cp = text.Content[0];
            Assert.True(font.GetCharacterInfo(cp, out var info, text.FontSize));
            var v = text.CanvasRenderer.Vertices[0];
            // Vertex 0 is the quad's bottom-left corner. For the early label this fails if its
            // mesh still holds coordinates from the smaller atlas.
            Assert.Equal(info.UvBottomLeft, new Vector2(v.UV0.X, v.UV0.Y));
        }
        // Both labels share one texture, so they merge; a label left on the old texture would
        // split the batch.
        var batch = Assert.Single(ui.Canvas.Batches);
        Assert.Same(font.Texture, batch.Texture);
    }

    [Fact]
    public void Bold_widens_and_italic_slants_the_glyph_quads()
    {
        using var ui = new UIFixture();
        var font = Font.Default;
        font.RequestCharactersInTexture("l", 30);
        // Styles are separate glyph entries, so bold needs its own request.
        font.RequestCharactersInTexture("l", 30, FontStyle.Bold);
        Assert.True(font.GetCharacterInfo('l', out var regular, 30));
        Assert.True(font.GetCharacterInfo('l', out var bold, 30, FontStyle.Bold));
        Assert.Equal(regular.GlyphWidth + 1, bold.GlyphWidth);
        Assert.Equal(regular.Advance + 1, bold.Advance, 3);

        var text = ui.Rect("t", 0, 0, 200, 100).SceneObject.AddComponent<Text>();
        text.FontSize = 30;
        text.FontStyle = FontStyle.Italic;
        text.Content = "l";
        ui.Step();
        var v = text.CanvasRenderer.Vertices;
        Assert.True(v[1].Position.X > v[0].Position.X, "the top of an italic glyph leans right");
        // Vertices run bottom-left, top-left, top-right, bottom-right. Equal top and bottom widths
        // show a slant, not a stretch.
        Assert.Equal(v[2].Position.X - v[1].Position.X, v[3].Position.X - v[0].Position.X, 3);
    }

    [Fact]
    public void Fonts_load_by_resource_name_and_bad_files_name_themselves()
    {
        using var ui = new UIFixture();
        Assert.Same(Font.Default, Resources.Load<Font>(Font.DefaultName));

        string folder = Resources.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "fonts"));
        // Copies the Latin face, so the CJK character found below can only come from the fallback
        // chain.
        File.Copy(Path.Combine(BuiltinFonts.Folder, BuiltinFonts.LatinFileName), Path.Combine(folder, "fonts", "Custom.ttf"));
        var custom = Resources.Load<Font>("fonts/Custom");
        Assert.NotNull(custom);
        Assert.Same(custom, Resources.Load<Font>("fonts/Custom"));
        // A font from the resources still falls back to the shipped chain for CJK.
        Assert.True(custom!.HasCharacter('中'));
        // A missing resource gives null, while a file that exists but cannot be parsed throws.
        Assert.Null(Resources.Load<Font>("fonts/Missing"));

        File.WriteAllText(Path.Combine(folder, "fonts", "Broken.ttf"), "not a font at all, just some text");
        var e = Assert.Throws<FormatException>(() => Resources.Load<Font>("fonts/Broken"));
        Assert.Contains("Broken.ttf", e.Message);
        // TryLoad reports unusable data through its result and reason instead of throwing.
        Assert.False(FontFace.TryLoad(new byte[] { 0, 1, 0, 0, 1, 2, 3 }, "short", out _, out var reason));
        Assert.NotNull(reason);
        Assert.Throws<ArgumentException>(() => Font.Create("empty", []));
    }

    [Fact]
    public void Sdf_glyphs_hold_distances_inside_and_outside_the_outline()
    {
        using var ui = new UIFixture();
        var sdf = SdfFont.Create(Font.Default, samplingSize: 48, padding: 6);
        sdf.RequestCharacters("l一 ");
        Assert.True(sdf.GetCharacterInfo('l', out var l));
        Assert.True(sdf.GetCharacterInfo('一', out var one));
        Assert.True(sdf.GetCharacterInfo(' ', out var space));
        // A space has no ink, so it gets no padding either; a padded box would be at least 12
        // wide.
        Assert.Equal(0, space.GlyphWidth);
        Assert.True(space.Advance > 0f);
        foreach (var (cp, info) in new[] { ('l', l), ('一', one) })
        {
            // The padding surrounds the ink: the box is the padding wider on each side.
            Assert.True(info.GlyphWidth > 2 * sdf.Padding && info.GlyphHeight > 2 * sdf.Padding);
            // Both characters have a stroke through the middle of their box; a glyph with a hole
            // there, such as 'o', would fail this check.
            Assert.True(sdf.SampleDistance(cp, info.GlyphWidth / 2, info.GlyphHeight / 2) > SdfFont.OnEdgeValue, $"centre of {(char)cp} is not inside");
            // Pixel (0, 0) lies in the 6-pixel padding, clear of the ink.
            Assert.True(sdf.SampleDistance(cp, 0, 0) < SdfFont.OnEdgeValue, $"corner of {(char)cp} is not outside");
        }
        Assert.Equal(48, l.Size);
    }
}
