namespace Engine.Desktop;

/// <summary>Decides when a frame is drawn and how long the host waits before the next one.</summary>
/// <remarks>
/// Frames are spaced at the target rate by deadlines (each one interval after the last, so rounding in the waits does
/// not add up); a frame that ran late moves the next deadline to now instead of hurrying to catch up. While the window
/// is in the background (unfocused or minimised) every frame still runs, so time, routines and network events keep
/// going, but only a few per second are drawn. Uncapped, nothing waits and frames are drawn at most at the target rate:
/// used while the game loads, when each
/// state waits for a frame and the cap would be all the time the start took.
/// </remarks>
public sealed class FramePacer
{
    // Frame starts land on sums of intervals; without a little slack, rounding could put a due drawing one frame late.
    private const double Slack = 1e-6;

    private readonly IClock _clock;
    private readonly Action<double> _wait;
    private double _nextFrame = double.NaN;
    private double _lastDraw = double.NaN;

    /// <param name="targetFps">Frames per second while capped; 0 runs as fast as it can.</param>
    /// <param name="backgroundDrawFps">Frames drawn per second while the window is in the background; 0 draws them all.</param>
    /// <param name="clock">Real time.</param>
    /// <param name="wait">Waits the given seconds (the host sleeps; tests step their clock).</param>
    public FramePacer(int targetFps, int backgroundDrawFps, IClock clock, Action<double> wait)
    {
        if (targetFps is < 0 or > 1000) throw new ArgumentOutOfRangeException(nameof(targetFps), targetFps, "The target frame rate must be 0 (unlimited) to 1000.");
        if (backgroundDrawFps is < 0 or > 1000) throw new ArgumentOutOfRangeException(nameof(backgroundDrawFps), backgroundDrawFps, "The background drawing rate must be 0 (every frame) to 1000.");
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(wait);
        TargetFps = targetFps;
        BackgroundDrawFps = backgroundDrawFps;
        _clock = clock;
        _wait = wait;
    }

    /// <summary>Frames per second while capped.</summary>
    public int TargetFps { get; }

    /// <summary>Frames drawn per second in the background; 0 draws every frame.</summary>
    public int BackgroundDrawFps { get; }

    /// <summary>True to run frames back to back, without the cap.</summary>
    public bool Uncapped { get; set; }

    /// <summary>Starts a frame; returns whether it is drawn: in the foreground every frame (uncapped: at most
    /// <see cref="TargetFps"/> a second, so the picture moves as smoothly as ever while the logic runs ahead), in the
    /// background at most <see cref="BackgroundDrawFps"/> a second.</summary>
    /// <param name="inBackground">The window is unfocused or minimised.</param>
    /// <param name="mustDraw">Something needs this frame's picture (the first frame, a screenshot).</param>
    public bool BeginFrame(bool inBackground, bool mustDraw)
    {
        double now = _clock.NowSeconds;
        // The first frame, and the first after running uncapped, set the rhythm the next deadlines follow.
        if (double.IsNaN(_nextFrame)) _nextFrame = now;
        int drawFps = inBackground && BackgroundDrawFps > 0 ? BackgroundDrawFps : Uncapped ? TargetFps : 0;
        bool draw = mustDraw || drawFps == 0 || double.IsNaN(_lastDraw) || now - _lastDraw >= 1.0 / drawFps - Slack;
        if (draw) _lastDraw = now;
        return draw;
    }

    /// <summary>Ends a frame: waits until the next one is due (one interval after this one's start); returns the seconds waited.</summary>
    public double EndFrame()
    {
        double now = _clock.NowSeconds;
        if (Uncapped || TargetFps == 0 || double.IsNaN(_nextFrame))
        {
            _nextFrame = double.NaN;
            return 0;
        }
        _nextFrame += 1.0 / TargetFps;
        if (_nextFrame <= now)
        {
            _nextFrame = now;
            return 0;
        }
        double seconds = _nextFrame - now;
        _wait(seconds);
        return seconds;
    }
}
