namespace SpineToFrameAnimation;

/// <summary>What every frame-animation player offers: the animation, its timing and its events.</summary>
public interface IFrameAnimation
{
    /// <summary>The animation (action) being played; setting it selects the animation.</summary>
    string animationName { get; set; }

    /// <summary>The frame at which a newly selected animation starts.</summary>
    int firstFrame { get; set; }

    /// <summary>No time advances while set.</summary>
    bool paused { get; set; }

    /// <summary>Advance by the unscaled frame time instead of the scaled one.</summary>
    bool unScaleTime { get; set; }

    /// <summary>Wrap at the end instead of holding the last frame.</summary>
    bool loop { get; set; }

    /// <summary>Multiplier of the frame time.</summary>
    float speed { get; set; }

    /// <summary>Which events are raised (0: none).</summary>
    EventType needExtEvent { get; set; }

    /// <summary>Receives the events: the kind, the frame and the time.</summary>
    Action<EventType, int, float>? OnEvent { get; set; }

    /// <summary>Sets <see cref="loop"/> to <paramref name="isLoop"/>, then <see cref="animationName"/> to <paramref name="ani"/>.</summary>
    void Play(string ani, bool isLoop = true);

    /// <summary>Adds a frame number to the frames that raise <see cref="EventType.Frame"/>.</summary>
    void RegEvent(int frame);

    /// <summary>Removes a frame number.</summary>
    void UnRegEvent(int frame);

    /// <summary>Adds a time in seconds to the times that raise <see cref="EventType.Time"/> (kept sorted, duplicates allowed).</summary>
    void RegEvent(float time);

    /// <summary>Removes the first equal time.</summary>
    void UnRegEvent(float time);
}
