using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text label drawn from signed-distance glyphs: sharp at any size, with the face, outline and underlay its material sets.</summary>
/// <remarks>
/// The look lives in the material: by default the font asset's shared material (<see cref="SdfFontAsset.Material"/>),
/// or whatever <see cref="FontSharedMaterial"/> is set to; assigning it always re-applies it, so a material rewritten
/// in place is taken up again by setting it to none and back. Content, size (any positive float), colour (multiplied
/// with the material's face colour), nine alignments, word wrapping (after white space and next to CJK characters,
/// explicit line breaks kept) and auto-sizing between a minimum and a maximum size. Rich-text tags are drawn as written.
/// When the font's atlas grows, every text of that font rebuilds before it is drawn again.
/// </remarks>
public class SdfText : MaskableGraphic, ILayoutElement, IAtlasText
{
    [Serialized] private SdfFontAsset? _font;
    [Serialized] private string _text = string.Empty;
    [Serialized] private float _fontSize = 36f;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private bool _wordWrap = true;
    [Serialized] private bool _autoSize;
    [Serialized] private float _fontSizeMin = 18f;
    [Serialized] private float _fontSizeMax = 72f;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private Material? _sharedMaterial;

    private readonly List<Line> _lines = new();
    private SdfFont? _trackedFont;
    private float _sizeUsed;
    private Vector2 _endOfText;

    /// <summary>The font asset drawn with; the engine's built-in one when none is set.</summary>
    public SdfFontAsset FontAsset
    {
        get => IsAlive(_font) ? _font! : SdfFontAsset.Default;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Retrack();
            SetAllDirty();
        }
    }

    /// <summary>The material the text draws with: the one set, else the font asset's. Every assignment re-applies it.</summary>
    public Material FontSharedMaterial
    {
        get => IsAlive(_sharedMaterial) ? _sharedMaterial! : FontAsset.Material;
        set
        {
            _sharedMaterial = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material set on the text, or null when it draws with the font asset's.</summary>
    public Material? AssignedSharedMaterial => IsAlive(_sharedMaterial) ? _sharedMaterial : null;

    public override Material Material
    {
        get => FontSharedMaterial;
        set => FontSharedMaterial = value;
    }

    public override Texture MainTexture => FontAsset.Font.Texture;

    /// <summary>The text shown; null reads back as empty.</summary>
    public string Content
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Em size in canvas units (at least 0.1).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            value = MathF.Max(0.1f, value);
            if (_fontSize == value) return;
            _fontSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool EnableWordWrapping
    {
        get => _wordWrap;
        set { if (_wordWrap != value) { _wordWrap = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Picks the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool EnableAutoSizing
    {
        get => _autoSize;
        set { if (_autoSize != value) { _autoSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public float FontSizeMin
    {
        get => _fontSizeMin;
        set { value = MathF.Max(0.1f, value); if (_fontSizeMin != value) { _fontSizeMin = value; SetVerticesDirty(); } }
    }

    public float FontSizeMax
    {
        get => _fontSizeMax;
        set { value = MathF.Max(0.1f, value); if (_fontSizeMax != value) { _fontSizeMax = value; SetVerticesDirty(); } }
    }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>The size of the last vertex build (the auto size when auto-sizing).</summary>
    public float FontSizeUsed => _sizeUsed > 0f ? _sizeUsed : _fontSize;

    /// <summary>Lines of the last vertex build.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Where the pen stood after the last character of the last vertex build (local space, on the baseline).</summary>
    public Vector2 EndOfTextPosition => _endOfText;

    /// <summary>Height of one line at the size of the last vertex build.</summary>
    public float LineHeight => LineHeightAt(FontSizeUsed);

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (IsActive()) FontUpdateTrackers.Sdf.NeedsGlyphs(this);
    }

    /// <summary>Asks the atlas for this text's glyphs (the frame does it before the before-render hooks).</summary>
    void IAtlasText.RequestGlyphs() => RequestGlyphs();

    void IAtlasText.FontTextureChanged() => FontTextureChanged();

    bool IAtlasText.GlyphsRequested { get; set; }

    internal void RequestGlyphs()
    {
        if (_text.Length == 0) return;
        var asset = FontAsset;
        if (IsAlive(asset) && IsAlive(asset.Font)) asset.Font.RequestCharacters(_text);
    }

    /// <summary>The atlas grew: every glyph moved, so vertices and texture are made again.</summary>
    internal void FontTextureChanged()
    {
        if (!IsActive()) return;
        CanvasRenderer.Clear();
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _lines.Clear();
        var asset = FontAsset;
        if (!IsAlive(asset) || !IsAlive(asset.Font)) return;
        var font = asset.Font;
        var rect = RectTransform is { } rt ? rt.Rect : default;
        RequestGlyphs();
        float size = _autoSize ? FitSize(font, rect.Size) : _fontSize;
        _sizeUsed = size;
        LayOut(font, _text, size, rect.Width, _lines);

        float k = size / font.SamplingSize;
        float lineHeight = LineHeightAt(size);
        float ascent = font.Source.Ascent(font.SamplingSize) * k;
        float block = _lines.Count * lineHeight;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + block * 0.5f,
            _ => rect.YMin + block,
        };
        Color32 color = Color;
        _endOfText = new Vector2(column switch { 0 => rect.XMin, 1 => rect.Center.X, _ => rect.XMax }, top - ascent);
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float baseline = top - ascent - l * lineHeight;
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = Font.CodepointAt(_text, ref i);
                if (!font.GetCharacterInfo(cp, out var info)) continue;
                if (info.GlyphWidth > 0)
                {
                    float x0 = x + info.MinX * k, y0 = baseline + info.MinY * k;
                    float x1 = x0 + info.GlyphWidth * k, y1 = y0 + info.GlyphHeight * k;
                    var uv = info.UvRect;
                    int start = vh.CurrentVertCount;
                    vh.AddVert(new Vector3(x0, y0, 0f), color, new Vector4(uv.X, uv.Y, 0f, 0f));
                    vh.AddVert(new Vector3(x0, y1, 0f), color, new Vector4(uv.X, uv.W, 0f, 0f));
                    vh.AddVert(new Vector3(x1, y1, 0f), color, new Vector4(uv.Z, uv.W, 0f, 0f));
                    vh.AddVert(new Vector3(x1, y0, 0f), color, new Vector4(uv.Z, uv.Y, 0f, 0f));
                    vh.AddTriangle(start, start + 1, start + 2);
                    vh.AddTriangle(start + 2, start + 3, start);
                }
                x += info.Advance * k;
            }
            _endOfText = new Vector2(x, baseline);
        }
    }

    private float LineHeightAt(float size)
    {
        var font = FontAsset.Font;
        return font.Source.LineHeight(font.SamplingSize) * (size / font.SamplingSize) * _lineSpacing;
    }

    // The largest size (to a tenth of a unit) at which every line fits the rectangle.
    private float FitSize(SdfFont font, Vector2 extents)
    {
        float lo = MathF.Min(_fontSizeMin, _fontSizeMax), hi = MathF.Max(_fontSizeMin, _fontSizeMax);
        if (Fits(font, hi, extents)) return hi;
        for (int step = 0; step < 16 && hi - lo > 0.1f; step++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(font, mid, extents)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private bool Fits(SdfFont font, float size, Vector2 extents)
    {
        var lines = new List<Line>();
        LayOut(font, _text, size, extents.X, lines);
        if (lines.Count * LineHeightAt(size) > extents.Y + 0.01f) return false;
        foreach (var line in lines)
            if (line.Width > extents.X + 0.01f) return false;
        return true;
    }

    private void LayOut(SdfFont font, string text, float size, float width, List<Line> lines)
    {
        lines.Clear();
        float k = size / font.SamplingSize;
        bool wrap = _wordWrap && width > 0f;
        int lineStart = 0, lastBreak = -1, prev = -1;
        float pen = 0f, widthAtBreak = 0f, inkEnd = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = Font.CodepointAt(text, ref i);
            if (cp == '\n')
            {
                lines.Add(new Line(lineStart, at, inkEnd));
                lineStart = i + 1; lastBreak = -1; prev = -1; pen = 0f; inkEnd = 0f;
                continue;
            }
            float advance = font.GetCharacterInfo(cp, out var info) ? info.Advance * k : 0f;
            bool space = cp <= 0xFFFF && char.IsWhiteSpace((char)cp);
            if (prev >= 0 && TextGenerator.CanBreakBefore(prev, cp) && !TextGenerator.IsClosing(cp) && !TextGenerator.IsOpening(prev))
            {
                lastBreak = at;
                widthAtBreak = inkEnd;
            }
            if (wrap && !space && pen + advance > width + 0.01f && at > lineStart)
            {
                int cut = lastBreak > lineStart ? lastBreak : at;
                float cutWidth = lastBreak > lineStart ? widthAtBreak : inkEnd;
                lines.Add(new Line(lineStart, cut, cutWidth));
                // The new line starts past the white space the break stood on.
                int next = cut;
                while (next < text.Length && text[next] == ' ') next++;
                lineStart = next; lastBreak = -1; prev = -1;
                pen = Measure(font, text, next, i + 1, k, out inkEnd);
                prev = cp;
                continue;
            }
            pen += advance;
            if (!space) inkEnd = pen;
            prev = cp;
        }
        lines.Add(new Line(lineStart, text.Length, inkEnd));
    }

    private static float Measure(SdfFont font, string text, int start, int end, float k, out float inkEnd)
    {
        float pen = 0f;
        inkEnd = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = Font.CodepointAt(text, ref i);
            if (font.GetCharacterInfo(cp, out var info)) pen += info.Advance * k;
            if (!(cp <= 0xFFFF && char.IsWhiteSpace((char)cp))) inkEnd = pen;
        }
        return pen;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Retrack();
    }

    protected internal override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    public override void OnAfterDeserialize()
    {
        _text ??= string.Empty;
        _fontSize = MathF.Max(0.1f, _fontSize);
        if (IsActive()) Retrack();
        base.OnAfterDeserialize();
    }

    private void Retrack()
    {
        Untrack();
        if (!IsActive()) return;
        _trackedFont = FontAsset.Font;
        FontUpdateTrackers.Sdf.Track(this, _trackedFont);
    }

    private void Untrack()
    {
        if (_trackedFont is null) return;
        FontUpdateTrackers.Sdf.Untrack(this, _trackedFont);
        _trackedFont = null;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            RequestGlyphs();
            var lines = new List<Line>();
            bool wrap = _wordWrap;
            _wordWrap = false;
            try { LayOut(FontAsset.Font, _text, _fontSize, 0f, lines); }
            finally { _wordWrap = wrap; }
            return lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        }
    }

    /// <summary>The height of every line, wrapped at the rectangle's current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            RequestGlyphs();
            var lines = new List<Line>();
            LayOut(FontAsset.Font, _text, _fontSize, RectTransform is { } rt ? rt.Rect.Width : 0f, lines);
            return lines.Count * LineHeightAt(_fontSize);
        }
    }

    private readonly record struct Line(int Start, int End, float Width);
}
