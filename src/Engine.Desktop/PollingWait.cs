namespace Engine.Desktop;

/// <summary>Waits out the pause between frames in short sleeps, polling the window's events after each.</summary>
/// <remarks>
/// The window layer keeps only what its latest poll saw, so a button pressed and released between two polls is lost.
/// Polling about once a millisecond while the host would sleep anyway keeps a press of a few milliseconds. It sleeps
/// between polls, so an idle window costs next to nothing, and it ends when less than a slice is left, as a sleep of
/// whole milliseconds did, so frames start when they did before.
/// </remarks>
internal sealed class PollingWait
{
    // Slices add up in floating point; without a little slack the last whole one could be skipped.
    private const double Slack = 1e-6;

    private readonly IClock _clock;
    private readonly Action<TimeSpan> _sleep;
    private readonly Action _poll;
    private readonly double _slice;

    /// <param name="clock">Real time.</param>
    /// <param name="sleep">Sleeps the given time (the host sleeps the thread; tests step their clock).</param>
    /// <param name="poll">Polls the window's events and reads them.</param>
    /// <param name="sliceSeconds">Longest sleep between two polls.</param>
    public PollingWait(IClock clock, Action<TimeSpan> sleep, Action poll, double sliceSeconds = 0.001)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(sleep);
        ArgumentNullException.ThrowIfNull(poll);
        if (!(sliceSeconds is > 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(sliceSeconds), sliceSeconds, "The slice must be more than 0 and at most 1 second.");
        _clock = clock;
        _sleep = sleep;
        _poll = poll;
        _slice = sliceSeconds;
    }

    /// <summary>Waits about <paramref name="seconds"/>, polling after each slice; returns the polls made.</summary>
    public int Wait(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return 0;
        double end = _clock.NowSeconds + seconds;
        int polls = 0;
        for (double left = seconds; left >= _slice - Slack; left = end - _clock.NowSeconds)
        {
            _sleep(TimeSpan.FromSeconds(_slice));
            _poll();
            polls++;
        }
        return polls;
    }
}
