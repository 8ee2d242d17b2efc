namespace Skeletal;

/// <summary>A named set of timelines over a duration (the time of its last key, unless the file says longer).</summary>
public sealed class SkeletalAnimation
{
    private readonly HashSet<long> _properties;

    public SkeletalAnimation(string name, IReadOnlyList<Timeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        _properties = timelines.Where(t => t is not Skeletal.EventTimeline).Select(t => t.PropertyId).ToHashSet();
        EventTimeline = timelines.OfType<Skeletal.EventTimeline>().FirstOrDefault();
    }

    public string Name { get; }
    public IReadOnlyList<Timeline> Timelines { get; }
    public float Duration { get; }
    public EventTimeline? EventTimeline { get; }

    /// <summary>Whether some timeline of this animation writes the property (see <see cref="Timeline.PropertyId"/>).</summary>
    public bool Keys(long propertyId) => _properties.Contains(propertyId);

    /// <summary>Poses the skeleton at <paramref name="time"/> and adds the event keys passed since <paramref name="lastTime"/>
    /// (−1 before the first apply). Times run on (not wrapped); a looping animation wraps them itself, a non-looping one
    /// holds at its end.</summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha = 1f, MixBlend blend = MixBlend.Setup)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        float t = Wrap(time, loop);
        foreach (var timeline in Timelines)
        {
            if (timeline is Skeletal.EventTimeline) continue;
            timeline.Apply(skeleton, lastTime, t, null, alpha, blend);
        }
        ApplyEvents(lastTime, time, loop, events);
    }

    /// <summary>Adds the event keys passed between the two times and poses nothing.</summary>
    public void ApplyEvents(float lastTime, float time, bool loop, List<SkeletonEvent>? events)
    {
        if (EventTimeline is null || events is null) return;
        float d = Duration;
        if (!loop || d <= 0f)
        {
            EventTimeline.Collect(lastTime < 0f ? -1f : Math.Min(lastTime, d), Math.Min(time, d), events);
            return;
        }
        if (lastTime < 0f) { EventTimeline.Collect(-1f, time % d, events); return; }
        float lastLoop = MathF.Floor(lastTime / d), loopNow = MathF.Floor(time / d);
        float from = lastTime - lastLoop * d, to = time - loopNow * d;
        if (loopNow > lastLoop)
        {
            EventTimeline.Collect(from, d, events);
            EventTimeline.Collect(-1f, to, events);
        }
        else EventTimeline.Collect(from, to, events);
    }

    /// <summary>The time within the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float Wrap(float time, bool loop)
    {
        if (loop && Duration > 0f) return time % Duration;
        return Math.Min(time, Duration);
    }

    public override string ToString() => Name;
}
