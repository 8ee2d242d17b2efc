namespace Engine.Animation;

/// <summary>Which frame time a player advances by.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The scaled frame time.</summary>
    Normal,
    /// <summary>The unscaled frame time: runs on while the game's time scale is 0.</summary>
    UnscaledTime,
}

/// <summary>A clip as one <see cref="ClipPlayer"/> plays it: its time, speed and wrap mode.</summary>
public sealed class ClipState
{
    internal double UnwrappedTime;
    internal bool IncludeStart = true;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds played, not wrapped: a looping clip's second pass runs from one length to two.</summary>
    /// <remarks>Setting it moves the clip there without raising the events in between.</remarks>
    public float Time
    {
        get => (float)UnwrappedTime;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip time is a finite number.");
            UnwrappedTime = value;
            IncludeStart = true;
        }
    }

    /// <summary>The time in lengths of the clip (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(UnwrappedTime / Length) : 0f;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    /// <summary>Multiplies the frame time; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Starts as the clip's own.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Whether the player is playing this clip.</summary>
    public bool IsPlaying { get; internal set; }
}

/// <summary>Plays one clip at a time on its object by name: play, stop, time, speed and wrap mode per clip.</summary>
/// <remarks>
/// Advanced in the frame's animation phase while enabled (by the scaled or unscaled frame time, see
/// <see cref="UpdateMode"/>), or by hand with <see cref="Update(float)"/>. Each step writes the clip's values, then
/// runs the events passed. A clip that plays once stops at its end holding the last frame; clamp-forever keeps
/// playing the last frame; loop and ping-pong go on.
/// </remarks>
public sealed class ClipPlayer : Behaviour, IFramePlayer
{
    [Serialized] private AnimationClip? _clip;
    [Serialized] private AnimationClip[] _clips = [];
    [Serialized] private bool _playAutomatically = true;
    [Serialized] private AnimatorUpdateMode _updateMode;

    private readonly List<ClipState> _states = new();
    private ClipBinder? _binder;
    private ClipState? _playing;
    private bool _statesReady;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && _statesReady && Find(value.Name) is null) AddClip(value, value.Name);
        }
    }

    /// <summary>Whether the default clip starts when the player is first enabled.</summary>
    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }

    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>Whether a clip is playing.</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>The clips the player knows, by name.</summary>
    public IReadOnlyList<ClipState> States
    {
        get
        {
            EnsureStates();
            return _states;
        }
    }

    /// <summary>The state of the clip <paramref name="name"/>, or null.</summary>
    public ClipState? this[string name] => Find(name);

    private ClipBinder Binder => _binder ??= new ClipBinder(this);

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name by default); a clip already under that name is replaced.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        name ??= clip.Name;
        int at = _states.FindIndex(s => s.Name == name);
        var state = new ClipState(name, clip);
        if (at >= 0)
        {
            if (ReferenceEquals(_playing, _states[at])) _playing = null;
            _states[at] = state;
        }
        else _states.Add(state);
        return state;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the clip <paramref name="name"/> from its start (its end at a negative speed), stopping the one playing; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = Find(name);
        if (state is null)
        {
            Log.Warning($"ClipPlayer on '{SceneObject.Name}': there is no clip '{name}' to play");
            return false;
        }
        if (_playing is not null && !ReferenceEquals(_playing, state)) _playing.IsPlaying = false;
        _playing = state;
        state.IsPlaying = true;
        // Backwards a clip starts at its end, so its first pass runs from the end to the start.
        state.UnwrappedTime = state.Speed < 0 ? state.Length : 0;
        state.IncludeStart = true;
        Binder.Sample(state.Clip, ClipTimeline.Map(state.UnwrappedTime, state.Length, state.WrapMode));
        return true;
    }

    /// <summary>Stops whatever plays; its values stay as they were last written.</summary>
    public void Stop()
    {
        if (_playing is null) return;
        _playing.IsPlaying = false;
        _playing = null;
    }

    /// <summary>Stops the clip <paramref name="name"/> if it plays.</summary>
    public void Stop(string name)
    {
        if (_playing is not null && _playing.Name == name) Stop();
    }

    /// <summary>Whether the clip <paramref name="name"/> is playing.</summary>
    public bool IsPlayingClip(string name) => _playing is not null && _playing.Name == name;

    /// <summary>Writes the playing clip's values at its time, without advancing or raising events.</summary>
    public void Sample()
    {
        if (_playing is { } s) Binder.Sample(s.Clip, ClipTimeline.Map(s.UnwrappedTime, s.Length, s.WrapMode));
    }

    /// <summary>Advances the playing clip by <paramref name="deltaTime"/> seconds (times its speed), whether or not the player is enabled.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A time step is a finite number.");
        var state = _playing;
        if (state is null) return;
        double from = state.UnwrappedTime;
        double to = from + (double)deltaTime * state.Speed;
        bool ends = false;
        if (state.WrapMode is WrapMode.Once or WrapMode.ClampForever)
        {
            // The clip's time stops at its ends; once also stops the player there.
            double clamped = Math.Clamp(to, 0, state.Length);
            ends = state.WrapMode == WrapMode.Once && (state.Speed >= 0 ? clamped >= state.Length : clamped <= 0);
            to = clamped;
        }
        bool includeStart = state.IncludeStart;
        state.UnwrappedTime = to;
        state.IncludeStart = false;
        Binder.Sample(state.Clip, ClipTimeline.Map(to, state.Length, state.WrapMode));
        if (ends) { state.IsPlaying = false; _playing = null; }
        Binder.RaiseEvents(state.Clip, state.WrapMode, from, to, includeStart,
            () => EngineObject.IsAlive(this) && (ReferenceEquals(_playing, state) || (ends && _playing is null)));
    }

    /// <summary>Looks the curves' objects up again, after the tree under the player changed.</summary>
    public void Rebind() => _binder?.Clear();

    void IFramePlayer.Advance(float deltaTime, float unscaledDeltaTime)
        => Update(_updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime);

    protected internal override void OnEnable()
    {
        EnsureStates();
        AnimationSystem.Current.Add(this);
        if (_playAutomatically && _playing is null && !_autoPlayed && _clip is not null)
        {
            _autoPlayed = true;
            Play(_clip.Name);
        }
    }

    private bool _autoPlayed;

    protected internal override void OnDisable() => AnimationSystem.IfRunning?.Remove(this);

    private ClipState? Find(string name)
    {
        EnsureStates();
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private void EnsureStates()
    {
        if (_statesReady) return;
        _statesReady = true;
        if (_clip is not null) _states.Add(new ClipState(_clip.Name, _clip));
        foreach (var clip in _clips ?? [])
            if (clip is not null && _states.TrueForAll(s => s.Name != clip.Name)) _states.Add(new ClipState(clip.Name, clip));
    }
}
