using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.TextRendering;

/// <summary>Vertex output of text labels: alignment, line breaks, wrapping, overflow, and CJK with Latin through the fallback chain.</summary>
[Collection("Engine")]
public sealed class TextMeshTests
{
    // A 200x100 label at (100, 100), pivot at the bottom left, 20-unit DejaVu/Droid text on an unscaled canvas.
    private static (UIFixture ui, Text text) Make(string content, TextAnchor anchor = TextAnchor.UpperLeft, float width = 200f, float height = 100f)
    {
        var ui = new UIFixture();
        var rt = ui.Rect("label", 100, 100, width, height);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = anchor;
        text.Content = content;
        return (ui, text);
    }

    private static List<UIVertex> Build(UIFixture ui, Text text)
    {
        ui.Step();
        return text.CanvasRenderer.Vertices.ToList();
    }

    private static (float X0, float Y0, float X1, float Y1) Bounds(IEnumerable<UIVertex> v)
    {
        var list = v.ToList();
        return (list.Min(p => p.Position.X), list.Min(p => p.Position.Y), list.Max(p => p.Position.X), list.Max(p => p.Position.Y));
    }

    [Theory]
    // anchor, expected horizontal placement of the ink (left/centre/right of 200), vertical (top/middle/bottom of 100)
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Nine_anchors_place_the_line_in_the_rectangle(TextAnchor anchor, int column, int row)
    {
        var (ui, text) = Make("Hello", anchor);
        using (ui)
        {
            var v = Build(ui, text);
            Assert.Equal(5 * 4, v.Count);
            Assert.Equal(5 * 6, text.CanvasRenderer.Indices.Count);
            var line = Assert.Single(text.CachedTextGenerator.Lines);
            var font = text.Font;
            float lineHeight = font.LineHeight(20), ascent = font.Ascent(20);
            float expectedLeft = column switch { 0 => 0f, 1 => (200f - line.Width) / 2f, _ => 200f - line.Width };
            Assert.InRange(line.Left, expectedLeft - 0.5f, expectedLeft + 0.5f);
            float top = row switch { 0 => 100f, 1 => 100f - (100f - lineHeight) / 2f, _ => lineHeight };
            Assert.InRange(line.Baseline, top - ascent - 0.5f, top - ascent + 0.5f);
            // The ink stays inside the rectangle and on whole pixels.
            var (x0, y0, x1, y1) = Bounds(v);
            Assert.InRange(x0, -1f, 200f);
            Assert.InRange(x1, 0f, 201f);
            Assert.InRange(y0, 0f, 100f);
            Assert.InRange(y1, 0f, 100f);
            Assert.All(v, p => Assert.Equal(MathF.Round(p.Position.X), p.Position.X));
            Assert.All(v, p => Assert.Equal(MathF.Round(p.Position.Y), p.Position.Y));
        }
    }

    [Theory]
    // text, wrap on, lines expected (start..end char indices)
    [InlineData("one\ntwo", true, "0-3,4-7")]                      // explicit break
    [InlineData("one\r\ntwo", true, "0-3,5-8")]                    // CR LF is one break
    [InlineData("one\n\ntwo", true, "0-3,4-4,5-8")]                // an empty line between
    [InlineData("alpha beta gamma delta", true, "0-17,17-22")]    // "alpha beta gamma " is 196 wide: "delta" goes on
    [InlineData("alpha beta gamma delta", false, "0-22")]         // overflow: one long line
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdef", true, "0-18,18-32")] // a word wider than the box breaks between letters
    public void Lines_break_at_explicit_breaks_and_wrap_at_the_width(string content, bool wrap, string expected)
    {
        var (ui, text) = Make(content);
        using (ui)
        {
            text.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            Build(ui, text);
            var lines = text.CachedTextGenerator.Lines;
            Assert.Equal(expected, string.Join(",", lines.Select(l => $"{l.StartCharIndex}-{l.EndCharIndex}")));
            // Baselines step down by the line height.
            float step = text.Font.LineHeight(20);
            for (int i = 1; i < lines.Count; i++) Assert.InRange(lines[i - 1].Baseline - lines[i].Baseline, step - 1f, step + 1f);
            if (wrap) Assert.All(lines, l => Assert.True(l.Width <= 200f, $"line {l} is wider than the box"));
        }
    }

    [Fact]
    public void Chinese_and_latin_come_from_different_faces_of_the_chain()
    {
        var (ui, text) = Make("Ab 中文");
        using (ui)
        {
            var v = Build(ui, text);
            // Four glyphs with ink (the space has none).
            Assert.Equal(16, v.Count);
            var font = text.Font;
            Assert.Same(BuiltinFonts.Latin, font.Faces[0]);
            Assert.False(BuiltinFonts.Cjk.HasGlyph('A'));
            Assert.False(BuiltinFonts.Latin.HasGlyph('中'));
            Assert.True(font.HasCharacter('中') && font.HasCharacter('A'));
            Assert.True(font.GetCharacterInfo('中', out var cjk, 20));
            Assert.True(font.GetCharacterInfo('A', out var latin, 20));
            // An ideograph is about one em wide; a Latin capital less.
            Assert.InRange(cjk.Advance, 18f, 21f);
            Assert.InRange(latin.Advance, 10f, 16f);
            Assert.InRange(cjk.GlyphWidth, 14, 21);
            // Each quad's texture rectangle is that glyph's atlas rectangle.
            var q = v.Skip(8).Take(4).ToList();
            Assert.Equal(new Vector2(cjk.UvBottomLeft.X, cjk.UvBottomLeft.Y), new Vector2(q[0].UV0.X, q[0].UV0.Y));
            Assert.Equal(new Vector2(cjk.UvTopRight.X, cjk.UvTopRight.Y), new Vector2(q[2].UV0.X, q[2].UV0.Y));
            Assert.Equal(cjk.GlyphWidth, q[2].Position.X - q[0].Position.X);
            Assert.Equal(cjk.GlyphHeight, q[2].Position.Y - q[0].Position.Y);
            Assert.Same(font.Texture, text.CanvasRenderer.Texture);
        }
    }

    [Fact]
    public void Chinese_wraps_between_ideographs_but_not_before_a_closing_comma()
    {
        // Each ideograph is 20 wide: 10 fit on a 200-unit line, but the comma may not start the next one.
        var (ui, text) = Make("一二三四五六七八九十，一二");
        using (ui)
        {
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            Build(ui, text);
            var lines = text.CachedTextGenerator.Lines;
            Assert.Equal("0-9,9-13", string.Join(",", lines.Select(l => $"{l.StartCharIndex}-{l.EndCharIndex}")));
        }
    }

    [Theory]
    // text, what fits on one line (the box is as wide as this sample), the wrapped lines joined by "|"
    [InlineData("一二三四五六七八九十", "中中中中", "一二三四|五六七八|九十")]                // ideographs break anywhere
    [InlineData("你好，世界。", "中中", "你|好，|世|界。")]                                  // a closing mark takes the character before it along
    [InlineData("好的！谢谢？再见；走了：是、对）", "中中中", "好的！|谢谢？|再见；|走了：|是、|对）")] // one that just fits stays on its line
    [InlineData("中文字.", "中中中", "中文|字.")]                                          // a Latin stop after Chinese too
    [InlineData("他说（你好）", "中中中", "他说|（你|好）")]                                // an opening bracket never ends a line
    [InlineData("读《三国》", "中中", "读|《三|国》")]                                      // nor does an opening title mark
    [InlineData("说「走吧」", "中中", "说|「走|吧」")]                                      // nor an opening corner quote
    [InlineData("书名《三国》好看", "中中中中", "书名《三|国》好看")]                        // a break between ideographs is fine
    [InlineData("say hello world", "say hello wo", "say hello |world")]                  // a Latin word stays whole
    [InlineData("请打开WiFi网络", "请打开Wi", "请打开|WiFi网络")]                           // a Latin word inside Chinese, too
    [InlineData("aaaaaaaaaa", "aaaa", "aaaa|aaaa|aa")]                                    // a word longer than the line breaks by character
    [InlineData("aaaa,", "aaaa", "aaa|a,")]                                               // ... still not before a comma
    [InlineData("aaa(bb", "aaaa", "aaa|(bb")]                                             // ... nor after an opening bracket
    public void Wrapping_keeps_words_whole_and_the_chinese_rules_for_punctuation(string content, string fits, string expected)
    {
        var (ui, text) = Make(content);
        using (ui)
        {
            float width = 0f;
            foreach (var rune in fits.EnumerateRunes()) width += text.Font.Advance(rune.Value, 20);
            text.RectTransform!.SizeDelta = new Vector2(width + 0.5f, 400f);
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            Build(ui, text);
            var lines = text.CachedTextGenerator.Lines;
            Assert.Equal(expected, string.Join("|", lines.Select(l => content[l.StartCharIndex..l.EndCharIndex])));
            Assert.All(lines, l => Assert.True(l.Width <= width + 0.5f, $"line {l} is wider than {width + 0.5f}"));
        }
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var (ui, text) = Make("1\n2\n3\n4\n5\n6", height: 60f);
        using (ui)
        {
            float lineHeight = text.Font.LineHeight(20);
            Build(ui, text);
            int fit = (int)((60f - lineHeight) / lineHeight) + 1;
            Assert.Equal(fit, text.CachedTextGenerator.Lines.Count);
            Assert.Equal(fit * 4, text.CanvasRenderer.Vertices.Count);
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            Build(ui, text);
            Assert.Equal(6, text.CachedTextGenerator.Lines.Count);
        }
    }

    [Fact]
    public void Colour_line_spacing_and_canvas_scale_reach_the_vertices()
    {
        var (ui, text) = Make("a\nb");
        using (ui)
        {
            text.Color = new Color(1f, 0f, 0f, 0.5f);
            text.LineSpacing = 2f;
            var v = Build(ui, text);
            Assert.All(v, p => Assert.Equal(new Color32(255, 0, 0, 128), p.Color));
            var lines = text.CachedTextGenerator.Lines;
            Assert.InRange(lines[0].Baseline - lines[1].Baseline, 2f * text.Font.LineHeight(20) - 1f, 2f * text.Font.LineHeight(20) + 1f);

            // At scale 2 the glyphs are rasterised at 40 px and the quads keep their size in canvas units.
            float before = Bounds(v).X1 - Bounds(v).X0;
            ui.Canvas.ScaleFactor = 2f;
            v = Build(ui, text);
            Assert.True(text.Font.GetCharacterInfo('a', out var big, 40));
            float after = Bounds(v.Take(4)).X1 - Bounds(v.Take(4)).X0;
            Assert.Equal(big.GlyphWidth / 2f, after);
            Assert.InRange(after, before * 0.7f, before * 1.3f);
        }
    }

    [Fact]
    public void Preferred_size_is_the_longest_line_and_the_wrapped_height()
    {
        var (ui, text) = Make("short\na much longer line");
        using (ui)
        {
            ui.Step();
            var font = text.Font;
            float longest = "a much longer line".Sum(c => font.Advance(c, 20));
            Assert.InRange(text.PreferredWidth, longest - 0.01f, longest + 1f);
            Assert.InRange(text.PreferredHeight, 2f * font.LineHeight(20) - 0.01f, 2f * font.LineHeight(20) + 0.01f);
            Assert.Equal(text.PreferredWidth, LayoutUtility.GetPreferredWidth(text.RectTransform!));
        }
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var (ui, text) = Make("fit me", width: 60f, height: 30f);
        using (ui)
        {
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 4;
            text.ResizeTextMaxSize = 60;
            Build(ui, text);
            int size = text.CachedTextGenerator.FontSizeUsedForBestFit;
            Assert.InRange(size, 5, 30);
            var gen = new TextGenerator();
            var s = text.GetGenerationSettings(new Vector2(60f, 30f)) with { ResizeTextForBestFit = false, FontSize = size + 1 };
            bool tooBig = gen.GetPreferredHeight("fit me", s) > 30f || gen.GetPreferredWidth("fit me", s) > 60f;
            Assert.True(tooBig, $"size {size + 1} would still fit");
        }
    }

    [Fact]
    public void Empty_text_and_white_space_make_no_quads()
    {
        var (ui, text) = Make("   ");
        using (ui)
        {
            Assert.Empty(Build(ui, text));
            text.Content = "";
            Assert.Empty(Build(ui, text));
            Assert.Equal(0f, text.PreferredWidth);
        }
    }
}
