namespace Engine;

/// <summary>A clock that moves only when told to; the headless host steps it by each frame's delta.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>The time the clock was moved to.</summary>
    public double NowSeconds { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        NowSeconds += seconds;
    }
}
