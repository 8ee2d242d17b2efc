/*
 * Turns controller JSON into an object graph of parameters, layers, states and transitions that
 * stays free of playback data, so several players can share it. FromJson reads the parameters
 * first, then hands them to ReadLayer for each layer; ReadLayer builds the states before the
 * transitions, and ReadCondition ties each condition to one of the parameters. Names in the file
 * become object references on the way, so nothing is looked up by name when a transition is
 * followed. A broken rule ends the read with an exception that carries the path of the field, and
 * no partly built controller is returned.
 */
using Newtonsoft.Json.Linq;

namespace Engine.Animation;

/// <summary>The kind of an animation-state player's parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>
    /// Tested with greater or less only; ReadCondition refuses equality on a float.
    /// </summary>
    Float,
    /// <summary>
    /// Accepts the four comparing modes, against a whole-number threshold.
    /// </summary>
    Int,
    Bool,
    /// <summary>A bool that a transition using it resets.</summary>
    Trigger,
}

/// <summary>How a transition's condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false or a trigger is not set.</summary>
    IfNot,
    /// <summary>
    /// For int and float parameters; refused on a bool or trigger.
    /// </summary>
    Greater,
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>
    /// For int parameters only, like Equals.
    /// </summary>
    NotEqual,
}

/// <summary>
/// A declared parameter and its starting value. Type tells which of the three defaults counts;
/// FromJson leaves the other two at 0 or false, and leaves all three so when the file gives no
/// default.
/// </summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        // Hashed once here, with the same function as state names, so a caller holding a hash can
        // compare ints instead of strings.
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

/// <summary>
/// One test of a transition. Parameter is the same instance as in the controller's list. Threshold
/// is 0 when the file omits it, and means nothing to If and IfNot, which test a bool or trigger.
/// </summary>
public sealed record AnimatorCondition(AnimatorParameter Parameter, ConditionMode Mode, float Threshold);

/// <summary>A change of state: when every condition holds and, with an exit time, once the source state's normalised time reaches it.</summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Checks nothing itself: ReadLayer has already made sure that a null source comes without an
    /// exit time, and that there is at least one condition or an exit time. Code that builds
    /// transitions another way must keep both rules.
    /// </summary>
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions, float? exitTime, float offset)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Offset = offset;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    /// <summary>
    /// A state of the same layer as the source, since ReadLayer searches only the layer it is
    /// reading.
    /// </summary>
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time of the source state; with it, below 1 on a looping state, the transition can happen at that point of every pass.</summary>
    public float? ExitTime { get; }

    /// <summary>Normalised time the target state starts at.</summary>
    public float Offset { get; }
}

/// <summary>A state of a layer: a clip (or none) played at a speed.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// Filled after construction, because a transition needs both of its states to exist first.
    /// Keeps the order of the file.
    /// </summary>
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }

    /// <summary>Seconds of one pass: the clip's length, or 1 for a state without a clip.</summary>
    public float Length => Clip is null ? 1f : Clip.Length;

    /// <summary>
    /// False without a clip, so such a state counts as a single pass of one second.
    /// </summary>
    public bool IsLooping => Clip is { IsLooping: true };

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>
    /// Meant for loading only: the state is shared by the players of the controller, so a later
    /// call would change all of them.
    /// </summary>
    internal void AddTransition(AnimatorTransition t) => _transitions.Add(t);
}

public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, AnimatorState[] states, AnimatorState defaultState, AnimatorTransition[] anyState)
    {
        Name = name;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyState;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState DefaultState { get; }

    /// <summary>Transitions from whatever state plays, checked before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>
    /// Scans in file order and returns null when no state of this layer has the hash; states of
    /// other layers are not considered.
    /// </summary>
    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in States) if (s.NameHash == nameHash) return s;
        return null;
    }
}

/// <summary>The layers, states, transitions and parameters an <see cref="Animator"/> runs; an asset shared by every player of it.</summary>
/// <remarks>Read from the controller file format (see the folder's README): <see cref="FromJson"/>, <c>Resources.Load&lt;AnimatorController&gt;</c>, <see cref="FromTextAsset"/>.</remarks>
public sealed class AnimatorController : EngineObject
{
    /// <summary>
    /// Keeps the arrays it is given rather than copying them, so the caller must not change them
    /// afterwards.
    /// </summary>
    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers) : base(name)
    {
        Parameters = parameters;
        Layers = layers;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Reads a controller file; a state's clip is written inside it or named as a resource (resolved by <paramref name="clips"/>, else loaded from the resources folder).</summary>
    /// <exception cref="FormatException">The text is not a controller file, or a named clip is missing; the message names the source and the field.</exception>
    public static AnimatorController FromJson(string json, string sourceName, Func<string, AnimationClip?>? clips = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(sourceName);
        var reader = new AnimationJson(sourceName);
        var root = JsonText.ParseObject(json, sourceName);
        reader.Header(root, "controller");
        reader.Only(root, "", "format", "version", "name", "parameters", "layers");
        // Without a name in the file, the controller gets one derived from the source name.
        string name = reader.String(root, "name", "", false) ?? AnimationClip.DefaultName(sourceName);
        // Called once for each state that names its clip; clips written inline do not go through
        // it.
        clips ??= static n => Resources.Load<AnimationClip>(n);

        var parameters = new List<AnimatorParameter>();
        var array = reader.Array(root, "parameters", "", false);
        for (int i = 0; i < array.Count; i++)
        {
            string at = $"parameters[{i}]";
            var p = reader.Object(array[i], at);
            reader.Only(p, at, "name", "type", "default");
            string pname = reader.RequiredName(p, "name", at);
            // Conditions refer to parameters by name, so a duplicate would make them ambiguous.
            // The comparison is case-sensitive: "Speed" and "speed" are two parameters.
            if (parameters.Exists(x => x.Name == pname)) throw reader.Fail(AnimationJson.Join(at, "name"), $"a second parameter '{pname}'");
            var type = reader.Enum(p, "type", at, AnimatorParameterType.Float);
            // The enum read above falls back to Float when the field is absent, so absence has to
            // be caught separately or an untyped parameter would silently become a float.
            if (p["type"] is null) throw reader.Fail(AnimationJson.Join(at, "type"), "is required (float, int, bool or trigger)");
            float f = 0; int n = 0; bool b = false;
            // The declared type decides how the value is read; bool and trigger share the last
            // case.
            if (p["default"] is not null)
            {
                switch (type)
                {
                    case AnimatorParameterType.Float: f = reader.Float(p, "default", at)!.Value; break;
                    case AnimatorParameterType.Int: n = reader.Int(p, "default", at)!.Value; break;
                    default: b = reader.Bool(p, "default", at)!.Value; break;
                }
            }
            parameters.Add(new AnimatorParameter(pname, type, f, n, b));
        }

        var layers = new List<AnimatorLayer>();
        var layerArray = reader.Array(root, "layers", "", true);
        if (layerArray.Count == 0) throw reader.Fail("layers", "a controller needs at least one layer");
        // Parameters must be complete by now, since conditions inside the layers resolve against
        // them. The index goes into the path, so an error in the second layer is reported under
        // layers[1].
        for (int i = 0; i < layerArray.Count; i++)
            layers.Add(ReadLayer(reader, reader.Object(layerArray[i], $"layers[{i}]"), $"layers[{i}]", parameters, clips));
        return new AnimatorController(name, parameters.ToArray(), layers.ToArray());
    }

    /// <summary>Reads a controller from a text asset, as asset packages deliver them.</summary>
    public static AnimatorController FromTextAsset(TextAsset asset, Func<string, AnimationClip?>? clips = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return FromJson(asset.Text, asset.Name, clips);
    }

    /// <summary>
    /// Returns -1 when no layer has the name; if several share it, the lowest index is returned.
    /// </summary>
    public int LayerIndex(string layerName)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == layerName) return i;
        return -1;
    }

    /// <summary>
    /// Works in two passes, states and then transitions, so a transition may name any state of the
    /// layer, wherever it stands in the list.
    /// </summary>
    private static AnimatorLayer ReadLayer(AnimationJson reader, JObject obj, string path, List<AnimatorParameter> parameters, Func<string, AnimationClip?> clips)
    {
        reader.Only(obj, path, "name", "defaultState", "states", "transitions");
        string name = reader.RequiredName(obj, "name", path);
        var states = new List<AnimatorState>();
        var array = reader.Array(obj, "states", path, true);
        if (array.Count == 0) throw reader.Fail(AnimationJson.Join(path, "states"), "a layer needs at least one state");
        for (int i = 0; i < array.Count; i++)
        {
            string at = $"{path}.states[{i}]";
            var s = reader.Object(array[i], at);
            reader.Only(s, at, "name", "clip", "speed");
            string sname = reader.RequiredName(s, "name", at);
            // The default state and both ends of a transition are found by name, so names must be
            // unique within a layer. Two layers may each have an "Idle".
            if (states.Exists(x => x.Name == sname)) throw reader.Fail(AnimationJson.Join(at, "name"), $"a second state '{sname}' in the layer");
            float speed = reader.Float(s, "speed", at) ?? 1f;
            AnimationClip? clip = null;
            var clipToken = s["clip"];
            // A clip field takes three forms: an object is read in place and given the state's
            // name, a string is resolved through clips, and an absent or null field leaves the
            // state without a clip.
            if (clipToken is JObject inline) clip = ClipReader.ReadClip(reader, inline, AnimationJson.Join(at, "clip"), null, sname);
            else if (clipToken is not null && clipToken.Type != JTokenType.Null)
            {
                string clipName = reader.RequiredName(s, "clip", at);
                AnimationClip? found;
                // A format error inside the named clip is rethrown against this state's clip
                // field, so the message points at the controller as well as the cause. Other
                // exceptions pass through unchanged.
                try { found = clips(clipName); }
                catch (FormatException e) { throw reader.Fail(AnimationJson.Join(at, "clip"), $"the clip '{clipName}' is broken ({e.Message})"); }
                // A name that resolves to nothing is an error, unlike a missing field, which is a
                // valid state without a clip.
                clip = found ?? throw reader.Fail(AnimationJson.Join(at, "clip"), $"there is no clip '{clipName}'");
            }
            states.Add(new AnimatorState(sname, clip, speed));
        }
        string? defaultName = reader.String(obj, "defaultState", path, false);
        // The first state in the file is the default unless one is named; the check above
        // guarantees that there is one.
        var defaultState = defaultName is null ? states[0] : states.Find(s => s.Name == defaultName)
            ?? throw reader.Fail(AnimationJson.Join(path, "defaultState"), $"there is no state '{defaultName}' in the layer");

        var any = new List<AnimatorTransition>();
        var transitions = reader.Array(obj, "transitions", path, false);
        for (int i = 0; i < transitions.Count; i++)
        {
            string at = $"{path}.transitions[{i}]";
            var t = reader.Object(transitions[i], at);
            reader.Only(t, at, "from", "to", "conditions", "exitTime", "offset");
            string fromName = reader.RequiredName(t, "from", at);
            string toName = reader.RequiredName(t, "to", at);
            // "any" is tested before the state names, so as a source it always means any state,
            // even if a state is called that. Null stands for it from here on.
            AnimatorState? from = fromName == "any" ? null : states.Find(s => s.Name == fromName)
                ?? throw reader.Fail(AnimationJson.Join(at, "from"), $"there is no state '{fromName}' in the layer (or \"any\")");
            var to = states.Find(s => s.Name == toName) ?? throw reader.Fail(AnimationJson.Join(at, "to"), $"there is no state '{toName}' in the layer");
            float? exit = reader.Float(t, "exitTime", at);
            // An absent exit time is null and does not match this pattern; 0 is accepted.
            if (exit is < 0) throw reader.Fail(AnimationJson.Join(at, "exitTime"), "must not be negative");
            if (exit is not null && from is null)
                throw reader.Fail(AnimationJson.Join(at, "exitTime"), "a transition from any state is taken on its conditions alone and has no exit time");
            float offset = reader.Float(t, "offset", at) ?? 0f;
            var conditions = new List<AnimatorCondition>();
            var conditionArray = reader.Array(t, "conditions", at, false);
            for (int c = 0; c < conditionArray.Count; c++)
                conditions.Add(ReadCondition(reader, reader.Object(conditionArray[c], $"{at}.conditions[{c}]"), $"{at}.conditions[{c}]", parameters));
            // An exit time alone is enough: with exitTime 0.9 and no conditions, the state is left
            // once 90% of it has played.
            if (conditions.Count == 0 && exit is null)
                throw reader.Fail(at, "a transition needs a condition or an exit time, or it would be taken at once, every time");
            var transition = new AnimatorTransition(from, to, conditions.ToArray(), exit, offset);
            // Filed where it will be looked for: with the layer for any state, otherwise with the
            // source state. Each list keeps the order of the file.
            if (from is null) any.Add(transition); else from.AddTransition(transition);
        }
        return new AnimatorLayer(name, states.ToArray(), defaultState, any.ToArray());
    }

    private static AnimatorCondition ReadCondition(AnimationJson reader, JObject obj, string path, List<AnimatorParameter> parameters)
    {
        reader.Only(obj, path, "parameter", "mode", "threshold");
        string name = reader.RequiredName(obj, "parameter", path);
        var parameter = parameters.Find(p => p.Name == name) ?? throw reader.Fail(AnimationJson.Join(path, "parameter"), $"there is no parameter '{name}'");
        // Checked before the enum read, whose fallback of If would otherwise turn a missing mode
        // into a valid test of a bool or trigger.
        if (obj["mode"] is null) throw reader.Fail(AnimationJson.Join(path, "mode"), "is required (if, ifNot, greater, less, equals, notEqual)");
        var mode = reader.Enum(obj, "mode", path, ConditionMode.If);
        // The last arm is for ints. For example, equals passes on an int but fails on a float, and
        // greater fails on a trigger.
        bool fits = parameter.Type switch
        {
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => mode is ConditionMode.If or ConditionMode.IfNot,
            AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
            _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
        };
        if (!fits) throw reader.Fail(AnimationJson.Join(path, "mode"), $"'{mode}' cannot test the {parameter.Type.ToString().ToLowerInvariant()} parameter '{name}'");
        float threshold = reader.Float(obj, "threshold", path) ?? 0f;
        // Rounding leaves a whole number unchanged, so 3 passes, while 2.5 rounds to 2, differs
        // and is refused. Float thresholds may have fractions.
        if (parameter.Type == AnimatorParameterType.Int && threshold != MathF.Round(threshold))
            throw reader.Fail(AnimationJson.Join(path, "threshold"), $"the int parameter '{name}' is compared with a whole number");
        return new AnimatorCondition(parameter, mode, threshold);
    }
}
