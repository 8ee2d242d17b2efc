/*
 * Checks GameTimer and the TimerRunner behind it by moving a headless engine forward one frame at
 * a time. Each test opens a TestEngine before it schedules anything, advances time only through
 * engine.Host.Step, and then reads counters or lists that the timer actions changed. The step
 * lengths are sums of powers of two, such as 0.0625 and 0.25, so float additions are exact and a
 * timer falls due in the very frame the test expects. Time and the runner are static state, so the
 * class belongs to the "Engine" collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using Common;
using Engine;
using static Common.GameTimer;

namespace Scripts.Tests;

[Collection("Engine")]
public class GameTimerTests
{
    [Fact]
    public void Delay_runs_once_when_its_time_has_come()
    {
        using var engine = new TestEngine();
        int runs = 0;

        // Two steps of 0.25 add up to exactly 0.5, so the second assertion also shows that a timer
        // runs when the clock equals its due time, not only once it has passed.
        var handle = GameTimer.Delay(0.5f, () => runs++);

        engine.Host.Step(0.25f);
        Assert.Equal(0, runs);
        engine.Host.Step(0.25f);
        Assert.Equal(1, runs);
        // One more second shows that the timer was removed after its run, not just moved on.
        engine.Host.Step(1f);
        Assert.Equal(1, runs);
        Assert.True(handle.Id > 0);
        Assert.Equal(0, TimerRunner.Instance.PendingCount);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]     // 0 runs once, like 1
    [InlineData(-1, 10)]   // until stopped: every one of the ten frames
    public void Repeat_runs_the_given_number_of_times(int repeatTimes, int expectedRuns)
    {
        using var engine = new TestEngine();
        int runs = 0;

        // With no delay and a period equal to the step, the timer is due in each frame. Ten frames
        // therefore leave room for ten runs, and a smaller count comes from repeatTimes alone.
        GameTimer.Repeat(0f, 0.0625f, () => runs++, repeatTimes);
        for (int i = 0; i < 10; i++) engine.Host.Step(0.0625f);

        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void At_time_scale_zero_the_game_clock_stands_still_and_the_unscaled_one_runs()
    {
        using var engine = new TestEngine();
        // From here a step adds nothing to game time but its full length to unscaled time. The
        // scaled timer still gets the run that is due at once; its next one, a game second later,
        // is never reached.
        Time.TimeScale = 0f;
        int scaled = 0, unscaled = 0;

        GameTimer.Repeat(0f, 1f, () => scaled++);
        GameTimer.Repeat(0f, 1f, () => unscaled++, unscaled: true);

        engine.Host.Step(0.5f);
        Assert.Equal(1, scaled);     // due at once: the first run comes in the next frame
        Assert.Equal(1, unscaled);

        for (int i = 0; i < 6; i++) engine.Host.Step(0.5f);

        Assert.Equal(1, scaled);
        Assert.Equal(4, unscaled);   // real time 3.5 s: runs at 0.5, 1.5, 2.5, 3.5
    }

    [Fact]
    public void A_late_repeating_timer_runs_once_and_takes_its_cadence_from_now()
    {
        using var engine = new TestEngine();
        var runTimes = new List<float>();

        // The action stores the game time of each run, so the list shows both how often and when
        // it ran.
        GameTimer.Repeat(0f, 0.125f, () => runTimes.Add(Time.GameTime));

        engine.Host.Step(0.0625f);   // first run
        engine.Host.Step(0.5f);      // four periods late: one run, no catching up
        Assert.Equal([0.0625f, 0.5625f], runTimes);

        // A cadence counted from the first due time, 0, would put a run at 0.625. None may come
        // here, which tells the two rules apart.
        engine.Host.Step(0.0625f);   // 0.625: the next run is due at 0.5625 + 0.125
        Assert.Equal(2, runTimes.Count);
        engine.Host.Step(0.0625f);   // 0.6875
        Assert.Equal([0.0625f, 0.5625f, 0.6875f], runTimes);
    }

    [Fact]
    public void Invalid_requests_log_an_error_and_return_the_null_handle()
    {
        using var engine = new TestEngine();

        // One request for each rule: no negative delay, no null action, no zero repeat rate, no
        // NaN. NaN needs its own case because ordered comparisons with it are false, so a plain
        // "less than zero" test lets it through.
        var delay = GameTimer.Delay(-1f, () => { });
        var noAction = GameTimer.Delay(1f, null!);
        var repeat = GameTimer.Repeat(0f, 0f, () => { });
        var nan = GameTimer.Delay(float.NaN, () => { });

        Assert.All(new[] { delay, noAction, repeat, nan }, h => Assert.Equal(-1, h.Id));
        Assert.Same(GameTimer.NullTimerHandle, delay);
        Assert.True(engine.LogSink.Contains(LogLevel.Error, "Invalid Delay or null Action delay: -1, action: System.Action"));
        // A null action formats as empty text, so nothing follows "action: " here, where the line
        // before ends in the delegate's type name.
        Assert.True(engine.LogSink.Contains(LogLevel.Error, "Invalid Delay or null Action delay: 1, action: "));
        Assert.True(engine.LogSink.Contains(LogLevel.Error, "Invalid Repeat delay: 0, repeatRate: 0, action: "));
        Assert.Equal(0, TimerRunner.Instance.PendingCount);
    }

    [Fact]
    public void An_action_that_stops_its_own_timer_does_not_run_again()
    {
        using var engine = new TestEngine();
        int runs = 0;
        TimerHandle? handle = null;

        // The lambda captures the variable, not its value, so the handle is set by the time the
        // first step runs the action. Without the stop, five frames would give five runs.
        handle = GameTimer.Repeat(0f, 0.0625f, () => { runs++; handle.Stop(); });
        for (int i = 0; i < 5; i++) engine.Host.Step(0.0625f);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_delay_of_zero_started_by_an_action_runs_in_the_next_frame()
    {
        using var engine = new TestEngine();
        var log = new List<string>();

        // The inner delay is added while the runner is working through the current frame. It has
        // to wait for the next one; otherwise an action that keeps restarting itself with delay
        // zero would never let the frame end.
        GameTimer.Delay(0f, () =>
        {
            log.Add("first@" + Time.FrameCount);
            GameTimer.Delay(0f, () => log.Add("other@" + Time.FrameCount));
        });

        engine.Host.Step();
        Assert.Equal(["first@1"], log);
        engine.Host.Step();
        Assert.Equal(["first@1", "other@2"], log);
    }

    [Fact]
    public void A_timer_stopped_earlier_in_the_same_frame_does_not_run()
    {
        using var engine = new TestEngine();
        bool ran = false;
        TimerHandle? second = null;

        // Both timers are due in the same frame and the first one scheduled must run first, so the
        // second is stopped when it is already due but has not run.
        GameTimer.Delay(0f, () => second.Stop());
        second = GameTimer.Delay(0f, () => ran = true);
        engine.Host.Step();
        engine.Host.Step();

        Assert.False(ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        using var engine = new TestEngine();
        int failing = 0, after = 0;

        // The failing timer is scheduled first, so an exception that escaped the runner would keep
        // the second action from running.
        GameTimer.Repeat(0f, 0.0625f, () => { failing++; throw new InvalidOperationException("boom"); });
        GameTimer.Delay(0f, () => after++);
        engine.Host.Step(0.0625f);
        engine.Host.Step(0.0625f);

        Assert.Equal(2, failing);   // a repeating timer whose action throws keeps running
        Assert.Equal(1, after);
        Assert.Equal(2, engine.LogSink.Entries.Count(e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException { Message: "boom" }));
    }

    [Fact]
    public void Handles_with_the_same_id_name_the_same_timer()
    {
        using var engine = new TestEngine();
        bool ran = false;
        var handle = GameTimer.Delay(0.5f, () => ran = true);

        // Only the id links the copy to the timer. Equality, hash code and Stop must all go by it.
        var copy = new TimerHandle(handle.Id);
        Assert.Equal(handle, copy);
        Assert.Equal(handle.GetHashCode(), copy.GetHashCode());
        copy.Stop();
        engine.Host.Step(1f);

        Assert.False(ran);
    }

    [Fact]
    public void Stop_never_makes_a_runner_and_ignores_null_and_unknown_handles()
    {
        using var engine = new TestEngine();

        // The call on a null reference below can get through only because Stop is an extension
        // method: the null arrives as an argument.
        new TimerHandle(12345).Stop();
        ((TimerHandle?)null).Stop();
        GameTimer.NullTimerHandle.Stop();

        Assert.False(TimerRunner.HasManagedInstance());
    }

    [Fact]
    public void Ids_are_not_reused_after_the_runner_is_cleared()
    {
        using var engine = new TestEngine();
        bool oldRan = false, newRan = false;
        var old = GameTimer.Delay(0.5f, () => oldRan = true);
        // Fetched before the clear, because afterwards the old runner's object can no longer be
        // reached through Instance.
        var oldRunnerObject = TimerRunner.Instance.SceneObject;

        TimerRunner.ClearStatic();
        Assert.False(EngineObject.IsAlive(oldRunnerObject));
        Assert.False(TimerRunner.HasManagedInstance());

        var fresh = GameTimer.Delay(0.5f, () => newRan = true);
        // The id counter has to outlive the runner. If it started over, old and fresh could share
        // an id.
        Assert.True(fresh.Id > old.Id);
        old.Stop();   // a stale handle must not stop the new timer
        engine.Host.Step(1f);

        Assert.False(oldRan);   // pending timers went with the old runner
        Assert.True(newRan);
    }

    [Fact]
    public void Clearing_the_runner_from_an_action_drops_the_timers_due_in_the_same_frame()
    {
        using var engine = new TestEngine();
        bool dropped = false, fresh = false;
        // This action removes the runner in the middle of its own frame. The second timer is
        // already due then and must still be dropped, while the one started after the clear runs
        // on the new runner by the second step.
        GameTimer.Delay(0f, () =>
        {
            TimerRunner.ClearStatic();
            GameTimer.Delay(0f, () => fresh = true);   // goes to a new runner
        });
        GameTimer.Delay(0f, () => dropped = true);

        engine.Host.Step();
        engine.Host.Step();

        Assert.False(dropped);
        Assert.True(fresh);
    }

    [Fact]
    public void Ids_keep_growing_across_engines()
    {
        int first;
        // The first engine is disposed at the end of this statement, before the next is made, so a
        // growing id shows that the counter belongs to the process and not to an engine.
        using (var engine = new TestEngine()) first = GameTimer.Delay(1f, () => { }).Id;
        using var next = new TestEngine();
        Assert.True(GameTimer.Delay(1f, () => { }).Id > first);
    }

    [Fact]
    public void The_runner_survives_scene_loads_with_its_timers()
    {
        using var engine = new TestEngine();
        bool ran = false;
        GameTimer.Delay(0.5f, () => ran = true);

        // The load comes while the timer is pending. If the runner's object went away with the old
        // scene, the timer would be lost.
        engine.Host.Context.Scenes.LoadScene("Next", _ => { });
        engine.Host.Step(1f);

        Assert.True(ran);
    }
}
