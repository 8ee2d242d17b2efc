namespace Skeletal;

/// <summary>Plays animations on numbered tracks over a skeleton. Higher tracks are layered over lower ones. Each
/// track has a current entry, possibly an entry fading out under it, and a queue of entries to follow.
/// <para>Changes (set, add, empty, clear) and what <see cref="Update"/> and <see cref="Apply"/> find (completions,
/// mixes ending, event keys passed) are queued as events and raised at the end of <see cref="Update"/>,
/// <see cref="Apply"/> or <see cref="ApplyEventTimelinesOnly"/>, on the caller's (main) thread; handlers may set and
/// add animations, whose events join the same queue. A track entry's listeners hear an event before the state's.</para></summary>
public sealed class AnimationState
{
    private static readonly SkeletalAnimation EmptyAnimation = new("<empty>", [], 0f);

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(AnimationEventKind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = new();
    private readonly List<SkeletonEvent> _events = new();
    private readonly List<SkeletalAnimation> _appliedOnTrack0 = new();
    private readonly List<SkeletalAnimation> _applyingOnTrack0 = new();
    private bool _draining;
    private float _timeScale = 1f;

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public AnimationStateData Data { get; }

    /// <summary>Each track's current entry (null for an empty track).</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Multiplies every update's time; 0 pauses every track.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale is a finite number, 0 or more.");
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Dispose;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        return trackIndex < _tracks.Count ? _tracks[trackIndex] : null;
    }

    /// <summary>Plays an animation by name now, replacing the track's entry (faded out over the mix duration) and
    /// dropping its queue. An unknown name is an <see cref="ArgumentException"/> listing the animations.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
        => SetAnimation(trackIndex, Data.SkeletonData.FindAnimation(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var current = Track(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop);
        if (current is not null)
        {
            DisposeQueued(current);
            entry.MixDuration = Data.GetMix(current.Animation, animation);
        }
        SetCurrent(trackIndex, entry, naturalNext: false);
        return entry;
    }

    /// <summary>Queues an animation by name after the track's last entry. It starts <paramref name="delaySeconds"/>
    /// after that entry started; a delay of 0 or less counts from when that entry's animation has played once, less
    /// the mix duration. On an empty track it starts after the delay.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delaySeconds)
        => AddAnimation(trackIndex, Data.SkeletonData.FindAnimation(animationName), loop, delaySeconds);

    public TrackEntry AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckSeconds(delaySeconds, nameof(delaySeconds), allowNegative: true);
        return Queue(trackIndex, new TrackEntry(this, trackIndex, animation, loop), delaySeconds, null);
    }

    /// <summary>Fades the track out to the pose beneath it (the setup pose on track 0) over the mix duration, then
    /// leaves the track empty.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDurationSeconds)
    {
        CheckSeconds(mixDurationSeconds, nameof(mixDurationSeconds), allowNegative: false);
        var current = Track(trackIndex);
        var entry = new TrackEntry(this, trackIndex, EmptyAnimation, false) { MixDuration = mixDurationSeconds, TrackEnd = mixDurationSeconds };
        if (current is not null) DisposeQueued(current);
        SetCurrent(trackIndex, entry, naturalNext: false);
        return entry;
    }

    /// <summary>Queues a fade-out like <see cref="SetEmptyAnimation"/> after the track's last entry.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDurationSeconds, float delaySeconds)
    {
        CheckSeconds(mixDurationSeconds, nameof(mixDurationSeconds), allowNegative: false);
        CheckSeconds(delaySeconds, nameof(delaySeconds), allowNegative: true);
        var entry = new TrackEntry(this, trackIndex, EmptyAnimation, false) { TrackEnd = mixDurationSeconds };
        return Queue(trackIndex, entry, delaySeconds, mixDurationSeconds);
    }

    /// <summary>Fades every track out over the mix duration.</summary>
    public void SetEmptyAnimations(float mixDurationSeconds)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i] is not null) SetEmptyAnimation(i, mixDurationSeconds);
    }

    /// <summary>Empties every track; the skeleton keeps its last pose.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _appliedOnTrack0.Clear();
    }

    /// <summary>Empties one track: its entries end, queued ones are disposed; the skeleton keeps its last pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        if (trackIndex >= _tracks.Count || _tracks[trackIndex] is not { } current) return;
        DisposeQueued(current);
        if (current.MixingFrom is { } from) EndEntry(from);
        current.MixingFrom = null;
        EndEntry(current);
        _tracks[trackIndex] = null;
    }

    /// <summary>Drops every event not yet raised.</summary>
    public void ClearListenerNotifications() => _queue.Clear();

    /// <summary>Advances every track by <paramref name="deltaSeconds"/> × <see cref="TimeScale"/> (× each entry's own
    /// scale): delays, completions, queued entries starting, fades ending, entries reaching their end. Then raises
    /// the queued events.</summary>
    public void Update(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A time step is a finite number of seconds, 0 or more.");
        float delta = deltaSeconds * _timeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current) continue;
            if (current.MixingFrom is { } from)
            {
                current.MixTime += delta;
                from.TrackTime += delta * from.TimeScale;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    EndEntry(from);
                }
            }
            float before = current.TrackTime, after = before + delta * current.TimeScale;
            current.TrackTime = after;
            if (after >= 0f) CheckComplete(current, before, after);
            if (current.Next is { } next && after >= next.Delay)
            {
                float overshoot = after - next.Delay;
                next.TrackTime = current.TimeScale > 0f ? overshoot / current.TimeScale * next.TimeScale : 0f;
                current.Next = null;
                SetCurrent(i, next, naturalNext: true);
                continue;
            }
            if (after >= current.TrackEnd && current.MixingFrom is null)
            {
                EndEntry(current);
                _tracks[i] = null;
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton from every track (lower tracks first) and raises the event keys passed since the
    /// last apply. Local poses only: call <see cref="Skeleton.UpdateWorldTransform"/> afterwards.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data, Data.SkeletonData)) throw new ArgumentException($"The skeleton is of \"{skeleton.Data.Name}\", the state of \"{Data.SkeletonData.Name}\".", nameof(skeleton));
        _applyingOnTrack0.Clear();
        if (_appliedOnTrack0.Count > 0 && (_tracks.Count == 0 || _tracks[0] is not { TrackTime: >= 0f }))
            ResetDeparted(skeleton, null, null);
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current || current.TrackTime < 0f) continue;
            var blend = i == 0 ? MixBlend.Setup : MixBlend.Current;
            var from = current.MixingFrom;
            if (i == 0)
            {
                _applyingOnTrack0.Add(current.Animation);
                if (from is not null) _applyingOnTrack0.Add(from.Animation);
                ResetDeparted(skeleton, current.Animation, from?.Animation);
            }
            if (from is null)
            {
                float t = current.AnimationTime;
                foreach (var timeline in current.Animation.Timelines)
                    if (timeline is not EventTimeline) timeline.Apply(skeleton, 0f, t, null, current.Alpha, blend);
            }
            else
            {
                float mix = current.MixDuration > 0f ? Math.Min(1f, current.MixTime / current.MixDuration) : 1f;
                float ft = from.AnimationTime;
                foreach (var timeline in from.Animation.Timelines)
                {
                    if (timeline is EventTimeline) continue;
                    bool shared = current.Animation.Keys(timeline.PropertyId);
                    // Discrete keys cannot fade: the outgoing entry's hold until the fade ends unless the new one keys them too.
                    if (timeline is AttachmentTimeline or DrawOrderTimeline) { if (!shared) timeline.Apply(skeleton, 0f, ft, null, 1f, blend); continue; }
                    timeline.Apply(skeleton, 0f, ft, null, shared ? from.Alpha : (1f - mix) * from.Alpha, blend);
                }
                float t = current.AnimationTime;
                foreach (var timeline in current.Animation.Timelines)
                {
                    if (timeline is EventTimeline) continue;
                    bool shared = from.Animation.Keys(timeline.PropertyId);
                    timeline.Apply(skeleton, 0f, t, null, mix * current.Alpha, shared ? MixBlend.Current : blend);
                }
            }
            QueueEventKeys(current, issue: true);
        }
        _appliedOnTrack0.Clear();
        _appliedOnTrack0.AddRange(_applyingOnTrack0);
        Drain();
    }

    /// <summary>Moves every entry's event keys on to its track time without posing anything; raises them when
    /// <paramref name="issueEvents"/> is set, else skips them.</summary>
    public void ApplyEventTimelinesOnly(Skeleton skeleton, bool issueEvents)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (var current in _tracks)
            if (current is not null && current.TrackTime >= 0f) QueueEventKeys(current, issueEvents);
        Drain();
    }

    private void QueueEventKeys(TrackEntry entry, bool issue)
    {
        if (issue)
        {
            _events.Clear();
            entry.Animation.ApplyEvents(entry.LastApplied, entry.TrackTime, entry.Loop, _events);
            foreach (var e in _events) _queue.Add((AnimationEventKind.Event, entry, e));
        }
        entry.LastApplied = entry.TrackTime;
    }

    // Properties keyed on track 0 by an animation that no longer plays there go back to setup, so a cut from "walk"
    // to "attack" does not leave the legs where "walk" had them.
    private void ResetDeparted(Skeleton skeleton, SkeletalAnimation? current, SkeletalAnimation? from)
    {
        foreach (var old in _appliedOnTrack0)
        {
            if (ReferenceEquals(old, current) || ReferenceEquals(old, from)) continue;
            foreach (var timeline in old.Timelines)
            {
                if (timeline is EventTimeline) continue;
                long id = timeline.PropertyId;
                if ((current is not null && current.Keys(id)) || (from is not null && from.Keys(id))) continue;
                timeline.ResetToSetup(skeleton);
            }
        }
    }

    private static void CheckComplete(TrackEntry entry, float before, float after)
    {
        float d = entry.Animation.Duration;
        bool complete;
        if (entry.Loop && d > 0f) complete = after >= d && MathF.Floor(after / d) > MathF.Floor(Math.Max(before, 0f) / d);
        else complete = !entry.CompletedOnce && after >= d;
        if (!complete) return;
        entry.CompletedOnce = true;
        entry.State._queue.Add((AnimationEventKind.Complete, entry, null));
    }

    private TrackEntry Queue(int trackIndex, TrackEntry entry, float delay, float? mixDuration)
    {
        var last = Track(trackIndex);
        if (last is null)
        {
            entry.MixDuration = mixDuration ?? 0f;
            SetCurrent(trackIndex, entry, naturalNext: false);
            if (delay > 0f) entry.TrackTime = -delay;
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.MixDuration = mixDuration ?? Data.GetMix(last.Animation, entry.Animation);
        if (delay <= 0f) delay = Math.Max(delay + last.Animation.Duration - entry.MixDuration, 0f);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    private void SetCurrent(int trackIndex, TrackEntry entry, bool naturalNext)
    {
        var current = _tracks[trackIndex];
        if (current is not null)
        {
            current.Interrupted = true;
            current.ReplacedByNext = naturalNext;
            _queue.Add((AnimationEventKind.Interrupt, current, null));
            bool applied = current.LastApplied >= 0f;
            if (entry.MixDuration > 0f && applied)
            {
                // One fade at a time: whatever was fading under the replaced entry stops now.
                if (current.MixingFrom is { } older) EndEntry(older);
                current.MixingFrom = null;
                entry.MixingFrom = current;
            }
            else
            {
                // Replaced before it ever posed (or with no fade): nothing to fade out, but its own fade carries on.
                entry.MixingFrom = applied ? null : current.MixingFrom;
                if (!applied && current.MixingFrom is not null) entry.MixTime = current.MixTime;
                if (applied && current.MixingFrom is { } older) EndEntry(older);
                current.MixingFrom = null;
                EndEntry(current);
            }
        }
        _tracks[trackIndex] = entry;
        entry.Started = true;
        _queue.Add((AnimationEventKind.Start, entry, null));
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        _queue.Add((AnimationEventKind.End, entry, null));
        _queue.Add((AnimationEventKind.Dispose, entry, null));
    }

    private void DisposeQueued(TrackEntry current)
    {
        for (var e = current.Next; e is not null; e = e.Next)
        {
            e.Ended = true;
            _queue.Add((AnimationEventKind.Dispose, e, null));
        }
        current.Next = null;
    }

    private TrackEntry? Track(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(trackIndex, 1000);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        return _tracks[trackIndex];
    }

    private static void CheckSeconds(float seconds, string name, bool allowNegative)
    {
        if (!float.IsFinite(seconds) || (!allowNegative && seconds < 0f))
            throw new ArgumentOutOfRangeException(name, seconds, allowNegative ? "Expected a finite number of seconds." : "Expected a finite number of seconds, 0 or more.");
    }

    // Raises queued events in order. Events queued by handlers join the end of the same pass; a throwing handler
    // leaves the events after it queued for the next pass.
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        int i = 0;
        bool finished = false;
        try
        {
            for (; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                if (kind == AnimationEventKind.Complete && entry.Interrupted && !entry.ReplacedByNext) continue;
                if (entry.Disposed) continue;
                entry.Raise(kind, e);
                switch (kind)
                {
                    case AnimationEventKind.Start: Start?.Invoke(entry); break;
                    case AnimationEventKind.Interrupt: Interrupt?.Invoke(entry); break;
                    case AnimationEventKind.End: End?.Invoke(entry); break;
                    case AnimationEventKind.Dispose:
                        entry.Disposed = true;
                        Dispose?.Invoke(entry);
                        entry.ClearListeners();
                        break;
                    case AnimationEventKind.Complete: Complete?.Invoke(entry); break;
                    case AnimationEventKind.Event: Event?.Invoke(entry, e!); break;
                }
            }
            finished = true;
        }
        finally
        {
            _queue.RemoveRange(0, finished ? _queue.Count : i + 1);
            _draining = false;
        }
    }
}
