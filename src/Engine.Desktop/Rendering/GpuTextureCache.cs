/*
 * Maps engine textures to GL texture ids, so a draw can ask for an id every time and pay for an
 * upload only when the pixels changed. Get compares the stored entry with the texture's version
 * and size, then reuses, updates or recreates the GPU copy; float and half formats go through
 * UploadData. Purge must run now and then to free the copies of destroyed textures, and Dispose
 * frees the rest. All of it makes GL calls, so it needs the thread that owns the context.
 */
using Engine.Rendering;
using Raylib_cs;
using Texture = Engine.Rendering.Texture;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>GPU copies of the engine's CPU textures: uploaded on first use, again when their version moves, freed when they die.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    private const int TextureMagFilter = Rlgl.TEXTURE_MAG_FILTER, TextureMinFilter = Rlgl.TEXTURE_MIN_FILTER;
    private const int TextureWrapS = Rlgl.TEXTURE_WRAP_S, TextureWrapT = Rlgl.TEXTURE_WRAP_T;
    private const int FilterNearest = Rlgl.TEXTURE_FILTER_NEAREST, FilterLinear = Rlgl.TEXTURE_FILTER_LINEAR;
    private const int WrapRepeat = Rlgl.TEXTURE_WRAP_REPEAT, WrapClamp = Rlgl.TEXTURE_WRAP_CLAMP;

    /// <summary>
    /// Keyed by object identity, so two textures with equal content still get separate entries.
    /// </summary>
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = new();
    private uint _white;

    /// <summary>Uploads done since the counter was last reset.</summary>
    public int Uploads { get; set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded or refreshed as needed; a white texture when it cannot be.</summary>
    public unsafe uint Get(Texture texture)
    {
        if (texture is not Texture2D t || !EngineObject.IsAlive(t)) return White();
        // On a miss e is all zeros, and the code below reads Id 0 as "no GPU copy yet".
        if (_entries.TryGetValue(t, out var e) && e.Version == t.Version && e.Width == t.Width && e.Height == t.Height)
        {
            if (e.Wrap != t.WrapMode || e.Filter != t.FilterMode) ApplySampling(e.Id, t, ref e);
            // Entry is a struct and e a copy, so changed sampling must be stored back or it would
            // be applied again on each call.
            _entries[t] = e;
            return e.Id;
        }
        // Without CPU pixels nothing can be uploaded: an older copy stays in use, its version left
        // as it was.
        if (!t.IsReadable) return e.Id != 0 ? e.Id : White();
        if (t.Format != TextureFormat.RGBA32) return UploadData(t, e);
        var pixels = t.PixelData;
        fixed (Color32* p = pixels)
        {
            // Same size: the pixels are overwritten in place and the id stays valid. A resize from
            // 64x64 to 128x64 takes the other branch and yields a new id.
            if (e.Id != 0 && e.Width == t.Width && e.Height == t.Height)
                Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Width = t.Width;
                e.Height = t.Height;
                ApplySampling(e.Id, t, ref e);
            }
        }
        e.Version = t.Version;
        _entries[t] = e;
        Uploads++;
        return e.Id;
    }

    /// <summary>Uploads a float or half data texture as it is (no conversion, no mipmaps).</summary>
    private unsafe uint UploadData(Texture2D t, Entry e)
    {
        // Get sends every format but RGBA32 here, and whatever is not RGBAFloat is read as four
        // halves, 8 bytes a pixel instead of 16.
        var format = t.Format == TextureFormat.RGBAFloat ? PixelFormat.UncompressedR32G32B32A32 : PixelFormat.UncompressedR16G16B16A16;
        if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        fixed (byte* p = t.RawData)
            e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
        e.Width = t.Width;
        e.Height = t.Height;
        ApplySampling(e.Id, t, ref e);
        e.Version = t.Version;
        _entries[t] = e;
        Uploads++;
        return e.Id;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    public void Purge()
    {
        foreach (var t in _entries.Keys)
            if (!EngineObject.IsAlive(t)) _dead.Add(t);
        // Removal waits until the walk over the keys is done; the list is then emptied and reused
        // by the next call.
        foreach (var t in _dead)
        {
            Rlgl.UnloadTexture(_entries[t].Id);
            _entries.Remove(t);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
        if (_white != 0) Rlgl.UnloadTexture(_white);
        // Zeroed so that a second Dispose does not unload the id again.
        _white = 0;
    }

    private unsafe uint White()
    {
        if (_white != 0) return _white;
        uint pixel = 0xFFFFFFFF;
        _white = Rlgl.LoadTexture(&pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        return _white;
    }

    private static void ApplySampling(uint id, Texture2D t, ref Entry e)
    {
        // One filter serves both directions, as the textures are loaded with a single mip level.
        int filter = t.FilterMode == TextureFilterMode.Point ? FilterNearest : FilterLinear;
        int wrap = t.WrapMode == TextureWrapMode.Repeat ? WrapRepeat : WrapClamp;
        Rlgl.TextureParameters(id, TextureMagFilter, filter);
        Rlgl.TextureParameters(id, TextureMinFilter, filter);
        Rlgl.TextureParameters(id, TextureWrapS, wrap);
        Rlgl.TextureParameters(id, TextureWrapT, wrap);
        // Recorded only in the caller's copy, which the caller must store in _entries.
        e.Filter = t.FilterMode;
        e.Wrap = t.WrapMode;
    }

    private struct Entry
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public TextureWrapMode Wrap;
        public TextureFilterMode Filter;
    }
}
