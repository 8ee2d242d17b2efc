namespace Engine.Animation;

/// <summary>A clip's time on a player: the unwrapped time a player counts, mapped to the clip's own time and its events.</summary>
/// <remarks>
/// Players count time without wrapping (a looping clip's third pass runs from 2 × length to 3 × length) and ask for
/// the events whose occurrences lie in the span an update covered. Every span is half open, so an occurrence on the
/// border of two updates (a loop boundary, the clip's end) falls into exactly one of them, and one long update
/// collects every occurrence it spans, loop after loop.
/// </remarks>
internal static class ClipTimeline
{
    /// <summary>More than this many event calls in one update are dropped with a warning (a tiny clip looping through a huge step).</summary>
    public const int MaxEventsPerUpdate = 10_000;

    /// <summary>The clip time shown at unwrapped time <paramref name="time"/>.</summary>
    /// <remarks>A looping clip at exactly n × length (n ≥ 1) shows its last frame: the pass that just ended.</remarks>
    public static float Map(double time, float length, WrapMode wrap)
    {
        if (length <= 0) return 0f;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                double m = time % length;
                if (m < 0) m += length;
                if (m == 0 && time > 0) return length;
                return (float)m;
            }
            case WrapMode.PingPong:
            {
                double period = 2.0 * length;
                double m = time % period;
                if (m < 0) m += period;
                return (float)(m <= length ? m : period - m);
            }
            default:
                return (float)Math.Clamp(time, 0, length);
        }
    }

    /// <summary>Adds the occurrences of the clip's events between <paramref name="from"/> and <paramref name="to"/>, in the order they are passed.</summary>
    /// <remarks>
    /// Forward (to ≥ from) the span is (from, to], or [from, to] when <paramref name="includeStart"/> (the first update
    /// after the clip started); backward it is [to, from), or [to, from].
    /// </remarks>
    public static void Collect(AnimationClip clip, WrapMode wrap, double from, double to, bool includeStart, List<Occurrence> into, string owner)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        if (from == to && !includeStart) return;
        bool forward = to >= from;
        double lo = forward ? from : to, hi = forward ? to : from;
        bool loInclusive = forward ? includeStart : true;
        bool hiInclusive = forward ? true : includeStart;
        int start = into.Count;
        float length = clip.Length;
        bool repeats = wrap is WrapMode.Loop or WrapMode.PingPong && length > 0;
        bool truncated = false;

        for (int i = 0; i < events.Count && !truncated; i++)
        {
            double e = events[i].Time;
            if (!repeats)
            {
                if (Inside(e, lo, hi, loInclusive, hiInclusive)) into.Add(new Occurrence(e, i, events[i]));
                continue;
            }
            double period = wrap == WrapMode.Loop ? length : 2.0 * length;
            truncated |= AddSeries(e, period, i, events[i], lo, hi, loInclusive, hiInclusive, into, start);
            // Ping-pong passes an inner event again on the way back; one at either end is the turning point, passed once.
            if (wrap == WrapMode.PingPong && e > 0 && e < length && !truncated)
                truncated |= AddSeries(2.0 * length - e, period, i, events[i], lo, hi, loInclusive, hiInclusive, into, start);
        }
        if (truncated)
            Log.Warning($"{owner}: clip '{clip.Name}' passed more than {MaxEventsPerUpdate} events in one update; the rest of them are dropped");

        int count = into.Count - start;
        if (count > 1)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into).Slice(start, count);
            if (forward) span.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Index.CompareTo(b.Index));
            else span.Sort(static (a, b) => a.At != b.At ? b.At.CompareTo(a.At) : b.Index.CompareTo(a.Index));
        }
    }

    private static bool AddSeries(double first, double period, int index, AnimationEvent e, double lo, double hi, bool loIn, bool hiIn, List<Occurrence> into, int start)
    {
        double k = Math.Ceiling((lo - first) / period);
        // The division rounds; step to the first occurrence really inside.
        while (first + (k - 1) * period >= lo && Inside(first + (k - 1) * period, lo, hi, loIn, hiIn)) k--;
        while (first + k * period < lo || (first + k * period == lo && !loIn)) k++;
        for (; ; k++)
        {
            double at = first + k * period;
            if (!Inside(at, lo, hi, loIn, hiIn)) return false;
            // Time counts from 0: a pass before the first exists only for a clip run backwards past its start.
            if (k < 0 && at >= 0) continue;
            if (into.Count - start >= MaxEventsPerUpdate) return true;
            into.Add(new Occurrence(at, index, e));
        }
    }

    private static bool Inside(double t, double lo, double hi, bool loIn, bool hiIn)
        => (t > lo || (loIn && t == lo)) && (t < hi || (hiIn && t == hi));

    internal readonly record struct Occurrence(double At, int Index, AnimationEvent Event);
}
