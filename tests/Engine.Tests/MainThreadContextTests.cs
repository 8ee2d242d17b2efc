/*
 * Checks the synchronization context that a host installs on its main thread: awaits and posted or
 * sent delegates queue there, and a step of the host drains them on that thread. Work posted
 * during a frame waits for the next frame's drain, so the tests compare frame numbers and thread
 * ids at each resumption. The main thread here is the thread running the test, so nothing queued
 * runs until the test calls Step. Work on other threads goes through TestEngine.OnOtherThread or
 * Task.Run.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class MainThreadContextTests
{
    /// <summary>
    /// Where a piece of async code ran. As a record it compares by value, so a whole list can be
    /// checked with one Equal.
    /// </summary>
    private sealed record Resumption(string Label, int Frame, int Thread);

    [Fact]
    public void The_host_installs_its_context_on_the_main_thread_and_restores_the_previous_one()
    {
        var before = SynchronizationContext.Current;
        MainThreadContext installed;
        using (var e = new TestEngine())
        {
            installed = e.Host.Context.MainThread;
            Assert.Same(installed, SynchronizationContext.Current);
            Assert.True(installed.IsMainThread);
            // Starts as true, the wrong answer, so the check fails too if the delegate did not
            // run.
            bool elsewhere = true;
            TestEngine.OnOtherThread(() => elsewhere = installed.IsMainThread);
            Assert.False(elsewhere);
        }
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void An_await_of_task_yield_started_in_update_continues_in_the_next_frame_on_the_main_thread()
    {
        using var e = new TestEngine();
        var log = new List<Resumption>();
        int mainThread = Environment.CurrentManagedThreadId;
        async Task Chain()
        {
            log.Add(new("begin", Time.FrameCount, Environment.CurrentManagedThreadId));
            await Task.Yield();
            log.Add(new("after first yield", Time.FrameCount, Environment.CurrentManagedThreadId));
            await Task.Yield();
            log.Add(new("after second yield", Time.FrameCount, Environment.CurrentManagedThreadId));
        }
        Task? chain = null;
        new SceneObject("starter").AddComponent<Probe>();
        // The chain has to begin inside Update, where the host's context is current and is
        // captured by each await. The expected list holds one "begin" although four frames run, so
        // the hook acts on the first Update alone.
        Journal.When("starter.Update", _ => chain = Chain());

        e.StepFrames(4);

        Assert.True(chain!.IsCompletedSuccessfully);
        Assert.Equal(new Resumption[]
        {
            new("begin", 1, mainThread),
            new("after first yield", 2, mainThread),   // posted during frame 1's Update, drained in frame 2
            new("after second yield", 3, mainThread),  // posted during frame 2's drain, so not drained again before frame 3
        }, log);
    }

    [Fact]
    public void A_task_completed_by_another_thread_continues_at_the_next_drain_never_in_the_frame_its_await_started()
    {
        using var e = new TestEngine();
        var log = new List<Resumption>();
        int mainThread = Environment.CurrentManagedThreadId;
        // Completing either source on another thread does not run the continuation there: the
        // await captured the main thread's context, so the continuation is posted to its queue.
        var duringFrame = new TaskCompletionSource();
        var betweenFrames = new TaskCompletionSource();
        async Task Await(string label, Task task)
        {
            await task;
            log.Add(new(label, Time.FrameCount, Environment.CurrentManagedThreadId));
        }
        new SceneObject("starter").AddComponent<Probe>();
        Journal.When("starter.Update", b =>
        {
            _ = Await("completed during its frame", duringFrame.Task);
            _ = Await("completed between frames", betweenFrames.Task);
            // Completed on another thread while frame 1 still runs: the drain later in this frame must not take it.
            TestEngine.OnOtherThread(() => duringFrame.SetResult());
        });

        e.Step();
        // The first task is already complete and its continuation queued, yet frame 1 must end
        // without running it.
        Assert.Empty(log);
        // Posted after frame 1 ended and before frame 2 began, so the very next drain takes it,
        // behind the continuation queued earlier.
        TestEngine.OnOtherThread(() => betweenFrames.SetResult());
        e.Step();

        Assert.Equal(new Resumption[]
        {
            new("completed during its frame", 2, mainThread),
            new("completed between frames", 2, mainThread),
        }, log);
    }

    [Fact]
    public void Posted_work_runs_in_order_and_a_failure_is_logged_without_stopping_the_rest()
    {
        using var e = new TestEngine();
        var ctx = e.Host.Context.MainThread;
        var ran = new List<int>();
        ctx.Post(_ => ran.Add(1), null);
        ctx.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        ctx.Post(s => ran.Add((int)s!), 3);
        // Post only queues, even when called on the main thread itself; nothing runs before the
        // step.
        Assert.Equal(3, ctx.Pending);
        e.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(0, ctx.Pending);
        Assert.True(e.Log.Contains(LogLevel.Exception, "posted work failed"));
    }

    [Fact]
    public void Send_from_another_thread_runs_on_the_main_thread_at_the_drain()
    {
        using var e = new TestEngine();
        var ctx = e.Host.Context.MainThread;
        int ranOn = -1;
        // Send waits until the delegate has run, so it has to be called from another thread while
        // this one goes on stepping.
        var sender = Task.Run(() => ctx.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        StepUntilDone(e, sender);
        Assert.True(sender.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        var failing = Task.Run(() => ctx.Send(_ => throw new FormatException("bad"), null));
        StepUntilDone(e, failing);
        var error = Assert.Throws<AggregateException>(() => failing.Wait());
        // There are two layers to open: Wait wraps the task's failure in an AggregateException,
        // and Send throws an exception of its own that carries the delegate's FormatException as
        // its inner one.
        Assert.IsType<FormatException>(error.InnerException!.InnerException);
    }

    /// <summary>Steps frames until a task on another thread is done; that thread runs on its own time.</summary>
    private static void StepUntilDone(TestEngine e, Task task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Frames must keep running while waiting, because the other thread is blocked in Send
        // until a drain takes its work. The deadline bounds the loop if that does not happen.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            e.Step();
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(1);
        }
        Assert.True(task.IsCompleted, "the other thread never finished");
    }
}
