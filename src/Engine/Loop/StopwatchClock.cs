using System.Diagnostics;

namespace Engine;

/// <summary>Real, monotonic time since the clock was made.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <summary>Real seconds since the clock was made.</summary>
    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
