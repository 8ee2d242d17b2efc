namespace Engine;

/// <summary>Where a touch is in its life during a frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
