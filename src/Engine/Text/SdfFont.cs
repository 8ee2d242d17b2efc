namespace Engine.Rendering;

/// <summary>Signed-distance-field glyphs of a font's face chain, rasterised once at a sampling size into an atlas of their own.</summary>
/// <remarks>
/// Each texel's alpha holds the distance to the outline: 128 on it, higher inside, falling by 128 over
/// <see cref="Padding"/> pixels, so a shader can draw the glyph sharp at any scale and add outlines or
/// underlays. Glyph boxes and advances are in sampling-size pixels (the box includes the padding); a text
/// scales them by its size over <see cref="SamplingSize"/>. When the atlas grows, <see cref="AtlasRebuilt"/> is raised.
/// </remarks>
public sealed class SdfFont : EngineObject
{
    /// <summary>The distance value on the outline.</summary>
    public const byte OnEdgeValue = 128;

    private readonly Font _source;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly Material _material;

    private SdfFont(Font source, int samplingSize, int padding) : base($"{source.Name} SDF")
    {
        _source = source;
        SamplingSize = samplingSize;
        Padding = padding;
        _atlas = new GlyphAtlas($"SDF Texture ({source.Name})", 512, Font.MaxAtlasSize);
        _material = new Material(Shader.Find(Shader.DefaultUIName)!, $"SDF Material ({source.Name})") { MainTexture = _atlas.Texture };
    }

    /// <summary>Raised for any SDF font (process-wide) after its atlas grew: glyph texture coordinates changed.</summary>
    public static event Action<SdfFont>? AtlasRebuilt;

    /// <summary>Makes SDF glyphs from <paramref name="source"/>'s faces at <paramref name="samplingSize"/> pixels with <paramref name="padding"/> pixels of distance around them.</summary>
    public static SdfFont Create(Font source, int samplingSize = 48, int padding = 6)
    {
        if (!IsAlive(source)) throw new ArgumentException("The source font is missing or destroyed.", nameof(source));
        if (samplingSize is < 8 or > Font.MaxPixelSize) throw new ArgumentOutOfRangeException(nameof(samplingSize), samplingSize, $"The sampling size must be 8 to {Font.MaxPixelSize}.");
        if (padding is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(padding), padding, "The padding must be 1 to 32 pixels.");
        return new SdfFont(source, samplingSize, padding);
    }

    /// <summary>The font whose faces the glyphs come from.</summary>
    public Font Source => _source;

    /// <summary>Em size in pixels the glyphs are sampled at.</summary>
    public int SamplingSize { get; }

    /// <summary>Pixels of distance field around each glyph's outline.</summary>
    public int Padding { get; }

    /// <summary>The distance atlas (a new texture object after each rebuild).</summary>
    public Texture2D Texture => _atlas.Texture;

    /// <summary>A material with the atlas as its main texture, for SDF shaders to copy.</summary>
    public Material Material => _material;

    /// <summary>Puts the SDF glyphs of <paramref name="characters"/> into the atlas; raises <see cref="AtlasRebuilt"/> when it grew.</summary>
    public void RequestCharacters(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (IsDestroyed) return;
        bool grew = false;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = Font.CodepointAt(characters, ref i);
            if (cp < 0x20 || _glyphs.ContainsKey(cp)) continue;
            if (!Add(cp, ref grew))
            {
                Log.Error("SDF font '{0}': the atlas is full at {1} px; '{2}' and later characters are not added.", Name, Font.MaxAtlasSize, char.ConvertFromUtf32(cp));
                break;
            }
        }
        if (!grew) return;
        _material.MainTexture = _atlas.Texture;
        var handlers = AtlasRebuilt;
        if (handlers is null) return;
        foreach (Action<SdfFont> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A glyph already requested: box (with padding) and advance in sampling pixels, and its atlas rectangle.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g))
        {
            info = default;
            return false;
        }
        float w = _atlas.Width, h = _atlas.Height;
        var uv = g.Width == 0 ? default : new System.Numerics.Vector4(g.X / w, g.Y / h, (g.X + g.Width) / w, (g.Y + g.Height) / h);
        info = new CharacterInfo(codepoint, SamplingSize, FontStyle.Normal, g.Advance, g.Left, g.Bottom, g.Width, g.Height, uv);
        return true;
    }

    /// <summary>The distance value at (x, y) of a glyph's box (0, 0 its bottom left), for tools and tests.</summary>
    public byte SampleDistance(int codepoint, int x, int y)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g) || g.Width == 0) return 0;
        x = Math.Clamp(x, 0, g.Width - 1);
        y = Math.Clamp(y, 0, g.Height - 1);
        return _atlas.Texture.GetPixel(g.X + x, g.Y + y).A;
    }

    private bool Add(int cp, ref bool grew)
    {
        var faces = _source.Faces;
        int face = -1, glyph = 0;
        for (int f = 0; f < faces.Count && face < 0; f++)
        {
            glyph = faces[f].GlyphIndex(cp);
            if (glyph != 0) face = f;
        }
        if (face < 0)
        {
            _glyphs[cp] = new Glyph(0, 0, 0, 0, 0, 0, 0f);
            return true;
        }
        float scale = faces[face].ScaleForEm(SamplingSize);
        float advance = faces[face].AdvanceOf(glyph) * scale;
        byte[] field = faces[face].RasterizeSdf(glyph, scale, Padding, out int w, out int h, out int left, out int top);
        if (w == 0 || h == 0)
        {
            _glyphs[cp] = new Glyph(0, 0, 0, 0, 0, 0, advance);
            return true;
        }
        if (!_atlas.TryAllocate(w, h, out int x, out int y, ref grew)) return false;
        _atlas.Write(x, y, w, h, field);
        _glyphs[cp] = new Glyph(x, y, w, h, left, top - h, advance);
        return true;
    }

    private protected override void OnDestroying()
    {
        _atlas.Destroy();
        DestroyImmediate(_material);
    }
}
