namespace Engine.Animation;

/// <summary>One curve of a clip and what it drives: the object at <see cref="Path"/> under the player, a component of it and a member.</summary>
public sealed class CurveBinding
{
    internal CurveBinding(string path, string component, string member, AnimationCurve curve, Type? componentType, CurveMember writer)
    {
        Path = path;
        Component = component;
        Member = member;
        Curve = curve;
        ComponentType = componentType;
        Writer = writer;
    }

    /// <summary>Names from the player's object down ("Body/Arm"); empty for the player's object itself.</summary>
    public string Path { get; }

    /// <summary>The component's registered name, or "Engine.SceneObject" for the object's active flag.</summary>
    public string Component { get; }

    /// <summary>"localPosition.x", "active", a saved field ("_color.a", "m_Padding"), or "material._Color.r".</summary>
    public string Member { get; }

    public AnimationCurve Curve { get; }

    internal Type? ComponentType { get; }

    internal CurveMember Writer { get; }
}

/// <summary>Curves bound to members of a tree of objects, with events at times; an asset shared by the players that play it.</summary>
/// <remarks>
/// Read from the clip file format (see the folder's README) with <see cref="FromJson"/>, from the resources folder
/// with <c>Resources.Load&lt;AnimationClip&gt;</c> or from a text asset (asset packages) with <see cref="FromTextAsset"/>.
/// A curve whose component type or member does not exist is reported once as the clip is read and left out.
/// </remarks>
public sealed class AnimationClip : EngineObject
{
    private readonly CurveBinding[] _curves;
    private readonly AnimationEvent[] _events;

    internal AnimationClip(string name, float length, WrapMode wrapMode, CurveBinding[] curves, AnimationEvent[] events) : base(name)
    {
        Length = length;
        WrapMode = wrapMode;
        _curves = curves;
        // Events keep the file's order among equal times, so two calls at one time run as written.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    /// <summary>Seconds; at least the last key and the last event.</summary>
    public float Length { get; }

    /// <summary>How players run the clip past its end, unless they are told otherwise.</summary>
    public WrapMode WrapMode { get; }

    /// <summary>Loop and ping-pong repeat; once and clamp-forever stop at the end.</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Whether any event of the clip calls <paramref name="functionName"/>.</summary>
    public bool HasEvent(string functionName)
    {
        foreach (var e in _events) if (e.FunctionName == functionName) return true;
        return false;
    }

    /// <summary>Reads a clip file's text; <paramref name="sourceName"/> names it in errors and warnings and is the clip's name unless the file has one.</summary>
    /// <exception cref="FormatException">The text is not a clip file; the message names the source and the field.</exception>
    public static AnimationClip FromJson(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(sourceName);
        var root = JsonText.ParseObject(json, sourceName);
        return ClipReader.ReadClip(new AnimationJson(sourceName), root, "", "clip", DefaultName(sourceName));
    }

    /// <summary>Reads a clip from a text asset, as asset packages deliver them; the asset's name is the source.</summary>
    public static AnimationClip FromTextAsset(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return FromJson(asset.Text, asset.Name);
    }

    /// <summary>Builds a clip in code; the bindings are checked as a file's are (a curve that binds nothing is left out with a warning).</summary>
    public static AnimationClip Create(string name, float? length, WrapMode wrapMode, IEnumerable<(string path, string component, string member, AnimationCurve curve)> curves, IEnumerable<AnimationEvent>? events = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var bound = new List<CurveBinding>();
        foreach (var (path, component, member, curve) in curves)
        {
            var binding = ClipReader.Bind(name, path, component, member, curve, $"curve {bound.Count}");
            if (binding is not null) bound.Add(binding);
        }
        var eventList = events?.ToArray() ?? [];
        return new AnimationClip(name, ClipReader.LengthOf(length, bound, eventList), wrapMode, bound.ToArray(), eventList);
    }

    internal static string DefaultName(string sourceName)
    {
        string name = sourceName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        foreach (var ending in new[] { ".json", ".txt", ".bytes" })
            if (name.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) return name[..^ending.Length];
        return name;
    }
}
