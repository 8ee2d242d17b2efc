namespace Common;

/// <summary>Delayed and repeating callbacks on the main thread, run once per frame by one <see cref="TimerRunner"/>.</summary>
public static partial class GameTimer
{
    /// <summary>The handle returned for rejected requests (id -1).</summary>
    public static readonly TimerHandle NullTimerHandle = new(-1);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delayTimeSec"/> seconds; makes the runner when needed.</summary>
    public static TimerHandle Delay(float delayTimeSec, Action action, bool unscaled = false)
        => TimerRunner.Instance.Delay(delayTimeSec, action, unscaled);

    /// <summary>Runs <paramref name="action"/> after a delay, then every <paramref name="repeatRateSec"/> seconds,
    /// <paramref name="repeatTimes"/> runs in all (negative: until stopped); makes the runner when needed.</summary>
    public static TimerHandle Repeat(float delayTimeSec, float repeatRateSec, Action action, int repeatTimes = -1, bool unscaled = false)
        => TimerRunner.Instance.Repeat(delayTimeSec, repeatRateSec, action, repeatTimes, unscaled);

    /// <summary>Removes the timer of the handle; does nothing without a runner or for a null or unknown handle.</summary>
    public static void Stop(this TimerHandle? timerHandle)
    {
        if (timerHandle is null || !TimerRunner.HasLiveInstance) return;
        TimerRunner.Instance.Stop(timerHandle);
    }
}
