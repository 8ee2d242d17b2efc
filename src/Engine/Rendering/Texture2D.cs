using StbImageSharp;

namespace Engine.Rendering;

/// <summary>A two-dimensional texture whose pixels live on the CPU, row 0 at the bottom.</summary>
/// <remarks>
/// Colour textures hold 8-bit RGBA. Data textures (<see cref="TextureFormat.RGBAFloat"/>, <see cref="TextureFormat.RGBAHalf"/>)
/// hold raw texels loaded with <see cref="LoadRawTextureData"/>: they start with point filtering and no mipmaps,
/// shaders read them texel by texel (texelFetch), and <see cref="ReadTexel"/> reads them on the CPU.
/// </remarks>
public sealed class Texture2D : Texture
{
    private static Texture2D? _white;
    private int _width;
    private int _height;
    private Color32[] _pixels;
    private byte[]? _raw;

    /// <summary>Makes a texture of the given size, all pixels transparent black.</summary>
    public Texture2D(int width, int height, string? name = null) : base(name)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "A texture needs a positive width.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "A texture needs a positive height.");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Makes a texture of a format; float and half formats hold zeros, with point filtering (data textures have no mipmaps).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false, bool linear = false, string? name = null) : this(width, height, name)
    {
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        Format = format;
        Linear = linear;
        if (format != TextureFormat.RGBA32)
        {
            _pixels = [];
            _raw = new byte[checked(width * height * BytesPerTexel(format))];
            FilterMode = TextureFilterMode.Point;
            MipChain = false;
        }
        else MipChain = mipChain;
    }

    /// <summary>How texels are stored.</summary>
    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    /// <summary>Whether the texels are linear data rather than colours (kept as data).</summary>
    public bool Linear { get; }

    /// <summary>Whether mipmaps were asked for (never for data textures).</summary>
    public bool MipChain { get; }

    /// <summary>Bytes a texel of <paramref name="format"/> takes.</summary>
    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGBAHalf => 8,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    /// <summary>Replaces every texel with raw bytes: width × height texels, rows from the bottom, channels R, G, B, A in the format's width (little-endian).</summary>
    /// <exception cref="ArgumentException">The byte count does not match; the texture keeps its texels.</exception>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        RequireReadable();
        int expected = _width * _height * BytesPerTexel(Format);
        if (data.Length != expected)
            throw new ArgumentException($"Texture '{Name}' ({_width}x{_height} {Format}) takes {expected} bytes of raw data; got {data.Length}.", nameof(data));
        if (Format == TextureFormat.RGBA32) data.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan()));
        else data.CopyTo(_raw);
    }

    /// <summary>The raw texels of a float or half texture (empty for RGBA32, whose texels are <see cref="PixelData"/>).</summary>
    public ReadOnlySpan<byte> RawData
    {
        get
        {
            RequireReadable();
            return _raw ?? [];
        }
    }

    /// <summary>The texel at (x, y) at full precision, whatever the format; the position must lie inside the texture.</summary>
    public Color ReadTexel(int x, int y)
    {
        RequireReadable();
        if ((uint)x >= (uint)_width) throw new ArgumentOutOfRangeException(nameof(x), x, $"x must lie in 0..{_width - 1}.");
        if ((uint)y >= (uint)_height) throw new ArgumentOutOfRangeException(nameof(y), y, $"y must lie in 0..{_height - 1}.");
        int i = y * _width + x;
        switch (Format)
        {
            case TextureFormat.RGBAFloat:
            {
                var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(_raw.AsSpan(i * 16, 16));
                return new Color(f[0], f[1], f[2], f[3]);
            }
            case TextureFormat.RGBAHalf:
            {
                var h = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Half>(_raw.AsSpan(i * 8, 8));
                return new Color((float)h[0], (float)h[1], (float)h[2], (float)h[3]);
            }
            default:
                return _pixels[i];
        }
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Whether the pixels can be read; a texture made unreadable keeps only its GPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>A shared 4x4 opaque white texture, made on first use for the running engine.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (!IsAlive(_white))
            {
                _white = new Texture2D(4, 4, "White");
                Array.Fill(_white._pixels, Color32.White);
                _white.Version++;
            }
            return _white!;
        }
    }

    /// <summary>The pixel at (x, y), clamped to the texture's edges.</summary>
    public Color32 GetPixel(int x, int y)
    {
        RequireReadable();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        if (Format != TextureFormat.RGBA32) return ReadTexel(x, y);
        return _pixels[y * _width + x];
    }

    /// <summary>The bilinearly filtered colour at normalised (u, v), honouring the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        RequireReadable();
        RequireColour();
        float x = u * _width - 0.5f;
        float y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = Sample(x0, y0), c10 = Sample(x0 + 1, y0), c01 = Sample(x0, y0 + 1), c11 = Sample(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    private Color32 Sample(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }
        return _pixels[y * _width + x];
    }

    /// <summary>A copy of all pixels, row 0 at the bottom.</summary>
    public Color32[] GetPixels32()
    {
        RequireReadable();
        RequireColour();
        return (Color32[])_pixels.Clone();
    }

    /// <summary>The pixels without a copy, for uploading; row 0 at the bottom.</summary>
    public ReadOnlySpan<Color32> PixelData
    {
        get
        {
            RequireReadable();
            return _pixels;
        }
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        RequireReadable();
        RequireColour();
        if ((uint)x >= (uint)_width) throw new ArgumentOutOfRangeException(nameof(x), x, $"x must lie in 0..{_width - 1}.");
        if ((uint)y >= (uint)_height) throw new ArgumentOutOfRangeException(nameof(y), y, $"y must lie in 0..{_height - 1}.");
        _pixels[y * _width + x] = color;
    }

    /// <summary>Replaces all pixels; <paramref name="pixels"/> must hold width × height colours, row 0 at the bottom.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        RequireReadable();
        RequireColour();
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {_width}x{_height}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Marks the pixel changes done; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped after the next upload.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Decodes a PNG (or another format the decoder knows) into this texture, resizing it; false with a reason when the bytes are no image.</summary>
    public bool TryLoadImage(ReadOnlySpan<byte> encoded, out string? error)
    {
        if (Format != TextureFormat.RGBA32) { error = $"texture '{Name}' holds {Format} data, not an image"; return false; }
        if (!TryDecode(encoded, out int w, out int h, out var pixels, out error)) return false;
        _width = w;
        _height = h;
        _pixels = pixels;
        IsReadable = true;
        Version++;
        return true;
    }

    /// <summary>Makes a texture from PNG bytes; the exception names <paramref name="sourceName"/> when they are no image.</summary>
    public static Texture2D FromImage(ReadOnlySpan<byte> encoded, string sourceName)
    {
        if (!TryDecode(encoded, out int w, out int h, out var pixels, out var error))
            throw new FormatException($"{sourceName}: {error}");
        var texture = new Texture2D(w, h, Path.GetFileNameWithoutExtension(sourceName));
        texture._pixels = pixels;
        texture.Version++;
        return texture;
    }

    /// <summary>Reads an image file into a new texture; the exception names the file when it is no image.</summary>
    public static Texture2D FromFile(string path) => FromImage(File.ReadAllBytes(path), path);

    /// <summary>A texture over pixels decoded elsewhere (<see cref="TryDecode"/>, off the main thread); it takes the array.</summary>
    internal static Texture2D FromDecoded(int width, int height, Color32[] pixels, string sourceName)
    {
        var texture = new Texture2D(width, height, Path.GetFileNameWithoutExtension(sourceName));
        texture._pixels = pixels;
        texture.Version++;
        return texture;
    }

    /// <summary>Decodes image bytes into rows bottom-up; touches no engine object, so any thread may call it.</summary>
    internal static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out Color32[] pixels, out string? error)
    {
        width = height = 0;
        pixels = [];
        if (encoded.IsEmpty) { error = "the image data is empty"; return false; }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            error = "not a readable image (" + e.Message + ")";
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            error = "not a readable image";
            return false;
        }
        width = image.Width;
        height = image.Height;
        pixels = new Color32[width * height];
        var data = image.Data;
        // Decoded rows run top-down; the engine keeps row 0 at the bottom like texture coordinates.
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width * 4;
            int dst = row * width;
            for (int x = 0; x < width; x++, src += 4)
                pixels[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
        }
        error = null;
        return true;
    }

    private void RequireColour()
    {
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException($"Texture '{Name}' holds {Format} data; read it with ReadTexel and fill it with LoadRawTextureData.");
    }

    private void RequireReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }
}
