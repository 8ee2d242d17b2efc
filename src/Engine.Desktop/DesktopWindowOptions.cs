using Engine.Desktop.Audio;

namespace Engine.Desktop;

/// <summary>How the desktop host opens its window.</summary>
public sealed record DesktopWindowOptions
{
    /// <summary>Window title, also drawn in the window until the scene draws its own content.</summary>
    public string Title { get; init; } = "Game Client";

    /// <summary>Client-area width in pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;

    /// <summary>Client-area height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Frames per second the host waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Frames drawn per second while the window is unfocused or minimised (the others run undrawn); 0 draws every frame.</summary>
    public int BackgroundDrawFps { get; init; }

    /// <summary>Whether a sound device is opened: only where sound can come out (auto), always, or never.</summary>
    public AudioMode Audio { get; init; } = AudioMode.Auto;

    /// <summary>Asks the driver to wait for the vertical blank.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Lets the user resize the window; the engine's screen follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Opens the window hidden; it still renders and reads back (tests, automation).</summary>
    public bool Hidden { get; init; }

    /// <summary>Colour the frame is cleared to before anything draws.</summary>
    public Rgba ClearColor { get; init; } = new(24, 28, 40);

    /// <summary>Draws the title and "frame N" over the scene.</summary>
    public bool ShowFrameCounter { get; init; } = true;

    /// <summary>Throws when a value cannot open a window; the message names the field.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(Title)) throw new ArgumentException("The window title must not be empty.", nameof(Title));
        if (Width is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(Width), Width, "The window width must be 1 to 16384 pixels.");
        if (Height is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(Height), Height, "The window height must be 1 to 16384 pixels.");
        if (TargetFps is < 0 or > 1000) throw new ArgumentOutOfRangeException(nameof(TargetFps), TargetFps, "The target frame rate must be 0 (unlimited) to 1000.");
        if (BackgroundDrawFps is < 0 or > 1000) throw new ArgumentOutOfRangeException(nameof(BackgroundDrawFps), BackgroundDrawFps, "The background drawing rate must be 0 (every frame) to 1000.");
        if (!Enum.IsDefined(Audio)) throw new ArgumentOutOfRangeException(nameof(Audio), Audio, "The audio mode must be Auto, On or Off.");
    }
}
