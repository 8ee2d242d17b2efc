using System.Numerics;

namespace Engine.Rendering;

/// <summary>A dynamic font: a chain of TrueType faces and a glyph atlas filled on demand, per pixel size and style.</summary>
/// <remarks>
/// Each character is drawn by the first face of the chain that has it, so a Latin face followed by a CJK face
/// draws mixed Chinese and Latin text. Glyphs are rasterised when first asked for; when the atlas has to grow,
/// every glyph's texture coordinates change and <see cref="TextureRebuilt"/> is raised, after which texts using
/// the font rebuild their vertices. Line metrics come from the first face.
/// </remarks>
public sealed class Font : EngineObject
{
    /// <summary>Resource name of the built-in font (DejaVu Sans, then Droid Sans Fallback).</summary>
    public const string DefaultName = "fonts/Default";

    /// <summary>Largest pixel size glyphs are rasterised at; larger requests are clamped.</summary>
    public const int MaxPixelSize = 256;

    /// <summary>Atlas side length the atlas starts with and the most it grows to.</summary>
    public const int InitialAtlasSize = 256, MaxAtlasSize = 2048;

    private static readonly string[] FileEndings = [".ttf", ".otf"];

    private readonly FontFace[] _faces;
    private readonly bool _ownsFirstFace;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = new();
    private readonly Dictionary<int, (int Face, int Glyph)> _resolved = new();
    private readonly Material _material;
    private bool _warnedFull;

    private Font(string name, FontFace[] faces, int fontSize, bool ownsFirstFace) : base(name)
    {
        _faces = faces;
        _ownsFirstFace = ownsFirstFace;
        FontSize = fontSize;
        _atlas = new GlyphAtlas($"Font Texture ({name})", InitialAtlasSize, MaxAtlasSize);
        _material = new Material(Shader.Find(Shader.DefaultUIName)!, $"Font Material ({name})") { MainTexture = _atlas.Texture };
    }

    /// <summary>Raised for any font (process-wide) after its atlas was rebuilt: glyph texture coordinates changed.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The built-in font of the running engine (loaded once per engine, resource name <see cref="DefaultName"/>).</summary>
    public static Font Default
    {
        get
        {
            var context = EngineContext.Require();
            var key = (DefaultName, typeof(Font));
            if (context.LoadedAssets.TryGetValue(key, out var cached) && IsAlive(cached)) return (Font)cached;
            var font = new Font("Default", BuiltinFonts.DefaultChain.ToArray(), 16, ownsFirstFace: false);
            context.LoadedAssets[key] = font;
            return font;
        }
    }

    /// <summary>Makes a font over a chain of faces (the first face that has a character draws it).</summary>
    public static Font Create(string name, IReadOnlyList<FontFace> faces, int fontSize = 16)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        if (fontSize is < 1 or > MaxPixelSize) throw new ArgumentOutOfRangeException(nameof(fontSize), fontSize, $"The default size must be 1 to {MaxPixelSize}.");
        return new Font(name, faces.ToArray(), fontSize, ownsFirstFace: false);
    }

    /// <summary>The faces of the chain, first asked first.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Size used when a request gives none.</summary>
    public int FontSize { get; }

    /// <summary>The glyph atlas (a new texture object after each rebuild).</summary>
    public Texture2D Texture => _atlas.Texture;

    /// <summary>A material with the default interface shader and the atlas as its main texture.</summary>
    public Material Material => _material;

    /// <summary>Moves each time the atlas is rebuilt.</summary>
    public int AtlasGeneration => _atlas.Generation;

    /// <summary>Whether a face of the chain draws <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint).Face >= 0;

    /// <summary>Height from the baseline to the top of a line at <paramref name="pixelSize"/>.</summary>
    public float Ascent(int pixelSize) => _faces[0].Ascent * _faces[0].ScaleForEm(pixelSize);

    /// <summary>Depth of a line below the baseline at <paramref name="pixelSize"/> (negative).</summary>
    public float Descent(int pixelSize) => _faces[0].Descent * _faces[0].ScaleForEm(pixelSize);

    /// <summary>Distance between baselines at <paramref name="pixelSize"/> with a line spacing of 1.</summary>
    public float LineHeight(int pixelSize)
    {
        var f = _faces[0];
        return (f.Ascent - f.Descent + f.LineGap) * f.ScaleForEm(pixelSize);
    }

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="pixelSize"/>, without rasterising it (0 when no face has it).</summary>
    public float Advance(int codepoint, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        var (face, glyph) = Resolve(codepoint);
        if (face < 0) return 0f;
        float advance = _faces[face].AdvanceOf(glyph) * _faces[face].ScaleForEm(pixelSize);
        return IsBold(style) ? advance + BoldWidth(pixelSize) : advance;
    }

    /// <summary>Puts the glyphs of <paramref name="characters"/> into the atlas; raises <see cref="TextureRebuilt"/> when the atlas had to grow.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (IsDestroyed) return;
        int px = ClampSize(size);
        bool rebuilt = false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool cleared = false;
            for (int i = 0; i < characters.Length && !cleared; i++)
            {
                int cp = CodepointAt(characters, ref i);
                if (cp >= 0x20) Add(cp, px, style, ref rebuilt, ref cleared);
            }
            if (!cleared) break;
            // A full atlas was cleared part-way: the glyphs added before that are gone, so the request starts again.
            if (attempt == 1) Log.Error("Font '{0}': the characters requested at {1} px do not fit a {2} px atlas.", Name, px, MaxAtlasSize);
        }
        if (rebuilt) RaiseRebuilt();
    }

    /// <summary>The atlas data of a glyph already requested; false when it is not in the atlas (request it first).</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int px = ClampSize(size);
        if (!_glyphs.TryGetValue(new GlyphKey(codepoint, px, style), out var g))
        {
            info = default;
            return false;
        }
        info = ToInfo(codepoint, px, style, g);
        return true;
    }

    /// <summary>A glyph already in the atlas, for the text generator.</summary>
    internal bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out Glyph glyph)
        => _glyphs.TryGetValue(new GlyphKey(codepoint, pixelSize, style), out glyph);

    /// <summary>The pixel size a request for <paramref name="size"/> is served at (0 means the default size).</summary>
    public int ClampSize(int size) => Math.Clamp(size <= 0 ? FontSize : size, 1, MaxPixelSize);

    /// <summary>Texture coordinates of a glyph's atlas rectangle (u min, v min, u max, v max).</summary>
    internal Vector4 UvOf(in Glyph g)
    {
        float w = _atlas.Width, h = _atlas.Height;
        return new Vector4(g.X / w, g.Y / h, (g.X + g.Width) / w, (g.Y + g.Height) / h);
    }

    /// <summary>Loads a font resource: the built-in name, or a .ttf/.otf file in the resources folder (followed by the built-in chain); null when there is none.</summary>
    /// <exception cref="FormatException">The file is not a font; the message names it.</exception>
    internal static Font? LoadResource(string name, string resourcesFolder)
    {
        if (name == DefaultName) return Default;
        foreach (var ending in FileEndings)
        {
            string path = Path.Combine(resourcesFolder, name + ending);
            if (!File.Exists(path)) continue;
            var face = FontFace.FromFile(path);
            return new Font(Path.GetFileNameWithoutExtension(name), [face, .. BuiltinFonts.DefaultChain], 16, ownsFirstFace: true);
        }
        return null;
    }

    /// <summary>Reads the code point at <paramref name="i"/> (a surrogate pair moves <paramref name="i"/> past its second half).</summary>
    internal static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    private (int Face, int Glyph) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var r)) return r;
        r = (-1, 0);
        for (int f = 0; f < _faces.Length; f++)
        {
            int glyph = _faces[f].GlyphIndex(codepoint);
            if (glyph != 0) { r = (f, glyph); break; }
        }
        _resolved[codepoint] = r;
        return r;
    }

    private void Add(int cp, int px, FontStyle style, ref bool rebuilt, ref bool cleared)
    {
        var key = new GlyphKey(cp, px, style);
        if (_glyphs.ContainsKey(key)) return;
        var (face, glyphIndex) = Resolve(cp);
        if (face < 0)
        {
            _glyphs[key] = new Glyph(0, 0, 0, 0, 0, 0, 0f);
            return;
        }
        var f = _faces[face];
        float scale = f.ScaleForEm(px);
        byte[] bitmap = f.Rasterize(glyphIndex, scale, out int w, out int h, out int left, out int top);
        float advance = f.AdvanceOf(glyphIndex) * scale;
        if (IsBold(style))
        {
            int extra = BoldWidth(px);
            if (w > 0) bitmap = Embolden(bitmap, w, h, extra);
            if (w > 0) w += extra;
            advance += extra;
        }
        if (w == 0 || h == 0)
        {
            _glyphs[key] = new Glyph(0, 0, 0, 0, 0, 0, advance);
            return;
        }
        if (!_atlas.TryAllocate(w, h, out int x, out int y, ref rebuilt))
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning("Font '{0}': the glyph atlas is full at {1}x{1}; it is cleared and texts are rebuilt.", Name, MaxAtlasSize);
            }
            _glyphs.Clear();
            _atlas.Clear();
            rebuilt = true;
            cleared = true;
            return;
        }
        _atlas.Write(x, y, w, h, bitmap);
        _glyphs[key] = new Glyph(x, y, w, h, left, top - h, advance);
    }

    private void RaiseRebuilt()
    {
        _material.MainTexture = _atlas.Texture;
        var handlers = TextureRebuilt;
        if (handlers is null) return;
        foreach (Action<Font> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private CharacterInfo ToInfo(int cp, int px, FontStyle style, in Glyph g)
        => new(cp, px, style, g.Advance, g.Left, g.Bottom, g.Width, g.Height, UvOf(g));

    private static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    private static int BoldWidth(int px) => Math.Max(1, (int)MathF.Round(px / 24f));

    private static byte[] Embolden(byte[] src, int w, int h, int extra)
    {
        int nw = w + extra;
        var dst = new byte[nw * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < nw; x++)
            {
                int best = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < w) best = Math.Max(best, src[y * w + sx]);
                }
                dst[y * nw + x] = (byte)best;
            }
        return dst;
    }

    private protected override void OnDestroying()
    {
        _atlas.Destroy();
        DestroyImmediate(_material);
        if (_ownsFirstFace) _faces[0].Dispose();
    }

    private readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);
}

/// <summary>A glyph in an atlas: its pixel rectangle there, its box around the pen (y up) and its advance.</summary>
internal readonly record struct Glyph(int X, int Y, int Width, int Height, int Left, int Bottom, float Advance);
