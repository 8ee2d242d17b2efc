using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text label drawn with a dynamic font: size, colour, style, alignment, line spacing, wrapping and overflow.</summary>
/// <remarks>
/// Without a font set it draws with <see cref="Rendering.Font.Default"/> (DejaVu Sans with Droid Sans Fallback for CJK).
/// Glyphs are rasterised at the canvas's scale factor, so text stays crisp on scaled canvases. Rich-text tags
/// are not parsed: they are drawn as written. As a layout element it reports its preferred width (the longest
/// line) and height (all lines, wrapped at the current width).
/// </remarks>
public class Text : MaskableGraphic, ILayoutElement, IAtlasText
{
    [Serialized] private Font? _font;
    [Serialized] private string _text = string.Empty;
    [Serialized] private int _fontSize = 14;
    [Serialized] private FontStyle _fontStyle = FontStyle.Normal;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Serialized] private bool _bestFit;
    [Serialized] private int _minSize = 10;
    [Serialized] private int _maxSize = 40;

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _layoutGenerator = new();
    private Font? _trackedFont;

    /// <summary>The font drawn with; the built-in font when none is set.</summary>
    public Font Font
    {
        get => IsAlive(_font) ? _font! : Font.Default;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Retrack();
            SetAllDirty();
        }
    }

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

    /// <summary>Size in canvas units (1 to <see cref="Rendering.Font.MaxPixelSize"/>).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Clamp(value, 1, Font.MaxPixelSize);
            if (_fontSize == value) return;
            _fontSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Shrinks or grows the size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/> to fit the rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set { if (_minSize != value) { _minSize = value; SetVerticesDirty(); } }
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set { if (_maxSize != value) { _maxSize = value; SetVerticesDirty(); } }
    }

    /// <summary>The generator of the last vertex build (lines, visible characters, best-fit size).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    /// <summary>Screen pixels per canvas unit: the canvas's scale factor, 1 without a canvas.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var canvas = Canvas;
            return canvas is not null ? canvas.ScaleFactor : 1f;
        }
    }

    public override Texture MainTexture => Font.Texture;

    /// <summary>The settings the text is laid out with in a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var pivot = RectTransform is { } rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
        return new TextGenerationSettings
        {
            Font = Font,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            LineSpacing = _lineSpacing,
            Anchor = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            Extents = extents,
            Pivot = pivot,
            ScaleFactor = PixelsPerUnit,
            PixelOrigin = PixelOrigin(),
            Color = Color,
            ResizeTextForBestFit = _bestFit,
            ResizeTextMinSize = _minSize,
            ResizeTextMaxSize = _maxSize,
        };
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (IsActive()) FontUpdateTrackers.Classic.NeedsGlyphs(this);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (!IsAlive(font)) return;
        var size = RectTransform is { } rt ? rt.Rect.Size : Vector2.Zero;
        _generator.Populate(_text, GetGenerationSettings(size), vh);
    }

    /// <summary>Asks the font for this text's glyphs (the frame does it before the before-render hooks).</summary>
    void IAtlasText.RequestGlyphs() => RequestGlyphs();

    void IAtlasText.FontTextureChanged() => FontTextureChanged();

    bool IAtlasText.GlyphsRequested { get; set; }

    internal void RequestGlyphs()
    {
        if (_text.Length == 0) return;
        var font = Font;
        if (!IsAlive(font)) return;
        float scale = PixelsPerUnit;
        font.RequestCharactersInTexture(_text, font.ClampSize(Math.Max(1, (int)MathF.Round(_fontSize * scale))), _fontStyle);
    }

    /// <summary>The font's atlas was rebuilt: every glyph moved, so the vertices and the texture are made again.</summary>
    internal void FontTextureChanged()
    {
        if (!IsActive()) return;
        if (IsAlive(CanvasRenderer)) CanvasRenderer.Clear();
        SetAllDirty();
    }

    // The local origin in screen pixels, so glyphs can be snapped to whole pixels. Only overlay canvases map
    // straight onto pixels; elsewhere the snap is relative to the rectangle.
    private Vector2 PixelOrigin()
    {
        var canvas = Canvas;
        if (canvas is null || canvas.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay) return Vector2.Zero;
        var p = Transform.Position;
        float s = canvas.ScaleFactor;
        return new Vector2(p.X / s, p.Y / s);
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

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        // Another canvas may have another scale factor: the glyphs are rasterised again at its density.
        if (IsActive()) SetVerticesDirty();
    }

    public override void OnAfterDeserialize()
    {
        _text ??= string.Empty;
        _fontSize = Math.Clamp(_fontSize, 1, Font.MaxPixelSize);
        if (IsActive()) Retrack();
        base.OnAfterDeserialize();
    }

    private void Retrack()
    {
        Untrack();
        if (!IsActive()) return;
        _trackedFont = Font;
        FontUpdateTrackers.Classic.Track(this, _trackedFont);
    }

    private void Untrack()
    {
        if (_trackedFont is null) return;
        FontUpdateTrackers.Classic.Untrack(this, _trackedFont);
        _trackedFont = null;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>The width of the longest line (only explicit line breaks start lines).</summary>
    public virtual float PreferredWidth => _layoutGenerator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height of every line, wrapped at the rectangle's current width when wrapping.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            float width = RectTransform is { } rt ? rt.Rect.Width : 0f;
            return _layoutGenerator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(width, 0f)));
        }
    }
}
