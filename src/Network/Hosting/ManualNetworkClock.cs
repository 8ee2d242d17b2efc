namespace Tavrel.Network;

/// <summary>A clock that moves only when stepped: for tests, benchmarks and hosts that keep their own time.</summary>
public sealed class ManualNetworkClock : INetworkClock
{
    private float _delta;
    private float _now;

    /// <summary>The duration of the last step.</summary>
    public float unscaledDeltaTime => Volatile.Read(ref _delta);

    /// <summary>The sum of all steps.</summary>
    public float realtimeSinceStartup => Volatile.Read(ref _now);

    /// <summary>Begins a frame of <paramref name="deltaSeconds"/> (0 or more).</summary>
    public void Step(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A step cannot go back in time.");
        Volatile.Write(ref _delta, deltaSeconds);
        Volatile.Write(ref _now, _now + deltaSeconds);
    }
}
