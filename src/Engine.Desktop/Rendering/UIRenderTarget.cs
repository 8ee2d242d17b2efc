using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>An off-screen colour target to draw into and read back (tests, thumbnails); owns GPU memory, so dispose it.</summary>
/// <remarks>Pixel coordinates of its captures are the engine's: origin at the bottom left, y up.</remarks>
public sealed class UIRenderTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _disposed;

    /// <summary>Makes a <paramref name="width"/> x <paramref name="height"/> target; needs an open window.</summary>
    public UIRenderTarget(int width, int height)
    {
        if (width is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be 1 to 16384 pixels.");
        if (height is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be 1 to 16384 pixels.");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("A render target needs an open window (a desktop host).");
        _target = Raylib.LoadRenderTexture(width, height);
        if (_target.Id == 0) throw new InvalidOperationException($"Could not make a {width}x{height} render target.");
    }

    /// <summary>The framebuffer, for renderers that switch targets while drawing into it and must come back.</summary>
    internal uint FramebufferId => _target.Id;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Clears the target to <paramref name="clear"/> and runs <paramref name="draw"/> with the target bound.</summary>
    public void Render(Rgba clear, Action<int, int> draw)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(draw);
        Raylib.BeginTextureMode(_target);
        try
        {
            Raylib.ClearBackground(RaylibSurface.ToRaylib(clear));
            draw(Width, Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Copies the target's pixels into memory.</summary>
    public ScreenCapture Capture()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        // Texture rows come bottom-up; a capture keeps the window's top-down rows.
        Raylib.ImageFlipVertical(ref image);
        return new ScreenCapture(image);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
