namespace Engine;

/// <summary>The screen (the window on desktop): size in pixels, safe area, sleep time-out.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the device setting.</summary>
    public const int SystemSetting = -2;

    private static ScreenState State => EngineContext.Require().Screen;

    /// <summary>Screen width in pixels.</summary>
    public static int Width => State.Width;

    /// <summary>Screen height in pixels.</summary>
    public static int Height => State.Height;

    /// <summary>Pixels per inch (96 on desktop).</summary>
    public static float Dpi => State.Dpi;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom left.</summary>
    /// <remarks>A <see cref="SafeAreaOverride"/> wins over what the host reports.</remarks>
    public static Rect SafeArea => State.SafeAreaOverride ?? State.SafeArea ?? new Rect(0, 0, State.Width, State.Height);

    /// <summary>A simulated safe area (a notch, rounded corners) that replaces the host's; null uses the host's again.</summary>
    /// <remarks>Tests and the desktop window use it to see how screens adapt to a phone's cut-outs.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The area has a negative or non-finite position or size.</exception>
    public static Rect? SafeAreaOverride
    {
        get => State.SafeAreaOverride;
        set
        {
            if (value is { } r && !(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
                    && r.X >= 0f && r.Y >= 0f && r.Width >= 0f && r.Height >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A safe area needs a finite, non-negative position and size.");
            State.SafeAreaOverride = value;
        }
    }

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/>, or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }
}

/// <summary>Screen values the host keeps up to date.</summary>
internal sealed class ScreenState
{
    public int Width;
    public int Height;
    public float Dpi = 96f;
    public Rect? SafeArea;
    public Rect? SafeAreaOverride;
    public int SleepTimeout = Screen.SystemSetting;

    /// <summary>Called by hosts when the window changes size.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
