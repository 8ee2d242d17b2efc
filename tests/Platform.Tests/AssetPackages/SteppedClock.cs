/*
 * Provides a TimeProvider whose time stands still until Advance moves it. CreateTimer registers
 * timers in a shared list, and Advance repeatedly takes the earliest one due, sets the time to its
 * due point and runs its callback. One lock guards the time, the list and the timers' schedules,
 * but callbacks run outside it.
 */
namespace Platform.Tests.AssetPackages;

/// <summary>A clock that moves only when a test steps it; its timers fire, in due order, on the stepping thread.</summary>
public sealed class SteppedClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<SteppedTimer> _timers = new();
    private readonly DateTimeOffset _start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Ticks since _start. With the frequency at TicksPerSecond, a timestamp can be added to _start
    /// unconverted.
    /// </summary>
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _now;
    }

    public override DateTimeOffset GetUtcNow() => _start.AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        // Must come before Change, which returns false for a timer not in the list.
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on by <paramref name="span"/>, firing every timer that falls due on the way.</summary>
    public void Advance(TimeSpan span)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(span, TimeSpan.Zero);
        long target;
        lock (_gate) target = _now + span.Ticks;
        while (true)
        {
            SteppedTimer? next;
            lock (_gate)
            {
                // Searched afresh each round, since a callback may add, change or dispose timers.
                // A timer due at 1 s with a 1 s period fires twice in Advance(2.5 s) and is left
                // due at 3 s.
                next = _timers.Where(t => t.Due is { } due && due <= target).MinBy(t => t.Due);
                if (next is null) { _now = target; return; }
                _now = Math.Max(_now, next.Due!.Value);
                // Set before the callback runs, so a Change or Dispose made inside it has the last
                // word.
                next.Due = next.Period is { } period ? _now + period : null;
            }
            next.Fire();
        }
    }

    private sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long? Due;
        public long? Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                if (!clock._timers.Contains(this)) return false;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime.Ticks;
                // A zero period means a single shot; kept as a period, it would stay due and
                // Advance would never end.
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period.Ticks;
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
