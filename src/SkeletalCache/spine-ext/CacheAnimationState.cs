using Skeletal;

namespace SkeletalCache;

/// <summary>The animation state a <see cref="CacheSkeletonAnimation"/> drives: the runtime's state with an extra stepped
/// update that moves track time only in whole steps of the cache's sample interval, so sampled times stay on the
/// cache's frame grid. Everything else forwards to the runtime's state.</summary>
public sealed class CacheAnimationState
{
    private const float GridSlack = 0.0001f;
    private readonly AnimationState _state;
    private float _accDelta;

    public CacheAnimationState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
    }

    /// <summary>The runtime state it wraps.</summary>
    public AnimationState State => _state;

    public AnimationStateData Data => _state.Data;
    public IReadOnlyList<TrackEntry?> Tracks => _state.Tracks;

    public float TimeScale
    {
        get => _state.TimeScale;
        set => _state.TimeScale = value;
    }

    /// <summary>Seconds of track time received but not yet stepped.</summary>
    public float AccumulatedDelta => _accDelta;

    /// <summary>Moves the state on by <paramref name="delta"/>; with a positive <paramref name="sampleInterval"/> and an entry on
    /// track 0, track time moves only to grid points of that interval: nothing until the time gathered reaches the next
    /// point (a point closer than 0.0001 s is skipped for the one after), then to the furthest point reached.</summary>
    public void Update(float delta, float sampleInterval)
    {
        var entry = sampleInterval > 0f ? _state.GetCurrent(0) : null;
        if (entry is null)
        {
            _state.Update(delta);
            return;
        }
        // Gathered and stepped in track time: the state and the entry scale what they are given.
        float scale = _state.TimeScale * entry.TimeScale;
        if (!(scale > 0f))
        {
            _state.Update(delta);
            return;
        }
        float i = sampleInterval;
        _accDelta += delta * scale;
        float t = entry.TrackTime;
        float next = (MathF.Floor(t / i) + 1f) * i;
        if (next - t < GridSlack) next += i;
        if (_accDelta < next - t)
        {
            _state.Update(0f);
            return;
        }
        float reach = MathF.Floor((_accDelta + t) / i) * i;
        float target = Math.Max(next, reach);
        float step = target - t;
        _accDelta = Math.Max(_accDelta - step, 0f);
        _state.Update(step / scale);
    }

    /// <summary>Moves the state on by <paramref name="delta"/> as the runtime does.</summary>
    public void Update(float delta) => _state.Update(delta);

    public void Apply(Skeleton skeleton) => _state.Apply(skeleton);
    public void ApplyEventTimelinesOnly(Skeleton skeleton, bool issueEvents) => _state.ApplyEventTimelinesOnly(skeleton, issueEvents);
    public void ClearTracks() => _state.ClearTracks();
    public void ClearTrack(int trackIndex) => _state.ClearTrack(trackIndex);
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => _state.SetAnimation(trackIndex, animationName, loop);
    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop) => _state.SetAnimation(trackIndex, animation, loop);
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => _state.AddAnimation(trackIndex, animationName, loop, delay);
    public TrackEntry AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delay) => _state.AddAnimation(trackIndex, animation, loop, delay);
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration) => _state.SetEmptyAnimation(trackIndex, mixDuration);
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay) => _state.AddEmptyAnimation(trackIndex, mixDuration, delay);
    public void SetEmptyAnimations(float mixDuration) => _state.SetEmptyAnimations(mixDuration);
    public TrackEntry? GetCurrent(int trackIndex) => _state.GetCurrent(trackIndex);
    public void ClearListenerNotifications() => _state.ClearListenerNotifications();

    public event Action<TrackEntry>? Start { add => _state.Start += value; remove => _state.Start -= value; }
    public event Action<TrackEntry>? Interrupt { add => _state.Interrupt += value; remove => _state.Interrupt -= value; }
    public event Action<TrackEntry>? End { add => _state.End += value; remove => _state.End -= value; }
    public event Action<TrackEntry>? Dispose { add => _state.Dispose += value; remove => _state.Dispose -= value; }
    public event Action<TrackEntry>? Complete { add => _state.Complete += value; remove => _state.Complete -= value; }
    public event Action<TrackEntry, SkeletonEvent>? Event { add => _state.Event += value; remove => _state.Event -= value; }
}
