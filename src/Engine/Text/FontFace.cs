using StbTrueTypeSharp;

namespace Engine.Rendering;

/// <summary>One parsed TrueType face: glyph lookup, metrics and rasterising (coverage and signed distance).</summary>
/// <remarks>
/// Faces hold no engine state and may be shared by many fonts; the shipped faces live for the process.
/// Metrics are in font units unless a method says pixels; pixel sizes are em sizes (an "M"-wide square).
/// </remarks>
public sealed class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndices = new();
    private readonly Dictionary<int, int> _advances = new();
    private bool _disposed;

    private unsafe FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>The name the face was loaded under (its file name for files).</summary>
    public string Name { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>Extra gap between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Font units per em.</summary>
    public float UnitsPerEm { get; }

    /// <summary>Reads a TrueType file; the exception names the file when it is no font.</summary>
    /// <exception cref="FormatException">The file is not a TrueType font.</exception>
    public static FontFace FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"Could not read the font file '{path}': {e.Message}", path, e);
        }
        return FromBytes(bytes, Path.GetFileName(path));
    }

    /// <summary>Parses TrueType bytes; <paramref name="sourceName"/> names them in the error.</summary>
    /// <exception cref="FormatException">The bytes are not a TrueType font.</exception>
    public static FontFace FromBytes(byte[] data, string sourceName)
        => TryLoad(data, sourceName, out var face, out var error) ? face! : throw new FormatException($"{sourceName}: {error}");

    /// <summary>Parses TrueType bytes; false with a reason when they are no font.</summary>
    public static bool TryLoad(byte[] data, string sourceName, out FontFace? face, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sourceName);
        face = null;
        // The tables start with a version tag: 0x00010000 or "true" (TrueType), "OTTO" (CFF outlines).
        if (data.Length < 12 || !(data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0
                                  || data[0] == 't' && data[1] == 'r' && data[2] == 'u' && data[3] == 'e'
                                  || data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O'))
        {
            error = "not a TrueType or OpenType font (the header tag is wrong)";
            return false;
        }
        StbTrueType.stbtt_fontinfo? info;
        try { info = StbTrueType.CreateFont(data, 0); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            error = "the font tables are damaged (" + e.Message + ")";
            return false;
        }
        if (info is null)
        {
            error = "the font tables are damaged or missing";
            return false;
        }
        face = new FontFace(sourceName, info);
        error = null;
        return true;
    }

    /// <summary>Whether the face draws <paramref name="codepoint"/> (has a glyph other than the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The face's glyph index of <paramref name="codepoint"/>, 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_glyphIndices.TryGetValue(codepoint, out int index)) return index;
        index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        _glyphIndices[codepoint] = index;
        return index;
    }

    /// <summary>Pixels per font unit at an em size of <paramref name="pixels"/>.</summary>
    public float ScaleForEm(float pixels) => pixels / UnitsPerEm;

    /// <summary>Horizontal advance of a glyph, in font units.</summary>
    public unsafe int AdvanceOf(int glyph)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_advances.TryGetValue(glyph, out int advance)) return advance;
        int lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &lsb);
        _advances[glyph] = advance;
        return advance;
    }

    /// <summary>Rasterises a glyph's coverage at <paramref name="scale"/> pixels per unit; rows run top-down, the box is relative to the pen on the baseline, y up.</summary>
    /// <returns>The coverage bytes (empty for a glyph with no outline, such as a space).</returns>
    internal unsafe byte[] Rasterize(int glyph, float scale, out int width, out int height, out int left, out int top)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int w, h, xoff, yoff;
        byte* bitmap = StbTrueType.stbtt_GetGlyphBitmap(_info, scale, scale, glyph, &w, &h, &xoff, &yoff);
        return Take(bitmap, w, h, xoff, yoff, out width, out height, out left, out top, sdf: false);
    }

    /// <summary>Rasterises a glyph as a signed distance field: 128 on the outline, more inside, <paramref name="padding"/> pixels around it.</summary>
    internal unsafe byte[] RasterizeSdf(int glyph, float scale, int padding, out int width, out int height, out int left, out int top)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int w = 0, h = 0, xoff = 0, yoff = 0;
        byte* bitmap = StbTrueType.stbtt_GetGlyphSDF(_info, scale, glyph, padding, 128, 128f / padding, &w, &h, &xoff, &yoff);
        return Take(bitmap, w, h, xoff, yoff, out width, out height, out left, out top, sdf: true);
    }

    private static unsafe byte[] Take(byte* bitmap, int w, int h, int xoff, int yoff, out int width, out int height, out int left, out int top, bool sdf)
    {
        if (bitmap is null || w <= 0 || h <= 0)
        {
            if (bitmap is not null) Free(bitmap, sdf);
            width = height = left = top = 0;
            return [];
        }
        var bytes = new byte[w * h];
        new ReadOnlySpan<byte>(bitmap, w * h).CopyTo(bytes);
        Free(bitmap, sdf);
        width = w;
        height = h;
        left = xoff;
        // The rasteriser counts y down from the baseline; the engine counts up.
        top = -yoff;
        return bytes;
    }

    private static unsafe void Free(byte* bitmap, bool sdf)
    {
        if (sdf) StbTrueType.stbtt_FreeSDF(bitmap, null);
        else StbTrueType.stbtt_FreeBitmap(bitmap, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
    }

    public override string ToString() => Name;
}
