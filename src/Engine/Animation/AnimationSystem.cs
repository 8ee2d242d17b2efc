namespace Engine.Animation;

/// <summary>A player the frame advances: the clip player and the animation-state player.</summary>
internal interface IFramePlayer
{
    /// <summary>One frame: the player takes the scaled or the unscaled time, as its update mode says.</summary>
    void Advance(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Advances the enabled players once per frame in the frame's animation phase, in the order they were enabled.</summary>
/// <remarks>Made on first use for the running engine; its one hook is <see cref="FramePhase.Animation"/>.</remarks>
internal sealed class AnimationSystem
{
    private static AnimationSystem? _current;
    private readonly EngineContext _context;
    private readonly List<IFramePlayer> _players = new();
    private IFramePlayer[] _snapshot = [];
    private bool _changed;

    static AnimationSystem()
    {
        EngineContext.ShutDown += () => _current = null;
    }

    private AnimationSystem(EngineContext context)
    {
        _context = context;
        context.Frame.AddHook(FramePhase.Animation, Tick, "Animation players");
    }

    public static AnimationSystem Current
    {
        get
        {
            var context = EngineContext.Require();
            if (_current is null || !ReferenceEquals(_current._context, context)) _current = new AnimationSystem(context);
            return _current;
        }
    }

    /// <summary>The system of the running engine when there is one, without making one (players leaving as the engine shuts down).</summary>
    public static AnimationSystem? IfRunning
    {
        get
        {
            var context = EngineContext.Current;
            return _current is not null && context is not null && ReferenceEquals(_current._context, context) ? _current : null;
        }
    }

    public void Add(IFramePlayer player)
    {
        if (_players.Contains(player)) return;
        _players.Add(player);
        _changed = true;
    }

    public void Remove(IFramePlayer player)
    {
        if (_players.Remove(player)) _changed = true;
    }

    private void Tick()
    {
        if (_changed)
        {
            _snapshot = _players.ToArray();
            _changed = false;
        }
        var time = _context.TimeState;
        foreach (var player in _snapshot)
        {
            // One that was disabled by an earlier player's event this frame waits for its next enable.
            if (_changed && !_players.Contains(player)) continue;
            try { player.Advance(time.DeltaTime, time.UnscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
