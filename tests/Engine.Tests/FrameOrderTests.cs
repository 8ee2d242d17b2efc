/*
 * Pins down the order of work within a frame and the rules for hooks on its phases. Behaviours,
 * hooks, a routine and posted work all write to the one Journal, whose list is then compared as a
 * whole. The tests choose the frame length and, where it matters, the fixed step, so the number of
 * FixedUpdate calls is known beforehand.
 */
using System.Collections;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public bool DestroySomethingInFrameTwo;

        protected internal override void Start() => Journal.Note("Start");
        protected internal override void FixedUpdate() => Journal.Note("FixedUpdate");
        protected internal override void Update() => Journal.Note("Update");
        protected internal override void LateUpdate()
        {
            Journal.Note("LateUpdate");
            // Doomed awakes as soon as it is added, so it is due an OnDestroy. Destroy puts that
            // off to the destroy phase, which makes the phase visible in the journal.
            if (DestroySomethingInFrameTwo && Time.FrameCount == 2) Destroy(SceneObject.AddComponent<Doomed>());
        }
    }

    private sealed class Doomed : Behaviour
    {
        protected internal override void OnDestroy() => Journal.Note("deferred destroy");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        using var e = new TestEngine(o => o with { FixedDeltaSeconds = 0.1f });
        var frame = e.Host.Context.Frame;
        // ToList registers the hooks right away and keeps their handles; Select alone would add
        // none until it was enumerated.
        var hooks = Enum.GetValues<FramePhase>().Select(p => frame.AddHook(p, () => Journal.Note("hook " + p))).ToList();
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        recorder.DestroySomethingInFrameTwo = true;
        // Gets Start and the first frame out of the way. At 0.05 s it is shorter than the fixed
        // step of 0.1 s.
        e.Step(0.05f);
        Journal.Take(withFrameCallbacks: true);

        // The routine pauses at the yield, so its note appears in the routine phase of a later
        // frame and not at StartRoutine.
        IEnumerator Routine() { yield return null; Journal.Note("routine"); }
        recorder.StartRoutine(Routine());
        // Post only queues the work; it runs when the frame reaches its main-thread queue.
        e.Host.Context.MainThread.Post(_ => Journal.Note("main-thread work"), null);
        // Even with the earlier 0.05 s added, 0.15 s holds just one fixed step of 0.1 s, so
        // FixedUpdate is expected once.
        e.Step(0.1f);

        // Each hook follows the engine's own work of its phase, as in "Update" before "hook
        // Update".
        Assert.Equal(new[]
        {
            "hook Input",
            "FixedUpdate", "hook FixedStep",
            "Update", "hook Update",
            "routine", "hook Routines",
            "main-thread work", "hook MainThreadQueue",
            "hook Operations",
            "hook Animation",
            "LateUpdate", "hook LateUpdate",
            "deferred destroy", "hook Destroy",
            "hook BeforeRender",
            "hook Render",
        }, Journal.Take(withFrameCallbacks: true));

        // Disposing the handle that AddHook returned removes the hook; the entry at index 0
        // belongs to the Input phase.
        hooks[0].Dispose();
        e.Step(0f);
        Assert.DoesNotContain("hook Input", Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void Start_runs_before_the_first_update_once()
    {
        // Two frames of 0.1 s never fill a fixed step of 1 s, which keeps FixedUpdate out of the
        // expected list.
        using var e = new TestEngine(o => o with { FixedDeltaSeconds = 1f });
        new SceneObject("recorder").AddComponent<Recorder>();
        e.Step(0.1f);
        e.Step(0.1f);
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var e = new TestEngine();
        // The last argument names the hook, and the log entry for its exception must contain that
        // name.
        using var bad = e.Host.Context.Frame.AddHook(FramePhase.Animation, () => throw new InvalidOperationException("hook broke"), "broken hook");
        // Registered after the failing hook on the same phase, so its note proves that the walk
        // went on past the exception.
        using var good = e.Host.Context.Frame.AddHook(FramePhase.Animation, () => Journal.Note("next hook"));
        e.Step();
        Assert.Equal(new[] { "next hook" }, Journal.Take());
        Assert.True(e.Log.Contains(LogLevel.Exception, "broken hook"));
    }

    [Fact]
    public void Hooks_added_while_a_phase_runs_start_next_frame_and_removed_ones_stop_at_once()
    {
        using var e = new TestEngine();
        var frame = e.Host.Context.Frame;
        // Declared ahead of the first hook because its lambda captures both. It runs only during a
        // step, when second has been assigned.
        IDisposable? later = null, second = null;
        using var first = frame.AddHook(FramePhase.Animation, () =>
        {
            Journal.Note("first");
            // Removes the next hook of this very walk and adds one for the following frames.
            second?.Dispose();
            second = null;
            // Adds the hook on the first run only; a plain assignment would add another each
            // frame.
            later ??= frame.AddHook(FramePhase.Animation, () => Journal.Note("added"));
        });
        second = frame.AddHook(FramePhase.Animation, () => Journal.Note("second"));
        using var third = frame.AddHook(FramePhase.Animation, () => Journal.Note("third"));

        e.Step();
        // "second" was next in line but is skipped once disposed, and "added" does not join the
        // walk that is already under way.
        Assert.Equal(new[] { "first", "third" }, Journal.Take());
        e.Step();
        // Hooks of one phase run in the order they were added, so the newcomer comes last.
        Assert.Equal(new[] { "first", "third", "added" }, Journal.Take());
        later!.Dispose();
        e.Step();
        Assert.Equal(new[] { "first", "third" }, Journal.Take());
    }
}
