namespace SpineToFrameAnimation;

/// <summary>The events a frame-animation player raises, as flags of <see cref="IFrameAnimation.needExtEvent"/>.</summary>
[Flags]
public enum EventType
{
    /// <summary>The last frame of the animation was reached.</summary>
    Complete = 1,

    /// <summary>A registered frame was entered.</summary>
    Frame = 2,

    /// <summary>A registered time was passed.</summary>
    Time = 4,
}
