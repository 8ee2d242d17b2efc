/*
 * Gives the server a clock whose time is a tick count raised only by Advance. CreateTimer arms a
 * SteppedTimer, which lists itself in _timers with its due tick; Advance adds the step first and
 * then fires the listed timers that are due, earliest first. _lock guards the list, so timers can
 * be made or disposed on other threads.
 */
namespace Network.Tests;

/// <summary>A clock for the game server that moves only when a test steps it; its timers fire inside <see cref="Advance"/>, on the test's thread.</summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<SteppedTimer> _timers = new();
    private readonly DateTimeOffset _start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private long _ticks;

    /// <summary>
    /// Timestamps are TimeSpan ticks, so a step's Ticks can be added to the count without
    /// conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => _start.AddTicks(GetTimestamp());

    /// <summary>Timers made and not disposed.</summary>
    public int ActiveTimers
    {
        // Only armed timers are listed: a one-shot leaves once it has fired.
        get { lock (_lock) return _timers.Count; }
    }

    /// <summary>Moves the clock on by <paramref name="step"/> and runs the callbacks of the timers that fall due.</summary>
    public void Advance(TimeSpan step)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, TimeSpan.Zero);
        long now = Interlocked.Add(ref _ticks, step.Ticks);
        // Due timers are looked up again after a callback: a period of 5 s and a step of 20 s give
        // four callbacks, and they all read the final time.
        while (true)
        {
            SteppedTimer? due;
            lock (_lock) due = _timers.Where(t => t.Due <= now).MinBy(t => t.Due);
            if (due is null) return;
            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class SteppedTimer(SteppedTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public long Due { get; private set; } = long.MaxValue;
        private long _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
                _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock.GetTimestamp() + dueTime.Ticks;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Fire()
        {
            // The timer moves on by a period or leaves the list; left as it was, it would stay due
            // and Advance would not end. The callback runs after the lock is released.
            lock (clock._lock)
            {
                if (_period > 0) Due += _period;
                else clock._timers.Remove(this);
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (clock._lock) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
