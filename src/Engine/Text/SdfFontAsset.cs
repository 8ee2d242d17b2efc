namespace Engine.Rendering;

/// <summary>What an SDF text draws with: an <see cref="SdfFont"/> atlas and the font's own material over the SDF text shader.</summary>
/// <remarks>
/// Every text of the asset shares <see cref="Material"/> unless it is given another one; the material carries the face,
/// outline and underlay look (see <see cref="Shader.SdfTextName"/>) and follows the atlas when it grows.
/// </remarks>
public sealed class SdfFontAsset : EngineObject
{
    private readonly SdfFont _font;
    private readonly Material _material;
    private readonly bool _ownsFont;

    private SdfFontAsset(SdfFont font, bool ownsFont) : base(font.Name + " Asset")
    {
        _font = font;
        _ownsFont = ownsFont;
        _material = new Material(Shader.Find(Shader.SdfTextName)!, $"{font.Source.Name} SDF Material") { MainTexture = font.Texture };
        _material.SetFloat("_SdfPadding", font.Padding);
        SdfFont.AtlasRebuilt += OnAtlasRebuilt;
    }

    /// <summary>An asset over <paramref name="font"/> (kept alive by the caller).</summary>
    public static SdfFontAsset Create(SdfFont font)
    {
        if (!IsAlive(font)) throw new ArgumentException("The SDF font is missing or destroyed.", nameof(font));
        return new SdfFontAsset(font, ownsFont: false);
    }

    /// <summary>An asset with SDF glyphs of <paramref name="source"/>'s faces; destroying the asset destroys them.</summary>
    public static SdfFontAsset Create(Font source, int samplingSize = 48, int padding = 6)
        => new(SdfFont.Create(source, samplingSize, padding), ownsFont: true);

    /// <summary>The asset over the engine's built-in font (one per engine, sampled at 48 pixels with 8 pixels of distance).</summary>
    public static SdfFontAsset Default
    {
        get
        {
            var context = EngineContext.Require();
            var key = ("fonts/Default SDF", typeof(SdfFontAsset));
            if (context.LoadedAssets.TryGetValue(key, out var cached) && IsAlive(cached)) return (SdfFontAsset)cached;
            var asset = Create(Rendering.Font.Default, 48, 8);
            context.LoadedAssets[key] = asset;
            return asset;
        }
    }

    /// <summary>The glyph atlas.</summary>
    public SdfFont Font => _font;

    /// <summary>The font's shared material (the atlas as its main texture).</summary>
    public Material Material => _material;

    private void OnAtlasRebuilt(SdfFont font)
    {
        if (!ReferenceEquals(font, _font) || IsDestroyed) return;
        _material.MainTexture = font.Texture;
    }

    private protected override void OnDestroying()
    {
        SdfFont.AtlasRebuilt -= OnAtlasRebuilt;
        DestroyImmediate(_material);
        if (_ownsFont) DestroyImmediate(_font);
    }
}
