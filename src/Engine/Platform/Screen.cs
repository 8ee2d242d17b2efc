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
    public static Rect SafeArea => State.SafeArea ?? new Rect(0, 0, State.Width, State.Height);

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
    public int SleepTimeout = Screen.SystemSetting;

    /// <summary>Called by hosts when the window changes size.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
