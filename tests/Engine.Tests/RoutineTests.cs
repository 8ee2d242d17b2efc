/*
 * Covers the life of routines, the IEnumerator bodies that a Behaviour starts and owns and that
 * resume as frames are stepped. A typical test starts routines on a Runner, steps the engine by
 * hand, and compares counters or step names with the routine's State. StartRoutine runs the body
 * to its first yield before it returns, so a counting loop already stands at 1 before any step,
 * and many expected numbers rest on that. The tests go from timing and the kinds of wait to
 * failures, stopping, and the death of the owner.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>
/// The tests change static state such as Time.TimeScale and the Journal, so they must not run
/// beside other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; routines only need an owner to start on.
    /// </summary>
    private sealed class Runner : Behaviour;

    /// <summary>
    /// Completed by hand: a waiting routine goes on once IsDone is true, and fails if Error is set
    /// as well.
    /// </summary>
    private sealed class Operation : IOperation
    {
        public bool IsDone { get; set; }
        public Exception? Error { get; set; }
    }

    /// <summary>
    /// Each call makes a separate object, so two runners never share an owner.
    /// </summary>
    private static Runner MakeRunner(string name = "runner") => new SceneObject(name).AddComponent<Runner>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_then_once_a_frame()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(Time.FrameCount);
                yield return null;
            }
        }

        e.Step();
        var routine = runner.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, frames);
        Assert.Equal(RoutineState.Running, routine.State);
        // The first step made the frame count 1, and the start recorded 1 at once. Frames 2 and 3
        // record themselves, and a third step is needed for the loop to end and the state to
        // become Completed.
        e.StepFrames(3);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
        Assert.Equal(RoutineState.Completed, routine.State);
        Assert.True(routine.IsDone);
        Assert.Null(routine.Failure);
    }

    [Fact]
    public void Yield_null_and_a_zero_wait_started_in_update_resume_in_the_next_frame()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        var resumed = new List<string>();
        IEnumerator Body(object? wait, string name)
        {
            // Runs inside StartRoutine, so it holds the number of the frame whose Update started
            // the routine.
            int started = Time.FrameCount;
            yield return wait;
            resumed.Add($"{name} +{Time.FrameCount - started}");
        }
        var probe = runner.SceneObject.AddComponent<Probe>();
        e.Step();
        // The probe's Update triggers this in the middle of a frame. A zero wait must not count as
        // over later in that same frame, so each routine is expected one frame on.
        Journal.When("runner.Update", _ =>
        {
            runner.StartRoutine(Body(null, "null"));
            runner.StartRoutine(Body(new WaitSeconds(0), "zero seconds"));
            runner.StartRoutine(Body(new WaitRealSeconds(0), "zero real seconds"));
        });
        // The first frame starts the three routines and the second resumes them.
        e.StepFrames(2);
        Assert.Equal(new[] { "null +1", "zero seconds +1", "zero real seconds +1" }, resumed);
    }

    [Theory]
    // time scale, frame seconds, seconds to wait, frames until scaled wait ends, frames until real wait ends
    [InlineData(1f, 0.25f, 1f, 4, 4)]
    [InlineData(0.5f, 0.25f, 1f, 8, 4)]   // half speed: the scaled wait takes twice as long
    [InlineData(2f, 0.25f, 1f, 2, 4)]
    [InlineData(0f, 0.25f, 1f, -1, 4)]    // paused: the scaled wait never ends
    public void Waits_count_scaled_or_real_seconds(float timeScale, float frameSeconds, float seconds, int scaledFrames, int realFrames)
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        Time.TimeScale = timeScale;
        // Minus one stays in place if a wait never ends, which is what the paused case expects of
        // the scaled wait.
        int scaledDone = -1, realDone = -1, frame = 0;
        IEnumerator Scaled() { yield return new WaitSeconds(seconds); scaledDone = frame; }
        IEnumerator Real() { yield return new WaitRealSeconds(seconds); realDone = frame; }
        runner.StartRoutine(Scaled());
        runner.StartRoutine(Real());
        // Both bodies capture this loop variable, so they record the frame they resume in. At
        // scale 0.5 a 0.25 second frame adds 0.125, and 8 frames make 1 second; real time needs 4.
        // These fractions are exact in floating point, so no rounding shifts a count. Twelve
        // frames leave room beyond the longest wait.
        for (frame = 1; frame <= 12; frame++) e.Step(frameSeconds);
        Assert.Equal(scaledFrames, scaledDone);
        Assert.Equal(realFrames, realDone);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_an_operation_a_task_and_a_condition()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        var op = new Operation();
        var tcs = new TaskCompletionSource();
        bool flag = false;
        var steps = new List<string>();
        IEnumerator Inner() { yield return null; yield return null; steps.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return runner.StartRoutine(Inner());
            steps.Add("after routine");
            yield return op;
            steps.Add("after operation");
            yield return tcs.Task;
            steps.Add("after task");
            yield return new WaitUntil(() => flag);
            steps.Add("after condition");
            // An enumerator yielded directly, without StartRoutine, is run to its end before Outer
            // goes on.
            yield return Nested();
            steps.Add("after nested");
        }
        IEnumerator Nested() { yield return null; steps.Add("nested"); }

        var routine = runner.StartRoutine(Outer());
        // Inner needs two frames after its start. The others show that Outer stays held at the
        // operation while IsDone is false.
        e.StepFrames(5);
        Assert.Equal(new[] { "inner done", "after routine" }, steps);
        op.IsDone = true;
        e.Step();
        Assert.Equal("after operation", steps[^1]);
        // The task completes on another thread, and one step must be enough for the routine to
        // notice.
        TestEngine.OnOtherThread(() => tcs.SetResult());
        e.Step();
        Assert.Equal("after task", steps[^1]);
        flag = true;
        // Allows for the condition, the yield inside Nested and the return to Outer.
        e.StepFrames(3);
        Assert.Equal(new[] { "inner done", "after routine", "after operation", "after task", "after condition", "nested", "after nested" }, steps);
        Assert.Equal(RoutineState.Completed, routine.State);
    }

    /// <summary>
    /// Each name picks an arm in Wait below. "condition" has no arm of its own and falls to the
    /// default, so a new name without an arm would only repeat that case.
    /// </summary>
    public static TheoryData<string> FailingWaits => new() { "nested routine", "nested enumerator", "task", "operation", "condition" };

    [Theory]
    [MemberData(nameof(FailingWaits))]
    public void A_failure_in_what_a_routine_waits_for_fails_the_waiting_routine_instead_of_hanging(string kind)
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        bool resumed = false;
        // Throws after its first yield, so the failure arrives while the outer routine is already
        // waiting. The task and the operation have failed before the wait begins.
        IEnumerator Broken() { yield return null; throw new InvalidDataException("broken inside"); }
        object Wait() => kind switch
        {
            "nested routine" => runner.StartRoutine(Broken()),
            "nested enumerator" => Broken(),
            "task" => Task.FromException(new InvalidDataException("broken inside")),
            "operation" => new Operation { IsDone = true, Error = new InvalidDataException("broken inside") },
            _ => new WaitUntil(() => throw new InvalidDataException("broken inside")),
        };
        IEnumerator Waiting() { yield return Wait(); resumed = true; }

        var routine = runner.StartRoutine(Waiting());
        e.StepFrames(3);

        Assert.Equal(RoutineState.Failed, routine.State);
        Assert.False(resumed);
        Assert.NotNull(routine.Failure);
        // The failure may arrive wrapped in a RoutineFailedException or bare, so the test unwraps
        // it before checking the cause.
        var root = routine.Failure is RoutineFailedException wrapped ? wrapped.InnerException : routine.Failure;
        Assert.IsType<InvalidDataException>(root);
        Assert.Equal("broken inside", root!.Message);
    }

    [Fact]
    public void Stopped_routines_do_not_run_again()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        var other = MakeRunner("other");
        int a = 0, b = 0, c = 0;
        // Steps before it yields, so a, b and c are all 1 once the three starts return.
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ra = runner.StartRoutine(Count(() => a++));
        var rb = runner.StartRoutine(Count(() => b++));
        var rc = other.StartRoutine(Count(() => c++));

        // After this and the next call only ra is stopped, so one step gives a 1, b 2 and c 2.
        // StopAllRoutines then ends rb but leaves rc, which belongs to the other runner, to reach
        // 3.
        runner.StopRoutine(rc);  // not its routine: ignored
        runner.StopRoutine(ra);
        e.Step();
        Assert.Equal(RoutineState.Stopped, ra.State);
        Assert.Equal((1, 2, 2), (a, b, c));
        runner.StopAllRoutines();
        e.Step();
        Assert.Equal((1, 2, 3), (a, b, c));
        Assert.Equal(RoutineState.Stopped, rb.State);
        Assert.Equal(RoutineState.Running, rc.State);
    }

    public static TheoryData<string> Endings => new()
    {
        "destroy the behaviour", "destroy the object", "deferred destroy", "deactivate the object", "deactivate the parent",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_die_with_their_owner(string ending)
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent");
        var runner = MakeRunner();
        runner.Transform.SetParent(parent.Transform);
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var routine = runner.StartRoutine(Tick());
        e.Step();
        // One tick from the start and one from the step.
        Assert.Equal(2, ticks);

        switch (ending)
        {
            case "destroy the behaviour": EngineObject.DestroyImmediate(runner); break;
            case "destroy the object": EngineObject.DestroyImmediate(runner.SceneObject); break;
            // Destroy takes effect only at the end of the frame, so the routine ticks once more
            // and reaches 3.
            case "deferred destroy": EngineObject.Destroy(runner.SceneObject); break;
            case "deactivate the object": runner.SceneObject.SetActive(false); break;
            // Only the parent is switched off here. The runner's own active flag stays set, yet
            // its routine must stop too.
            default: parent.SetActive(false); break;
        }
        e.StepFrames(3);
        int expected = ending == "deferred destroy" ? 3 : 2;  // still alive for the rest of that frame
        Assert.Equal(expected, ticks);
        Assert.Equal(RoutineState.Stopped, routine.State);

        if (ending.StartsWith("deactivate"))
        {
            // Both objects are switched on, so the runner is active again whichever of them was
            // turned off.
            parent.SetActive(true);
            runner.SceneObject.SetActive(true);
            e.StepFrames(2);
            Assert.Equal(2, ticks);  // reactivation does not bring it back
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_object_before_its_first_yield_stops_there()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        int after = 0;
        IEnumerator Body()
        {
            // Happens while StartRoutine is still running the body. The code up to the next yield
            // still executes, but nothing resumes it afterwards.
            runner.SceneObject.SetActive(false);
            yield return null;
            after++;
        }
        var routine = runner.StartRoutine(Body());
        e.StepFrames(2);
        Assert.Equal(0, after);
        Assert.Equal(RoutineState.Stopped, routine.State);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_or_destroyed_behaviour()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        static IEnumerator Body() { yield return null; }
        runner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Body()));
        // Active again, so the second exception can only come from the behaviour having been
        // destroyed.
        runner.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(runner);
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Body()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_of_no_number_of_seconds_fails_the_routine_instead_of_never_ending(bool real)
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        IEnumerator Body()
        {
            // Moves the NaN wait into a later frame, so the failure is met during a step and not
            // inside StartRoutine. Comparisons with NaN are false, so a check for enough elapsed
            // time would never succeed.
            yield return null;
            yield return real ? new WaitRealSeconds(float.NaN) : new WaitSeconds(float.NaN);
        }

        var routine = runner.StartRoutine(Body());
        e.StepFrames(3);

        Assert.Equal(RoutineState.Failed, routine.State);
        Assert.IsType<ArgumentOutOfRangeException>(routine.Failure);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var e = new TestEngine();
        var runner = MakeRunner();
        int healthy = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine blew up"); }
        IEnumerator Good() { while (true) { healthy++; yield return null; } }
        var bad = runner.StartRoutine(Bad());
        // Started after Bad and expected to count 4, one at the start and one in each of three
        // frames, so the throw must not cost it a frame.
        runner.StartRoutine(Good());
        e.StepFrames(3);
        Assert.Equal(RoutineState.Failed, bad.State);
        Assert.IsType<InvalidOperationException>(bad.Failure);
        Assert.Equal(4, healthy);
        // Nothing waits for this routine, so the log is where the failure becomes visible without
        // asking the routine.
        Assert.True(e.Log.Contains(LogLevel.Exception, "routine blew up"));
    }
}
