namespace Skeletal;

/// <summary>Keys over time for one property. Before the first key a timeline writes its property's setup value;
/// after the last key the last's value holds.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times)
    {
        if (times.Length == 0) throw new ArgumentException("A timeline needs at least one key.", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException($"Key times must not go back: key {i} at {times[i]} after {times[i - 1]}.", nameof(times));
        Times = times;
    }

    public float[] Times { get; }
    public float LastTime => Times[^1];

    /// <summary>Identifies the property written (kind and bone or slot), so mixing knows which animations share one.</summary>
    public abstract long PropertyId { get; }

    /// <summary>Writes the value at <paramref name="time"/>; event timelines instead add the keys in (lastTime, time].</summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend);

    /// <summary>Puts the property back to its setup value.</summary>
    public abstract void ResetToSetup(Skeleton skeleton);

    internal static long Property(TimelineProperty kind, int index) => ((long)kind << 32) | (uint)index;

    /// <summary>Index of the last key at or before <paramref name="time"/>; −1 before the first.</summary>
    protected static int KeyAtOrBefore(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        if (time < times[0]) return -1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
