using System.Globalization;
using System.Numerics;
using ArtGen;
using Newtonsoft.Json;
using StbImageSharp;

namespace FrameBake;

/// <summary>Turns folders of frame pictures into a skeleton's atlases, their float data and frames file, and a sprite sheet per action.</summary>
/// <remarks>
/// Each frame is trimmed to the rectangle of its visible pixels and packed onto shelves of an atlas; its sprite record
/// keeps where it sits and where the pivot was, so the trimmed sprite is drawn where the whole frame would have been.
/// Pictures keep their rows bottom-up while baking, as the textures do, and are flipped only when written.
/// </remarks>
public static class FrameBaker
{
    public const string VertexKeyword = "_SPRITE_ANIMATION_VERTEX";
    public const string RangeKeyword = "_SPRITE_ANIMATION_RANGE";

    /// <summary>Bakes <paramref name="options"/>; returns the files written, by name.</summary>
    /// <exception cref="BakeException">The input is unusable; the message names the folder or the picture.</exception>
    public static IReadOnlyList<string> Bake(BakeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Input)) throw new BakeException($"The frames folder '{options.Input}' does not exist.");
        if (options.FramesPerSecond <= 0 || !float.IsFinite(options.FramesPerSecond)) throw new BakeException($"Frames per second must be above 0, not {options.FramesPerSecond}.");
        if (options.MaxAtlasSize < 16) throw new BakeException($"An atlas side of {options.MaxAtlasSize} pixels is too small.");
        string name = options.Name ?? Path.GetFileName(Path.GetFullPath(options.Input).TrimEnd(Path.DirectorySeparatorChar));
        if (!IsPlainName(name)) throw new BakeException($"'{name}' cannot name baked files.");

        var actions = new List<(string Name, List<Picture> Frames)>();
        foreach (var dir in Directory.GetDirectories(options.Input).OrderBy(d => d, StringComparer.Ordinal))
        {
            string action = Path.GetFileName(dir);
            var files = Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            if (!IsPlainName(action)) throw new BakeException($"'{action}' cannot name an action.");
            actions.Add((action, files.Select(Picture.Read).ToList()));
        }
        if (actions.Count == 0) throw new BakeException($"'{options.Input}' has no action folder with PNG frames.");

        var sprites = new List<Sprite>();
        foreach (var (_, frames) in actions)
            foreach (var frame in frames) sprites.Add(Sprite.Trim(frame, options.Pivot));
        var atlases = Pack(sprites, options);

        Directory.CreateDirectory(options.Output);
        var written = new List<string>();
        var atlasEntries = new List<object>();
        for (int a = 0; a < atlases.Count; a++)
        {
            var atlas = atlases[a];
            string picture = $"{name}_{a}.png", data = $"{name}_{a}_data.bytes";
            File.WriteAllBytes(Path.Combine(options.Output, picture), atlas.Canvas.EncodePng());
            var (bytes, width, height) = DataTexture(atlas, options);
            File.WriteAllBytes(Path.Combine(options.Output, data), bytes);
            written.Add(picture);
            written.Add(data);
            atlasEntries.Add(new
            {
                texture = picture,
                data,
                size = new[] { width, height },
                atlasPixel = 1,
                keyword = options.VertexRecords ? VertexKeyword : RangeKeyword,
            });
        }

        var animationEntries = new List<object>();
        int next = 0;
        foreach (var (action, frames) in actions)
        {
            float fps = options.ActionFramesPerSecond.TryGetValue(action, out float f) ? f : options.FramesPerSecond;
            var pairs = new List<int[]>();
            for (int i = 0; i < frames.Count; i++, next++) pairs.Add([sprites[next].Atlas, sprites[next].Index]);
            animationEntries.Add(new { name = action, fps = Math.Round(1.0 / fps, 6), frames = pairs });
            if (options.Sheets) written.AddRange(WriteSheet(action, frames, fps, options));
        }
        string framesFile = name + ".frames.json";
        File.WriteAllText(Path.Combine(options.Output, framesFile),
            JsonConvert.SerializeObject(new { format = "frames", version = 1, name, atlases = atlasEntries, animations = animationEntries }, Formatting.Indented) + "\n");
        written.Add(framesFile);
        return written;
    }

    private static List<Atlas> Pack(List<Sprite> sprites, BakeOptions options)
    {
        int pad = Math.Max(0, options.Padding);
        long area = sprites.Sum(s => (long)(s.Width + pad) * (s.Height + pad));
        int widest = sprites.Max(s => s.Width) + pad;
        int side = 64;
        while (side < options.MaxAtlasSize && ((long)side * side < area * 5 / 4 || side < widest)) side *= 2;
        side = Math.Min(side, options.MaxAtlasSize);
        foreach (var s in sprites)
            if (s.Width + pad > side || s.Height + pad > side) throw new BakeException($"The frame '{s.Source}' ({s.Width}x{s.Height}) does not fit an atlas of {side} pixels.");

        var atlases = new List<Atlas>();
        var order = Enumerable.Range(0, sprites.Count).OrderByDescending(i => sprites[i].Height).ThenBy(i => i).ToList();
        Atlas? current = null;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var s = sprites[i];
            if (current is not null && x + s.Width + pad > side) { x = 0; y += shelf; shelf = 0; }
            if (current is null || y + s.Height + pad > side)
            {
                current = new Atlas();
                atlases.Add(current);
                x = y = shelf = 0;
            }
            s.Atlas = atlases.Count - 1;
            s.Index = current.Sprites.Count;
            s.X = x + pad / 2;
            s.Y = y + pad / 2;
            current.Sprites.Add(s);
            x += s.Width + pad;
            shelf = Math.Max(shelf, s.Height + pad);
            current.Used = Math.Max(current.Used, y + shelf);
        }
        foreach (var atlas in atlases)
        {
            atlas.Canvas = new Picture("atlas", side, Math.Min((atlas.Used + 3) & ~3, side));
            foreach (var s in atlas.Sprites) atlas.Canvas.Blit(s.Pixels, s.Width, s.Height, s.X, s.Y);
        }
        return atlases;
    }

    /// <summary>The data texture of an atlas: per sprite its record, texels of four little-endian floats, rows from the bottom.</summary>
    private static (byte[] Bytes, int Width, int Height) DataTexture(Atlas atlas, BakeOptions options)
    {
        int per = options.VertexRecords ? 4 : 2;
        int elements = atlas.Sprites.Count * per;
        int width = Math.Max(1, Math.Min(options.DataWidth, elements));
        int height = (elements + width - 1) / width;
        var floats = new float[width * height * 4];
        float aw = atlas.Canvas.Width, ah = atlas.Canvas.Height;
        foreach (var s in atlas.Sprites)
        {
            int e = s.Index * per;
            if (options.VertexRecords)
            {
                for (int c = 0; c < 4; c++)
                {
                    float cx = c & 1, cy = c >> 1;
                    Put(floats, e + c, cx * s.Width - s.PivotX, cy * s.Height - s.PivotY, (s.X + cx * s.Width) / aw, (s.Y + cy * s.Height) / ah);
                }
            }
            else
            {
                Put(floats, e, s.X, s.Y, s.Width, s.Height);
                Put(floats, e + 1, s.PivotX, s.PivotY, aw, ah);
            }
        }
        var bytes = new byte[floats.Length * 4];
        for (int i = 0; i < floats.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), floats[i]);
        if (!BitConverter.IsLittleEndian) throw new BakeException("The data is written little-endian; this machine is not.");
        return (bytes, width, height);
    }

    private static void Put(float[] floats, int element, float r, float g, float b, float a)
    {
        floats[element * 4] = r;
        floats[element * 4 + 1] = g;
        floats[element * 4 + 2] = b;
        floats[element * 4 + 3] = a;
    }

    private static IEnumerable<string> WriteSheet(string action, List<Picture> frames, float fps, BakeOptions options)
    {
        int fw = frames.Max(f => f.Width), fh = frames.Max(f => f.Height);
        int columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(frames.Count)));
        while (columns > 1 && columns * fw > options.MaxAtlasSize) columns--;
        int rows = (frames.Count + columns - 1) / columns;
        if (rows * fh > options.MaxAtlasSize) throw new BakeException($"The sheet of '{action}' ({columns}x{rows} frames of {fw}x{fh}) is larger than {options.MaxAtlasSize} pixels.");
        var sheet = new Picture(action, columns * fw, rows * fh);
        // Frames run left to right from the bottom-left, rows going up.
        for (int i = 0; i < frames.Count; i++) sheet.Blit(frames[i].Pixels, frames[i].Width, frames[i].Height, i % columns * fw, i / columns * fh);
        string picture = action + "_sheet.png", file = action + ".sheet.json";
        File.WriteAllBytes(Path.Combine(options.Output, picture), sheet.EncodePng());
        File.WriteAllText(Path.Combine(options.Output, file), JsonConvert.SerializeObject(new
        {
            format = "sheet",
            version = 1,
            aniName = action,
            frameCount = frames.Count,
            frameSize = new[] { fw, fh },
            texSize = new[] { sheet.Width, sheet.Height },
            rate = Math.Round(1.0 / fps, 6),
            texture = picture,
            center = new[] { options.Pivot.X, options.Pivot.Y },
        }, Formatting.Indented) + "\n");
        return [picture, file];
    }

    private static bool IsPlainName(string name)
        => name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && name[0] != '.';

    private sealed class Atlas
    {
        public List<Sprite> Sprites { get; } = new();
        public int Used { get; set; }
        public Picture Canvas { get; set; } = null!;
    }

    /// <summary>A frame trimmed to its visible pixels, with the pivot measured from the trimmed rectangle's bottom-left.</summary>
    private sealed class Sprite
    {
        public required string Source { get; init; }
        public required uint[] Pixels { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public float PivotX { get; init; }
        public float PivotY { get; init; }
        public int Atlas { get; set; }
        public int Index { get; set; }
        public int X { get; set; }
        public int Y { get; set; }

        public static Sprite Trim(Picture frame, Vector2 pivot)
        {
            int x0 = frame.Width, y0 = frame.Height, x1 = -1, y1 = -1;
            for (int y = 0; y < frame.Height; y++)
                for (int x = 0; x < frame.Width; x++)
                    if ((frame.Pixels[y * frame.Width + x] >> 24) != 0)
                    {
                        x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                        y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                    }
            // A frame with nothing in it keeps one transparent pixel, so its record still has a place.
            if (x1 < 0) { x0 = y0 = 0; x1 = y1 = 0; }
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            var pixels = new uint[w * h];
            for (int y = 0; y < h; y++) Array.Copy(frame.Pixels, (y0 + y) * frame.Width + x0, pixels, y * w, w);
            return new Sprite
            {
                Source = frame.Source, Pixels = pixels, Width = w, Height = h,
                PivotX = pivot.X * frame.Width - x0, PivotY = pivot.Y * frame.Height - y0,
            };
        }
    }
}

/// <summary>A baking input that cannot be used.</summary>
public sealed class BakeException(string message) : Exception(message);

/// <summary>An RGBA picture with rows bottom-up (a pixel packed as 0xAABBGGRR).</summary>
internal sealed class Picture(string source, int width, int height)
{
    public string Source { get; } = source;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public uint[] Pixels { get; private init; } = new uint[width * height];

    public static Picture Read(string path)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new BakeException($"The frame '{path}' is not a readable picture ({e.Message}).");
        }
        if (image is null || image.Width <= 0 || image.Height <= 0) throw new BakeException($"The frame '{path}' is not a readable picture.");
        var p = new Picture(path, image.Width, image.Height);
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int s = ((image.Height - 1 - y) * image.Width + x) * 4;
                p.Pixels[y * image.Width + x] = (uint)(image.Data[s] | image.Data[s + 1] << 8 | image.Data[s + 2] << 16 | image.Data[s + 3] << 24);
            }
        return p;
    }

    public void Blit(uint[] pixels, int width, int height, int x, int y)
    {
        for (int row = 0; row < height; row++) Array.Copy(pixels, row * width, Pixels, (y + row) * Width + x, width);
    }

    public byte[] EncodePng()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                uint v = Pixels[(Height - 1 - y) * Width + x];
                int d = (y * Width + x) * 4;
                rgba[d] = (byte)v; rgba[d + 1] = (byte)(v >> 8); rgba[d + 2] = (byte)(v >> 16); rgba[d + 3] = (byte)(v >> 24);
            }
        return Png.Encode(Width, Height, rgba);
    }
}
