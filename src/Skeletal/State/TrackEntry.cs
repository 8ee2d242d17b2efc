namespace Skeletal;

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>. Its events are raised
/// for this entry alone, before the state's listeners hear the same event.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state, int trackIndex, SkeletalAnimation animation, bool loop)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public AnimationState State { get; }
    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds this entry has played, scaled by its own and the state's time scale. Negative while a delay
    /// on an empty track runs.</summary>
    public float TrackTime { get; set; }

    /// <summary>Track time at which the entry ends and leaves its track (the next entry, if any, takes over);
    /// <see cref="float.MaxValue"/> for never.</summary>
    public float TrackEnd { get; set; } = float.MaxValue;

    /// <summary>For an entry queued behind another: the previous entry's track time at which this one starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Multiplies the state's time scale for this entry; 0 freezes it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How strongly the entry poses the skeleton, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds of cross-fade from the entry this one replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }

    /// <summary>The entry being faded out under this one, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.Wrap(Math.Max(TrackTime, 0f), Loop);

    /// <summary>True once a non-looping entry has played its whole animation, or a looping one its first loop.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    internal float LastApplied { get; set; } = -1f;
    internal bool Started { get; set; }
    internal bool Interrupted { get; set; }
    internal bool Ended { get; set; }
    internal bool Disposed { get; set; }
    internal bool CompletedOnce { get; set; }
    internal bool ReplacedByNext { get; set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Dispose;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void Raise(AnimationEventKind kind, SkeletonEvent? e)
    {
        switch (kind)
        {
            case AnimationEventKind.Start: Start?.Invoke(this); break;
            case AnimationEventKind.Interrupt: Interrupt?.Invoke(this); break;
            case AnimationEventKind.End: End?.Invoke(this); break;
            case AnimationEventKind.Dispose: Dispose?.Invoke(this); break;
            case AnimationEventKind.Complete: Complete?.Invoke(this); break;
            case AnimationEventKind.Event: Event?.Invoke(this, e!); break;
        }
    }

    internal void ClearListeners()
    {
        Start = null; Interrupt = null; End = null; Dispose = null; Complete = null; Event = null;
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
