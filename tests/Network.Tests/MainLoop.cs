using System.Diagnostics;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The test thread as the main thread: a queued synchronisation context, a stepped clock and a captured log.</summary>
/// <remarks>Frames drain the posted work and update the sessions; waits are bounded and end as soon as the condition holds.</remarks>
public sealed class MainLoop : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly List<Action> _updates = new();

    public MainLoop()
    {
        _previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Runtime = new NetworkRuntime(Clock, Log) { minimumLevel = NetworkLogLevel.Dump, parseConfigSource = static () => null };
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public TestSynchronizationContext Context { get; } = new();
    public ManualNetworkClock Clock { get; } = new();
    public CapturingNetworkLogger Log { get; } = new();
    public NetworkRuntime Runtime { get; }

    /// <summary>The managed id of the main thread (the test's).</summary>
    public int ThreadId { get; }

    /// <summary>Seconds of stepped time so far.</summary>
    public float Now => Clock.realtimeSinceStartup;

    /// <summary>Calls <paramref name="update"/> every frame (a session's or transport's Update).</summary>
    public void OnFrame(Action update) => _updates.Add(update);

    /// <summary>One frame of <paramref name="dt"/> seconds: step the clock, drain the posted work, run the updates.</summary>
    public void Frame(float dt = 0)
    {
        Clock.Step(dt);
        Context.Drain();
        foreach (var update in _updates) update();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="condition"/> holds; false when <paramref name="timeoutSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = 0)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Frame(dt);
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Context.WaitForPost(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Like <see cref="RunUntil"/>, failing the test with <paramref name="what"/> and the log when the time is up.</summary>
    public void Expect(Func<bool> condition, string what, double timeoutSeconds = 10, float dt = 0, Func<string>? describe = null)
    {
        if (!RunUntil(condition, timeoutSeconds, dt)) Assert.Fail($"Timed out waiting for {what}. {describe?.Invoke()}\n--- log ---\n{Log.Dump()}");
    }

    public void Dispose()
    {
        Context.Drain();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
