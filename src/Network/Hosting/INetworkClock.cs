namespace Tavrel.Network;

/// <summary>The time the network library reads: the host's frame clock, stepped by hand in tests.</summary>
public interface INetworkClock
{
    /// <summary>Unscaled duration of the current frame, in seconds.</summary>
    float unscaledDeltaTime { get; }

    /// <summary>Real time since start-up, in seconds.</summary>
    float realtimeSinceStartup { get; }
}
