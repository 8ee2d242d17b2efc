/*
 * Starts and disposes headless hosts through TestEngine and checks what a shutdown leaves behind:
 * which callbacks ran and in what order, whether engine objects read as destroyed, and whether the
 * process-wide state is back as it was. EngineContext.Current, SynchronizationContext.Current and
 * the static ShutDown event outlive a single host, so a handler added here is removed in a finally
 * block and a host is disposed before the next one starts. Journal collects the callbacks of the
 * Probe components. Frames advance only when a test steps the host.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class HostLifecycleTests
{
    [Fact]
    public void Disposing_the_host_destroys_everything_and_resets_the_process_state()
    {
        // Read before the first host exists, because a host puts its own context on this thread
        // and must give this one back on disposal.
        var previous = SynchronizationContext.Current;
        int shutDowns = 0;
        void Count() => shutDowns++;
        EngineContext.ShutDown += Count;
        try
        {
            Probe kept, scene, child;
            TextAsset text;
            using (var e = new TestEngine())
            {
                kept = SceneObject.Create("kept", typeof(Probe)).GetComponent<Probe>()!;
                e.Scenes.KeepAlive(kept.SceneObject);
                scene = SceneObject.Create("scene", typeof(Probe)).GetComponent<Probe>()!;
                child = SceneObject.Create("child", typeof(Probe)).GetComponent<Probe>()!;
                child.Transform.SetParent(scene.Transform);
                e.WriteResource("t.txt", "x");
                text = Resources.LoadText("t")!;
                e.Step();
                // Empties the journal of what creation and the first frame recorded, so that the
                // comparison after the using block sees the callbacks of the teardown alone.
                Journal.Take();
                Assert.Same(e.Host.Context, EngineContext.Current);
                // Three scene objects, three probes and the text asset make 7. It is a lower
                // bound, so further objects counted by the context do not break it.
                Assert.True(e.Host.Context.LiveObjectCount >= 7);
            }

            // Scene objects go before the kept one, although the kept one was created first.
            // Within the scene, parent and child are both disabled before either is destroyed, so
            // an OnDestroy there runs when its relatives are already disabled.
            Assert.Equal(new[]
            {
                "scene.OnDisable", "child.OnDisable", "scene.OnDestroy", "child.OnDestroy",
                "kept.OnDisable", "kept.OnDestroy",
            }, Journal.Take());
            // The variables still hold their references; the engine's own == reports a destroyed
            // object as equal to null.
            Assert.True(kept == null && scene == null && child == null && text == null);
            Assert.Null(EngineContext.Current);
            Assert.Same(previous, SynchronizationContext.Current);
            Assert.Equal(1, shutDowns);

            // A second host in the same process must start from nothing: frame count back at 0, no
            // root objects left over, and a ShutDown event that still reaches its subscriber.
            using (var e = new TestEngine())
            {
                Assert.Same(e.Host.Context, EngineContext.Current);
                Assert.Equal(0, Time.FrameCount);
                Assert.Empty(e.Scenes.Active.RootObjects);
                e.Step();
                Assert.Equal(1, Time.FrameCount);
            }
            Assert.Equal(2, shutDowns);
        }
        finally
        {
            EngineContext.ShutDown -= Count;
        }
    }

    [Fact]
    public void A_failing_shutdown_handler_is_logged_and_the_handlers_after_it_still_run()
    {
        int later = 0;
        void Fail() => throw new InvalidOperationException("handler broke");
        void Count() => later++;
        // The failing handler is subscribed first on purpose. An ordinary event call would stop at
        // its exception and leave the later count at 0.
        EngineContext.ShutDown += Fail;
        EngineContext.ShutDown += Count;
        try
        {
            var e = new TestEngine();
            // Fetched before the disposal because the entries are read after it, and the failure
            // is logged only while the host shuts down.
            var log = e.Log;

            e.Dispose();

            Assert.Equal(1, later);
            Assert.Contains(log.Entries, x => x.Level == LogLevel.Exception && x.Exception is InvalidOperationException { Message: "handler broke" });
            Assert.Null(EngineContext.Current);
        }
        finally
        {
            EngineContext.ShutDown -= Fail;
            EngineContext.ShutDown -= Count;
        }
    }

    [Fact]
    public void Objects_made_while_shutting_down_are_destroyed_too_and_the_preferences_still_written()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-shutdown-" + Guid.NewGuid().ToString("N"));
        SceneObject? late = null;
        try
        {
            using (var e = new TestEngine(folder: folder))
            {
                var early = new SceneObject("early").AddComponent<Marker>();
                var later = new SceneObject("later").AddComponent<Marker>();
                SceneObject.Create("last words", typeof(Probe));
                // Runs inside the teardown, when the host is already destroying objects. A single
                // pass over a list taken beforehand would miss the two objects created here.
                Journal.When("last words.OnDestroy", _ =>
                {
                    // Freeing ids in this order hands the new transform an older registry slot than its object.
                    EngineObject.DestroyImmediate(early);
                    EngineObject.DestroyImmediate(later);
                    late = SceneObject.Create("late", typeof(Marker));
                    SceneObject.Create("late child").Transform.SetParent(late.Transform);
                });
                // No save is asked for, so finding the key in the file afterwards shows that the
                // shutdown wrote it, even with objects being made meanwhile.
                Preferences.SetInt("saved", 1);
            }
            // This looks at the reference itself and proves that the callback ran; the next line
            // uses the engine's ==, which is true because the object was destroyed.
            Assert.NotNull(late);
            Assert.True(late == null);
            Assert.Null(EngineContext.Current);
            Assert.Contains("saved", File.ReadAllText(Path.Combine(folder, "user", "preferences.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_disposed_host_runs_no_more_frames_and_releases_threads_waiting_on_it()
    {
        var e = new TestEngine();
        var ctx = e.Host.Context.MainThread;
        var entered = new ManualResetEventSlim();
        Exception? sendError = null;
        // Send blocks its caller until the main thread drains the queue. No frame is stepped here,
        // so only the disposal can release this thread, and it does so with an exception.
        var sender = new Thread(() =>
        {
            entered.Set();
            sendError = Record.Exception(() => ctx.Send(_ => { }, null));
        });
        sender.Start();
        entered.Wait();
        while (ctx.Pending == 0 && sender.IsAlive) Thread.Yield();  // the send is queued

        e.Dispose();

        // The time limit turns a hang into a failed assertion instead of a test run that does not
        // end.
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)), "a thread sending to the main thread hangs after shutdown");
        Assert.IsType<InvalidOperationException>(sendError);
        Assert.Throws<ObjectDisposedException>(() => e.Host.Step());
    }

    [Fact]
    public void Only_one_host_runs_at_a_time()
    {
        using var e = new TestEngine();
        var error = Assert.Throws<InvalidOperationException>(() => new HeadlessHost(new EngineOptions { PersistentDataPath = e.UserFolder }));
        Assert.Contains("already running", error.Message);
        Assert.Same(e.Host.Context, EngineContext.Current);
        e.Host.Dispose();
        e.Host.Dispose();  // a second dispose is harmless
        Assert.Null(EngineContext.Current);
    }

    [Fact]
    public void A_host_refuses_a_frame_that_lasts_no_time()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameSeconds: 0f));
        // The refused constructor must not leave a half-started context behind, or later hosts
        // would be turned away as already running.
        Assert.Null(EngineContext.Current);
    }

    [Fact]
    public void Step_until_stops_when_the_condition_holds_or_the_frames_run_out()
    {
        using var e = new TestEngine();
        // Counting starts at 0, so five frames are stepped here; the three frames of the failed
        // wait below bring the count to 8.
        Assert.True(e.Host.StepUntil(() => Time.FrameCount == 5));
        Assert.Equal(5, Time.FrameCount);
        Assert.False(e.Host.StepUntil(() => false, maxFrames: 3));
        Assert.Equal(8, Time.FrameCount);
        var never = new TaskCompletionSource().Task;
        Assert.False(e.Host.StepUntil(never, maxFrames: 2));
    }
}
