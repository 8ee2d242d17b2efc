namespace SpineToFrameAnimation;

/// <summary>The registered frames and times of a player, and the walk over the times an update passed.</summary>
/// <remarks>
/// An update covers the times after the one before it, up to and including its own: (previous, current]. The first
/// update after the running time started at 0 also takes 0 itself, so a time registered at 0 is raised there and a
/// time on the boundary between two updates is raised once, in the earlier one.
/// </remarks>
internal sealed class FrameEvents
{
    private readonly HashSet<int> _regFrames = new();
    private readonly List<float> _regTimes = new();

    public IReadOnlyList<float> Times => _regTimes;

    public bool HasFrame(int frame) => _regFrames.Contains(frame);

    public void Add(int frame) => _regFrames.Add(frame);

    public void Remove(int frame) => _regFrames.Remove(frame);

    public void Add(float time)
    {
        _regTimes.Add(time);
        _regTimes.Sort();
    }

    public void Remove(float time)
    {
        int i = _regTimes.IndexOf(time);
        if (i >= 0) _regTimes.RemoveAt(i);
    }

    /// <summary>Raises <see cref="EventType.Time"/> once for each registered time in the window the update passed.</summary>
    /// <param name="from">The running time before the update.</param>
    /// <param name="to">The running time after it (below <paramref name="from"/> when time runs backwards).</param>
    /// <param name="fromStart">Whether <paramref name="from"/> is the start of the running time, which then belongs to the window.</param>
    public void RaiseTimes(double from, double to, bool fromStart, int frame, Action<EventType, int, float> onEvent)
    {
        if (_regTimes.Count == 0 || from == to && !fromStart) return;
        double lo = Math.Min(from, to), hi = Math.Max(from, to);
        bool takeLo = fromStart && to >= from;
        for (int i = 0; i < _regTimes.Count; i++)
        {
            double t = _regTimes[i];
            if (t > hi) break;
            if (t < lo || t == lo && !takeLo) continue;
            onEvent(EventType.Time, frame, (float)to);
        }
    }
}
