namespace Engine;

/// <summary>A source of real time in seconds; the frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start; never goes back.</summary>
    double NowSeconds { get; }
}
