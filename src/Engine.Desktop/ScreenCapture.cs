using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A copy of the window's pixels in CPU memory; owns native memory, so dispose it.</summary>
/// <remarks>Pixel coordinates are the engine's screen pixels: origin bottom-left.</remarks>
public sealed class ScreenCapture : IDisposable
{
    private Image _image;
    private bool _disposed;

    internal ScreenCapture(Image image)
    {
        _image = image;
    }

    /// <summary>Width in pixels.</summary>
    public int Width => _image.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => _image.Height;

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>), y counted up from the bottom row.</summary>
    public Rgba GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x), x, $"The capture is {Width} pixels wide.");
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), y, $"The capture is {Height} pixels high.");
        var c = Raylib.GetImageColor(_image, x, Height - 1 - y);
        return new Rgba(c.R, c.G, c.B, c.A);
    }

    /// <summary>Writes the capture as a PNG file at <paramref name="path"/>, creating its folder.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SavePng(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Screenshot path '{path}' must end in .png.", nameof(path));
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside the target and renamed, so a failed export never leaves half a file under the real name.
        string temp = full + ".tmp.png";
        if (!Raylib.ExportImage(_image, temp))
        {
            File.Delete(temp);
            throw new IOException($"Could not write the screenshot '{full}'.");
        }
        File.Move(temp, full, overwrite: true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
