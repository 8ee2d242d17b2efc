namespace Engine;

/// <summary>Yield from a routine to wait a number of seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long to wait; zero or less waits for the next frame.</summary>
    public float Seconds { get; } = NotNaN(seconds);

    // No time is ever later than NaN seconds: such a wait would never end.
    internal static float NotNaN(float seconds)
        => float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait needs a number of seconds.") : seconds;
}
