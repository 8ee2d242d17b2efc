namespace Engine;

/// <summary>Yield from a routine to wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    /// <summary>How long to wait; zero or less waits for the next frame.</summary>
    public float Seconds { get; } = WaitSeconds.NotNaN(seconds);
}
