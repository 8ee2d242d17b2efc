using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine;

/// <summary>Pictures decoded ahead, off the main thread, for the next load of the same file.</summary>
/// <remarks>
/// Decoding a large PNG takes milliseconds of the main thread when a scene first shows it. A start that knows which
/// pictures its first scene uses decodes them on pool threads while the window opens; the load then takes the pixels
/// (once: an entry is removed when taken) if the file has not changed since, and decodes as usual otherwise. A file that
/// is no image is left to the load, which reports it. Entries not taken go when the engine shuts down.
/// </remarks>
internal static class ImagePrefetch
{
    private static readonly ConcurrentDictionary<string, Lazy<Decoded?>> Entries = new(StringComparer.Ordinal);

    static ImagePrefetch()
    {
        EngineContext.ShutDown += Entries.Clear;
    }

    /// <summary>Decodes <paramref name="path"/> on the calling thread unless it is decoded or being decoded already.</summary>
    public static void Decode(string path)
    {
        string full = Path.GetFullPath(path);
        var entry = new Lazy<Decoded?>(() => Read(full), LazyThreadSafetyMode.ExecutionAndPublication);
        if (Entries.TryAdd(full, entry)) _ = entry.Value;
    }

    /// <summary>The texture of <paramref name="path"/> from pixels decoded ahead (waiting for a decode under way), or null.</summary>
    public static Texture2D? Take(string path)
    {
        if (Entries.IsEmpty || !Entries.TryRemove(Path.GetFullPath(path), out var entry)) return null;
        if (entry.Value is not { } decoded) return null;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != decoded.Length || info.LastWriteTimeUtc != decoded.WrittenUtc) return null;
        return Texture2D.FromDecoded(decoded.Width, decoded.Height, decoded.Pixels, path);
    }

    private static Decoded? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            long length = info.Length;
            DateTime written = info.LastWriteTimeUtc;
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length != length) return null;
            return Texture2D.TryDecode(bytes, out int width, out int height, out var pixels, out _)
                ? new Decoded(length, written, width, height, pixels)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed record Decoded(long Length, DateTime WrittenUtc, int Width, int Height, Color32[] Pixels);
}
