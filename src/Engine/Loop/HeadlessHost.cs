namespace Engine;

/// <summary>Runs the engine without a window: tests, servers and autoplay step frames by hand.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock = new();

    /// <summary>Starts an engine context with <paramref name="options"/> (defaults when null).</summary>
    public HeadlessHost(EngineOptions? options = null, float frameSeconds = 1f / 60f)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last some time.");
        FrameSeconds = frameSeconds;
        Context = new EngineContext(options ?? new EngineOptions(), _clock);
        Context.Frame.InputSource = Input;
    }

    /// <summary>The engine the host runs.</summary>
    public EngineContext Context { get; }

    /// <summary>The frame length used by <see cref="Step()"/>.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Scripted input; the frames poll it unless another source is set on the frame loop.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Step() => Step(FrameSeconds);

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    public void Step(float seconds)
    {
        Context.Frame.ThrowIfInFrame();
        _clock.Advance(seconds);
        Context.Frame.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Steps until the task completes, for awaits that continue on the main thread.</summary>
    public bool StepUntil(Task task, int maxFrames = 10_000) => StepUntil(() => task.IsCompleted, maxFrames);

    /// <summary>Shuts the engine down.</summary>
    public void Dispose() => Context.Dispose();
}
