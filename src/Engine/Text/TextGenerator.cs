using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Lays text out in a rectangle and makes one quad per visible glyph.</summary>
/// <remarks>
/// Layout works in screen pixels (size times scale factor), so glyph boxes and baselines land on whole pixels,
/// and the result is divided back into canvas units. Lines break at explicit line breaks ("\n", "\r\n", "\r")
/// and, when wrapping, after white space or next to CJK characters, keeping Latin words whole and the Chinese
/// rules for punctuation at line ends; a word wider than the rectangle breaks between characters. White space and characters no face has make no quad. Quads are four vertices each
/// (bottom-left, top-left, top-right, bottom-right) with triangles (0, 1, 2) and (2, 3, 0).
/// </remarks>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;
    private readonly List<TextLine> _lines = new();
    private readonly List<(int Start, int End)> _breaks = new();

    /// <summary>The lines of the last <see cref="Populate"/>, drawn ones only.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Quads made by the last <see cref="Populate"/>.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The size the last <see cref="Populate"/> used (the best-fit size when that is on).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Lays out <paramref name="text"/> and writes its quads into <paramref name="vh"/> (cleared first).</summary>
    public void Populate(string text, in TextGenerationSettings settings, VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        _lines.Clear();
        CharacterCountVisible = 0;
        FontSizeUsedForBestFit = settings.FontSize;
        var font = settings.Font;
        if (string.IsNullOrEmpty(text) || !EngineObject.IsAlive(font)) return;
        float scale = settings.ScaleFactor > 0f ? settings.ScaleFactor : 1f;
        int size = settings.ResizeTextForBestFit ? BestFitSize(text, settings, font!, scale) : settings.FontSize;
        FontSizeUsedForBestFit = size;
        int px = PixelSize(font!, size, scale);
        var style = settings.FontStyle;
        // Every glyph first: a growing atlas moves texture coordinates, so none may be read before the last is in.
        font!.RequestCharactersInTexture(text, px, style);

        float width = settings.Extents.X * scale, height = settings.Extents.Y * scale;
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(text, font, px, style, wrap ? width : float.PositiveInfinity, _breaks);

        float lineHeight = font.LineHeight(px);
        float step = lineHeight * settings.LineSpacing;
        int count = _breaks.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = 0;
            while (fit < count && fit * step + lineHeight <= height + 0.01f) fit++;
            count = fit;
        }
        float blockHeight = count > 0 ? lineHeight + (count - 1) * step : 0f;
        float left = -settings.Pivot.X * width, bottom = -settings.Pivot.Y * height, top = bottom + height;
        int anchor = (int)settings.Anchor;
        int column = anchor % 3, row = anchor / 3;
        float blockTop = row switch
        {
            0 => top,
            1 => top - (height - blockHeight) * 0.5f,
            _ => bottom + blockHeight,
        };
        var origin = settings.PixelOrigin * scale;
        float ascent = font.Ascent(px);
        Color32 color = settings.Color;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        float inv = 1f / scale;

        for (int l = 0; l < count; l++)
        {
            var (start, end) = _breaks[l];
            float lineWidth = MeasureLine(text, start, end, font, px, style);
            float x = column switch
            {
                0 => left,
                1 => left + (width - lineWidth) * 0.5f,
                _ => left + width - lineWidth,
            };
            x = Snap(x, origin.X);
            float baseline = Snap(blockTop - l * step - ascent, origin.Y);
            _lines.Add(new TextLine(start, end, baseline * inv, x * inv, lineWidth * inv));
            float pen = x;
            for (int i = start; i < end; i++)
            {
                int cp = Font.CodepointAt(text, ref i);
                if (cp < 0x20 || !font.TryGetGlyph(cp, px, style, out var g)) continue;
                if (g.Width > 0)
                {
                    float x0 = Snap(pen, origin.X) + g.Left, x1 = x0 + g.Width;
                    float y0 = baseline + g.Bottom, y1 = y0 + g.Height;
                    float slantBottom = italic ? (y0 - baseline) * ItalicSlant : 0f;
                    float slantTop = italic ? (y1 - baseline) * ItalicSlant : 0f;
                    var uv = font.UvOf(g);
                    int first = vh.CurrentVertCount;
                    vh.AddVert(new Vector3((x0 + slantBottom) * inv, y0 * inv, 0f), color, new Vector2(uv.X, uv.Y));
                    vh.AddVert(new Vector3((x0 + slantTop) * inv, y1 * inv, 0f), color, new Vector2(uv.X, uv.W));
                    vh.AddVert(new Vector3((x1 + slantTop) * inv, y1 * inv, 0f), color, new Vector2(uv.Z, uv.W));
                    vh.AddVert(new Vector3((x1 + slantBottom) * inv, y0 * inv, 0f), color, new Vector2(uv.Z, uv.Y));
                    vh.AddTriangle(first, first + 1, first + 2);
                    vh.AddTriangle(first + 2, first + 3, first);
                    CharacterCountVisible++;
                }
                pen += g.Advance;
            }
        }
    }

    /// <summary>Width of the longest line when only explicit line breaks start lines, canvas units.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (string.IsNullOrEmpty(text) || !EngineObject.IsAlive(font)) return 0f;
        float scale = settings.ScaleFactor > 0f ? settings.ScaleFactor : 1f;
        int px = PixelSize(font!, settings.FontSize, scale);
        BreakLines(text, font!, px, settings.FontStyle, float.PositiveInfinity, _breaks);
        float widest = 0f;
        foreach (var (start, end) in _breaks) widest = MathF.Max(widest, MeasureLine(text, start, end, font!, px, settings.FontStyle));
        return MathF.Ceiling(widest) / scale;
    }

    /// <summary>Height of all lines when wrapped (if wrapping is on) at the settings' width, canvas units.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (string.IsNullOrEmpty(text) || !EngineObject.IsAlive(font)) return 0f;
        float scale = settings.ScaleFactor > 0f ? settings.ScaleFactor : 1f;
        int px = PixelSize(font!, settings.FontSize, scale);
        float width = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X * scale : float.PositiveInfinity;
        return BlockHeight(text, font!, px, settings.FontStyle, settings.LineSpacing, width, _breaks) / scale;
    }

    private int BestFitSize(string text, in TextGenerationSettings settings, Font font, float scale)
    {
        int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize);
        float width = settings.Extents.X * scale, height = settings.Extents.Y * scale;
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int px = PixelSize(font, mid, scale);
            float h = BlockHeight(text, font, px, settings.FontStyle, settings.LineSpacing, wrap ? width : float.PositiveInfinity, _breaks);
            bool fits = h <= height + 0.01f;
            if (fits && !wrap)
                foreach (var (start, end) in _breaks)
                    if (MeasureLine(text, start, end, font, px, settings.FontStyle) > width + 0.01f) { fits = false; break; }
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static float BlockHeight(string text, Font font, int px, FontStyle style, float spacing, float width, List<(int, int)> breaks)
    {
        BreakLines(text, font, px, style, width, breaks);
        if (breaks.Count == 0) return 0f;
        float lineHeight = font.LineHeight(px);
        return lineHeight + (breaks.Count - 1) * lineHeight * spacing;
    }

    private static int PixelSize(Font font, int size, float scale) => font.ClampSize(Math.Max(1, (int)MathF.Round(size * scale)));

    private static float Snap(float value, float origin) => MathF.Round(origin + value) - origin;

    /// <summary>Advance width of text[start..end) less trailing white space, pixels.</summary>
    private static float MeasureLine(string text, int start, int end, Font font, int px, FontStyle style)
    {
        float width = 0f, trimmed = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            int cp = Font.CodepointAt(text, ref i);
            if (cp < 0x20) continue;
            width += font.Advance(cp, px, style);
            if (!char.IsWhiteSpace(c)) trimmed = width;
        }
        return trimmed;
    }

    /// <summary>Splits text into lines [start, end): explicit breaks always, and when a line would pass <paramref name="width"/>.</summary>
    /// <remarks>
    /// A wrapped line breaks at the last place that allows it before the character that does not fit: after white
    /// space, or before or after a CJK character. Latin words therefore stay whole. Chinese line-breaking rules hold
    /// at every break: no line starts with closing punctuation ("，", "。", "）", "」" ...) and none ends with opening
    /// punctuation ("（", "「", "《" ...), so the character before such a place goes over with it. Only a run with no
    /// allowed place at all (a word wider than the line) is cut between characters, still keeping those rules while
    /// the line can give up a character.
    /// </remarks>
    private static void BreakLines(string text, Font font, int px, FontStyle style, float width, List<(int Start, int End)> lines)
    {
        lines.Clear();
        var run = new List<(int Index, int Cp, float Advance)>();
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] is not ('\n' or '\r')) continue;
            BreakParagraph(text, paragraphStart, i, font, px, style, width, run, lines);
            if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            paragraphStart = i + 1;
        }
    }

    /// <summary>Wraps text[start..end), which holds no explicit line break, into lines.</summary>
    private static void BreakParagraph(string text, int start, int end, Font font, int px, FontStyle style, float width,
        List<(int Index, int Cp, float Advance)> run, List<(int Start, int End)> lines)
    {
        run.Clear();
        for (int i = start; i < end; i++)
        {
            int index = i;
            int cp = Font.CodepointAt(text, ref i);
            if (cp < 0x20) continue;
            run.Add((index, cp, font.Advance(cp, px, style)));
        }
        int lineStart = 0, lastBreak = -1;
        float x = 0f, xAtBreak = 0f;
        for (int k = 0; k < run.Count; k++)
        {
            if (k > lineStart && CanBreakBefore(run[k - 1].Cp, run[k].Cp)) { lastBreak = k; xAtBreak = x; }
            // White space may hang past the edge; anything else that does not fit starts a new line.
            while (!IsSpace(run[k].Cp) && x + run[k].Advance > width + 0.01f && k > lineStart)
            {
                int next;
                if (lastBreak > lineStart) next = lastBreak;
                else
                {
                    next = k;
                    while (next > lineStart + 1 && (IsClosing(run[next].Cp) || IsOpening(run[next - 1].Cp))) next--;
                }
                lines.Add((Offset(run, lineStart, start), run[next].Index));
                for (int j = lineStart; j < next; j++) x -= run[j].Advance;
                lineStart = next;
                lastBreak = -1;
            }
            x += run[k].Advance;
        }
        lines.Add((Offset(run, lineStart, start), end));
    }

    /// <summary>Where a line that begins at run item <paramref name="k"/> starts in the text (the paragraph's start for the first).</summary>
    private static int Offset(List<(int Index, int Cp, float Advance)> run, int k, int start) => k == 0 ? start : run[k].Index;

    /// <summary>Whether a wrapped line may end after <paramref name="before"/> and the next begin with <paramref name="after"/>.</summary>
    internal static bool CanBreakBefore(int before, int after)
    {
        if (IsSpace(after) || IsClosing(after) || IsOpening(before)) return false;
        return IsSpace(before) || IsCjk(before) || IsCjk(after);
    }

    private static bool IsSpace(int cp) => cp <= 0xFFFF && char.IsWhiteSpace((char)cp);

    /// <summary>Ideographs, kana, Hangul and full-width forms: a line may break before or after any of them.</summary>
    private static bool IsCjk(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Closing punctuation, which must not start a line: full-width and CJK stops, commas and closing brackets,
    /// closing quotes, the ellipsis and the Latin marks that follow a word.</summary>
    internal static bool IsClosing(int cp)
        => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '］' or '｝' or '〕' or '〉' or '》' or '」' or '』' or '】'
            or '〗' or '〙' or '〛' or '｠' or '｡' or '､' or '．' or '’' or '”' or '…' or '‥' or '〟' or '・' or '·' or '％' or '～'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%';

    /// <summary>Opening punctuation, which must not end a line: opening brackets and quotes, full-width and Latin.</summary>
    internal static bool IsOpening(int cp)
        => cp is '（' or '［' or '｛' or '〔' or '〈' or '《' or '「' or '『' or '【' or '〖' or '〘' or '〚' or '｟' or '‘' or '“' or '〝'
            or '(' or '[' or '{';
}
