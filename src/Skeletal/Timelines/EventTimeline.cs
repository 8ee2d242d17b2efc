namespace Skeletal;

/// <summary>Event keys, sorted by time. Applying adds the keys in (lastTime, time] to the list; it poses nothing.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(SkeletonEvent[] keys) : base(keys.Select(k => k.Time).ToArray()) => Keys = keys;

    public SkeletonEvent[] Keys { get; }
    public override long PropertyId => Property(TimelineProperty.Event, 0);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
        => Collect(lastTime, time, events);

    /// <summary>Adds the keys with lastTime &lt; key time ≤ time.</summary>
    public void Collect(float lastTime, float time, List<SkeletonEvent>? events)
    {
        if (events is null) return;
        foreach (var k in Keys)
            if (k.Time > lastTime && k.Time <= time) events.Add(k);
    }

    public override void ResetToSetup(Skeleton skeleton) { }
}
