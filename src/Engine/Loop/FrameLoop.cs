namespace Engine;

/// <summary>Owns the order of a frame. Both hosts call <see cref="RunFrame"/>; nothing else advances time.</summary>
/// <remarks>
/// One frame:
///  1. time read once from the clock; input polled
///  2. fixed steps at the fixed time step: FixedUpdate, then <see cref="FramePhase.FixedStep"/> hooks (physics)
///  3. Start for behaviours enabled before this frame, then Update
///  4. routines resumed
///  5. the main-thread queue drained (only work posted before this frame began)
///  6. <see cref="FramePhase.Operations"/> hooks (asset-package scheduler)
///  7. <see cref="FramePhase.Animation"/> hooks
///  8. LateUpdate
///  9. deferred destroys
/// 10. <see cref="FramePhase.BeforeRender"/> hooks (the UI system's before-render hooks, layout and graphic rebuilds)
/// 11. <see cref="FramePhase.Render"/> hooks (the desktop renderer)
/// then the player preferences are written if a value changed.
/// </remarks>
public sealed class FrameLoop
{
    private readonly EngineContext _context;
    private readonly Dictionary<FramePhase, HookList> _hooks = new();
    private double _lastRealtime;
    private IInputSource _input = new ScriptedInput();
    private bool _inFrame;

    internal FrameLoop(EngineContext context)
    {
        _context = context;
        _lastRealtime = context.Clock.NowSeconds;
        _context.TimeState.Realtime = 0;
    }

    /// <summary>Where input comes from; scripted by default.</summary>
    public IInputSource InputSource
    {
        get => _input;
        set => _input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Runs <paramref name="action"/> every frame at <paramref name="phase"/>, in the order hooks were added; dispose to remove.</summary>
    public IDisposable AddHook(FramePhase phase, Action action, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new HookList();
        var hook = new Hook(action, name ?? action.Method.Name, list);
        list.Items.Add(hook);
        return hook;
    }

    /// <summary>Runs one frame with the time the clock moved since the last one.</summary>
    /// <exception cref="InvalidOperationException">Called from inside a frame (a callback stepping the host).</exception>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(!ReferenceEquals(EngineContext.Current, _context), this);
        ThrowIfInFrame();
        _inFrame = true;
        try { RunPhases(); }
        finally { _inFrame = false; }
    }

    /// <summary>Refuses a frame asked for from inside a frame; hosts check before they move their clock.</summary>
    internal void ThrowIfInFrame()
    {
        // A nested frame would walk the lists the outer one is walking, and a callback that steps would recurse without end.
        if (_inFrame) throw new InvalidOperationException("A frame is running already; frames cannot nest, so step the host from outside the frame.");
    }

    private void RunPhases()
    {
        var time = _context.TimeState;
        AdvanceTime(time);
        _context.MainThread.BeginFrame();

        _context.Input.Poll(_input);
        RunHooks(FramePhase.Input);

        RunFixedSteps(time);

        _context.Behaviours.RunStarts(time.FrameCount);
        _context.Behaviours.ForEach(BehaviourCallback.Update, static b => b.Update());
        RunHooks(FramePhase.Update);

        _context.Routines.ResumeAll();
        RunHooks(FramePhase.Routines);

        _context.MainThread.Drain();
        RunHooks(FramePhase.MainThreadQueue);

        RunHooks(FramePhase.Operations);
        RunHooks(FramePhase.Animation);

        _context.Behaviours.ForEach(BehaviourCallback.LateUpdate, static b => b.LateUpdate());
        RunHooks(FramePhase.LateUpdate);

        _context.Objects.ProcessDestroys(time.GameTime);
        RunHooks(FramePhase.Destroy);

        RunHooks(FramePhase.BeforeRender);
        RunHooks(FramePhase.Render);

        _context.SavePreferences();
    }

    private void AdvanceTime(TimeState time)
    {
        double now = _context.Clock.NowSeconds;
        float real = (float)Math.Max(0, now - _lastRealtime);
        _lastRealtime = now;
        float unscaled = real;
        time.RunningSlowly = false;
        if (_context.Options.MaxFrameSeconds is { } max && unscaled > max)
        {
            unscaled = max;
            time.RunningSlowly = true;
        }
        time.FrameCount++;
        time.Realtime += real;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledTime += unscaled;
        time.DeltaTime = unscaled * time.TimeScale;
        time.GameTime += time.DeltaTime;
    }

    private void RunFixedSteps(TimeState time)
    {
        time.FixedAccumulator += time.DeltaTime;
        int steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime && time.FixedDeltaTime > 0f)
        {
            if (steps++ == _context.Options.MaxFixedStepsPerFrame)
            {
                time.FixedAccumulator = 0;
                break;
            }
            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedTime += time.FixedDeltaTime;
            time.InFixedStep = true;
            try
            {
                _context.Behaviours.ForEach(BehaviourCallback.FixedUpdate, static b => b.FixedUpdate());
                RunHooks(FramePhase.FixedStep);
            }
            finally { time.InFixedStep = false; }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Items.Count == 0) return;
        // Walked in place, not copied: hooks added while it runs wait for the next frame (past the count taken
        // here) and removed ones are only marked, then compacted once the walk is over.
        var items = list.Items;
        int count = items.Count;
        list.Walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var hook = items[i];
                if (hook.Removed) continue;
                try { hook.Action(); }
                catch (Exception e) { Log.Exception(e, $"Frame hook '{hook.Name}' failed: {e.Message}"); }
            }
        }
        finally
        {
            list.Walking--;
            if (list.Walking == 0 && list.HasRemoved) list.Compact();
        }
    }

    private sealed class HookList
    {
        public readonly List<Hook> Items = new();
        public int Walking;
        public bool HasRemoved;

        public void Compact()
        {
            Items.RemoveAll(static h => h.Removed);
            HasRemoved = false;
        }
    }

    private sealed class Hook(Action action, string name, HookList owner) : IDisposable
    {
        public Action Action { get; } = action;
        public string Name { get; } = name;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            if (owner.Walking > 0) owner.HasRemoved = true;
            else owner.Items.Remove(this);
        }
    }
}
