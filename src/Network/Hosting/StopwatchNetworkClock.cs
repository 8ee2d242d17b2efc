using System.Diagnostics;

namespace Tavrel.Network;

/// <summary>A real-time clock whose frame length is the time between two calls of <see cref="BeginFrame"/>.</summary>
/// <remarks>The host calls <see cref="BeginFrame"/> once per frame; until it does, frames last 0 seconds and no time-out advances.</remarks>
public sealed class StopwatchNetworkClock : INetworkClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _lastFrame;
    private float _delta;

    /// <summary>Seconds between the two most recent frame starts.</summary>
    public float unscaledDeltaTime => Volatile.Read(ref _delta);

    /// <summary>Seconds since the clock was made.</summary>
    public float realtimeSinceStartup => (float)_stopwatch.Elapsed.TotalSeconds;

    /// <summary>Marks the start of a frame.</summary>
    public void BeginFrame()
    {
        double now = _stopwatch.Elapsed.TotalSeconds;
        Volatile.Write(ref _delta, (float)(now - _lastFrame));
        _lastFrame = now;
    }
}
