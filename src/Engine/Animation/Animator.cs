using System.Text;

namespace Engine.Animation;

/// <summary>What an animation-state player may skip when nothing of it is seen; kept as a setting, the engine animates in every mode.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}

/// <summary>The state playing on a layer, as <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports it.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>Whether the state is called <paramref name="name"/> (its own name, or "Layer.State").</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == NameHash || h == FullPathHash);
}

/// <summary>A clip playing on a layer.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>The animation-state player: layers of states with clips, parameters and transitions, from an <see cref="AnimatorController"/>.</summary>
/// <remarks>
/// <para>Each layer plays one state; later layers write over what earlier ones wrote. An update moves every layer's
/// state by the time step times <see cref="Speed"/> times the state's speed: first a transition whose conditions hold
/// and that has no exit time is taken (any-state transitions first, then the state's own, in file order); then time
/// runs, and where an exit-time transition's point is reached with its conditions holding, the state changes there
/// and the rest of the step goes to the new state. A transition used resets the triggers it tests. Changes are
/// immediate (no blending).</para>
/// <para>The frame advances it in its animation phase while enabled (scaled or unscaled time, <see cref="UpdateMode"/>);
/// <see cref="Update(float)"/> advances it by hand, enabled or not. Clip events are raised inside the update on the
/// main thread. Disabling stops it where it is; enabling again resumes from there.</para>
/// </remarks>
public sealed class Animator : Behaviour, IFramePlayer
{
    private const int MaxStateChangesPerUpdate = 16;

    [Serialized] private AnimatorController? _controller;
    [Serialized] private bool _applyRootMotion;
    [Serialized] private AnimatorCullingMode _cullingMode;
    [Serialized] private AnimatorUpdateMode _updateMode;
    [Serialized] private float _speed = 1f;

    private LayerRun[] _layers = [];
    private readonly Dictionary<int, ParameterValue> _parameters = new();
    private readonly HashSet<string> _reportedParameters = new();
    private ClipBinder? _binder;
    private AnimatorController? _ready;

    /// <summary>Setting another controller starts every layer at its default state, with the parameters at their defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _ready = null;
            EnsureReady();
        }
    }

    /// <summary>Kept as a setting: clips carry no root motion.</summary>
    public bool ApplyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }

    public AnimatorCullingMode CullingMode { get => _cullingMode; set => _cullingMode = value; }

    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>Multiplies every state's time; 0 holds the states where they are.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A speed is a finite number.");
            _speed = value;
        }
    }

    public int LayerCount
    {
        get { EnsureReady(); return _layers.Length; }
    }

    /// <summary>The same 32-bit hash of a name every time (FNV-1a over its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name)) hash = (hash ^ b) * 16777619;
        return unchecked((int)hash);
    }

    private ClipBinder Binder => _binder ??= new ClipBinder(this);

    public string GetLayerName(int layer) => RequireLayer(layer).Layer.Name;

    public int GetLayerIndex(string layerName)
    {
        EnsureReady();
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == layerName) return i;
        return -1;
    }

    // Parameters ------------------------------------------------------------------------------------------------

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value, 0, false);
    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value, 0, false);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, 0, value, false);
    public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, 0, value, false);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, 0, 0, value);
    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, 0, 0, value);
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0, 0, true);
    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0, 0, true);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0, 0, false);
    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0, 0, false);

    private float GetFloat(int id, string? name) => Find(id, name, AnimatorParameterType.Float) is { } p ? p.Float : 0f;
    private int GetInteger(int id, string? name) => Find(id, name, AnimatorParameterType.Int) is { } p ? p.Int : 0;
    private bool GetBool(int id, string? name) => Find(id, name, AnimatorParameterType.Bool) is { } p && p.Bool;

    private void Set(int id, string? name, AnimatorParameterType type, float f, int n, bool b)
    {
        var p = Find(id, name, type);
        if (p is null) return;
        p.Float = f;
        p.Int = n;
        p.Bool = b;
    }

    private ParameterValue? Find(int id, string? name, AnimatorParameterType type)
    {
        EnsureReady();
        string label = name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_parameters.TryGetValue(id, out var p))
        {
            if (_reportedParameters.Add(label))
                Log.Warning($"Animator on '{SceneObject.Name}': there is no parameter '{label}'");
            return null;
        }
        bool fits = p.Parameter.Type == type || (type == AnimatorParameterType.Bool && p.Parameter.Type == AnimatorParameterType.Trigger);
        if (!fits)
        {
            if (_reportedParameters.Add(label + "/" + type))
                Log.Warning($"Animator on '{SceneObject.Name}': the parameter '{p.Parameter.Name}' is a {p.Parameter.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return null;
        }
        return p;
    }

    // States ----------------------------------------------------------------------------------------------------

    /// <summary>Plays the state <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>; a missing state is reported and changes nothing.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(StringToHash(stateName), layer, normalizedTime, stateName);
    }

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time is a finite number.");
        var run = RequireLayer(layer);
        var state = run.Layer.FindState(hash);
        if (state is null)
        {
            Log.Warning($"Animator on '{SceneObject.Name}': layer '{run.Layer.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'");
            return;
        }
        Enter(run, state, normalizedTime);
        if (state.Clip is { } clip) Binder.Sample(clip, ClipTimeline.Map(run.Time, clip.Length, clip.WrapMode));
    }

    /// <summary>Whether <paramref name="layer"/> has a state with that name hash.</summary>
    public bool HasState(int layer, int stateNameHash)
    {
        EnsureReady();
        return layer >= 0 && layer < _layers.Length && _layers[layer].Layer.FindState(stateNameHash) is not null;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var run = RequireLayer(layer);
        var s = run.State;
        float length = s.Length;
        return new AnimatorStateInfo(s.NameHash, StringToHash(run.Layer.Name + "." + s.Name),
            length > 0 ? (float)(run.Time / length) : 0f, length, s.IsLooping, s.Speed);
    }

    /// <summary>The clips playing on <paramref name="layer"/> (the state's clip, or none).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var run = RequireLayer(layer);
        return run.State.Clip is { } clip ? [new AnimatorClipInfo(clip, 1f)] : [];
    }

    /// <summary>Looks the curves' objects up again, after the tree under the player changed.</summary>
    public void Rebind() => _binder?.Clear();

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, whether or not the player is enabled.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A time step is a finite number.");
        EnsureReady();
        var layers = _layers;
        bool wasEnabled = IsActiveAndEnabled;
        var controller = _ready;
        foreach (var run in layers)
        {
            if (!ReferenceEquals(controller, _ready) || !EngineObject.IsAlive(this)) return;
            if (wasEnabled && !IsActiveAndEnabled) return;
            UpdateLayer(run, deltaTime * _speed, wasEnabled);
        }
    }

    void IFramePlayer.Advance(float deltaTime, float unscaledDeltaTime)
        => Update(_updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime);

    protected internal override void Awake() => EnsureReady();

    protected internal override void OnEnable()
    {
        EnsureReady();
        AnimationSystem.Current.Add(this);
    }

    protected internal override void OnDisable() => AnimationSystem.IfRunning?.Remove(this);

    private void UpdateLayer(LayerRun run, float step, bool wasEnabled)
    {
        int serial = run.Serial;
        bool Current() => run.Serial == serial && EngineObject.IsAlive(this) && (!wasEnabled || IsActiveAndEnabled);

        if (FirstReady(run, withExitTime: false) is { } immediate)
        {
            Take(run, immediate);
            serial = run.Serial;
        }
        double remaining = step * run.State.Speed;
        for (int changes = 0; ; changes++)
        {
            var state = run.State;
            double from = run.Time;
            double to = from + remaining;
            AnimatorTransition? atExit = null;
            if (remaining >= 0 && changes < MaxStateChangesPerUpdate)
            {
                double best = double.PositiveInfinity;
                foreach (var t in state.Transitions)
                {
                    if (t.ExitTime is not { } exit || !ConditionsHold(t)) continue;
                    double point = ExitPoint(state, exit, from, run.IncludeStart);
                    if (point <= to && point < best) { best = point; atExit = t; }
                }
                if (atExit is not null) to = Math.Max(from, best);
            }
            Advance(run, state, from, to);
            if (!Current()) return;
            if (atExit is null) return;
            double used = to - from;
            Take(run, atExit);
            serial = run.Serial;
            remaining = (remaining - used) / (state.Speed == 0 ? 1 : state.Speed) * run.State.Speed;
            if (remaining <= 0 && changes > 0) return;
        }
    }

    private void Advance(LayerRun run, AnimatorState state, double from, double to)
    {
        bool includeStart = run.IncludeStart;
        run.Time = to;
        run.IncludeStart = false;
        if (state.Clip is not { } clip) return;
        // A clip that does not repeat holds its last frame while the state goes on.
        var wrap = clip.IsLooping ? clip.WrapMode : WrapMode.ClampForever;
        Binder.Sample(clip, ClipTimeline.Map(to, clip.Length, wrap));
        int serial = run.Serial;
        bool wasEnabled = IsActiveAndEnabled;
        Binder.RaiseEvents(clip, wrap, from, to, includeStart,
            () => run.Serial == serial && EngineObject.IsAlive(this) && (!wasEnabled || IsActiveAndEnabled));
    }

    /// <summary>The state time (seconds) at which an exit time is next reached from <paramref name="now"/>.</summary>
    private static double ExitPoint(AnimatorState state, float exit, double now, bool includeStart)
    {
        double length = state.Length;
        double point = exit * length;
        if (state.IsLooping && exit < 1 && length > 0)
        {
            // Every pass reaches the point once.
            double k = Math.Floor(now / length);
            point = (k + exit) * length;
            if (point < now || (point == now && !includeStart)) point += length;
            return point;
        }
        // Once past, it holds: the transition is taken as soon as its conditions hold.
        return Math.Max(point, now);
    }

    private AnimatorTransition? FirstReady(LayerRun run, bool withExitTime)
    {
        foreach (var t in run.Layer.AnyStateTransitions)
            if ((t.ExitTime is not null) == withExitTime && !ReferenceEquals(t.To, run.State) && ConditionsHold(t)) return t;
        foreach (var t in run.State.Transitions)
            if ((t.ExitTime is not null) == withExitTime && ConditionsHold(t)) return t;
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter.NameHash, out var p)) return false;
            bool holds = c.Mode switch
            {
                ConditionMode.If => p.Bool,
                ConditionMode.IfNot => !p.Bool,
                ConditionMode.Greater => p.Parameter.Type == AnimatorParameterType.Int ? p.Int > c.Threshold : p.Float > c.Threshold,
                ConditionMode.Less => p.Parameter.Type == AnimatorParameterType.Int ? p.Int < c.Threshold : p.Float < c.Threshold,
                ConditionMode.Equals => p.Int == (int)c.Threshold,
                _ => p.Int != (int)c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Take(LayerRun run, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Parameter.Type == AnimatorParameterType.Trigger && _parameters.TryGetValue(c.Parameter.NameHash, out var p)) p.Bool = false;
        Enter(run, t.To, t.Offset);
    }

    private static void Enter(LayerRun run, AnimatorState state, float normalizedTime)
    {
        run.State = state;
        run.Time = (double)normalizedTime * state.Length;
        run.IncludeStart = true;
        run.Serial++;
    }

    private LayerRun RequireLayer(int layer)
    {
        EnsureReady();
        if (_layers.Length == 0) throw new InvalidOperationException($"Animator on '{SceneObject.Name}' has no controller.");
        if (layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator on '{SceneObject.Name}' has {_layers.Length} layer(s).");
        return _layers[layer];
    }

    private void EnsureReady()
    {
        if (ReferenceEquals(_ready, _controller) && (_controller is null || _layers.Length > 0)) return;
        _ready = _controller;
        _parameters.Clear();
        _binder?.Clear();
        if (_controller is null) { _layers = []; return; }
        foreach (var p in _controller.Parameters) _parameters[p.NameHash] = new ParameterValue(p);
        _layers = _controller.Layers.Select(l => new LayerRun(l)).ToArray();
    }

    private sealed class LayerRun(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public AnimatorState State = layer.DefaultState;
        public double Time;
        public bool IncludeStart = true;
        public int Serial;
    }

    private sealed class ParameterValue(AnimatorParameter parameter)
    {
        public readonly AnimatorParameter Parameter = parameter;
        public float Float = parameter.DefaultFloat;
        public int Int = parameter.DefaultInt;
        public bool Bool = parameter.DefaultBool;
    }
}
