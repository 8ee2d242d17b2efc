/*
 * Builds an AnimationClip from a clip's JSON object. ReadClip checks the object's keys, then reads
 * the curves and the events in array order; ReadKeys supplies each curve's keys and calls Tangent
 * for the two sides of each key. Malformed data stops the read with an exception from json.Fail
 * that carries the JSON location, whereas a well-formed curve whose target cannot be resolved is
 * dropped by Bind with a warning. LengthOf comes last because it needs the finished lists.
 */
using Newtonsoft.Json.Linq;

namespace Engine.Animation;

/// <summary>The clip part of the animation file format, shared by clip files and the clips written inside controller files.</summary>
internal static class ClipReader
{
    /// <summary>
    /// A non-null format means the object carries its own header, so "format" and "version" are
    /// accepted; with null they count as unknown keys. The defaultName stands in when the object
    /// has no name.
    /// </summary>
    public static AnimationClip ReadClip(AnimationJson json, JObject obj, string path, string? format, string defaultName)
    {
        if (format is not null)
        {
            json.Header(obj, format);
            json.Only(obj, path, "format", "version", "name", "length", "wrapMode", "curves", "events");
        }
        else json.Only(obj, path, "name", "length", "wrapMode", "curves", "events");

        string name = json.String(obj, "name", path, false) ?? defaultName;
        float? length = json.Float(obj, "length", path);
        // A missing length is null, which this comparison lets through; LengthOf then derives the
        // length.
        if (length is < 0) throw json.Fail(AnimationJson.Join(path, "length"), "must not be negative");
        var wrap = json.Enum(obj, "wrapMode", path, WrapMode.Once);

        var curves = new List<CurveBinding>();
        var curveArray = json.Array(obj, "curves", path, false);
        for (int i = 0; i < curveArray.Count; i++)
        {
            string at = $"{AnimationJson.Join(path, "curves")}[{i}]";
            var c = json.Object(curveArray[i], at);
            json.Only(c, at, "path", "component", "member", "keys", "preWrap", "postWrap");
            string objectPath = json.String(c, "path", at, false) ?? "";
            string component = json.RequiredName(c, "component", at);
            string member = json.RequiredName(c, "member", at);
            var curve = new AnimationCurve(ReadKeys(json, json.Array(c, "keys", at, true), AnimationJson.Join(at, "keys")))
            {
                PreWrapMode = json.Enum(c, "preWrap", at, WrapMode.ClampForever),
                PostWrapMode = json.Enum(c, "postWrap", at, WrapMode.ClampForever),
            };
            // The keys are parsed before the target is resolved, so bad keys fail the read even
            // for a curve that Bind would have left out.
            var binding = Bind(json.Source, objectPath, component, member, curve, at);
            if (binding is not null) curves.Add(binding);
        }

        var events = new List<AnimationEvent>();
        var eventArray = json.Array(obj, "events", path, false);
        for (int i = 0; i < eventArray.Count; i++)
        {
            string at = $"{AnimationJson.Join(path, "events")}[{i}]";
            var e = json.Object(eventArray[i], at);
            json.Only(e, at, "time", "function", "int", "float", "string");
            float time = json.Float(e, "time", at) ?? throw json.Fail(AnimationJson.Join(at, "time"), "is required");
            if (time < 0) throw json.Fail(AnimationJson.Join(at, "time"), "must not be negative");
            string function = json.RequiredName(e, "function", at);
            events.Add(new AnimationEvent(time, function)
            {
                IntParameter = json.Int(e, "int", at) ?? 0,
                FloatParameter = json.Float(e, "float", at) ?? 0f,
                StringParameter = json.String(e, "string", at, false) ?? "",
            });
        }
        return new AnimationClip(name, LengthOf(length, curves, events), wrap, curves.ToArray(), events.ToArray());
    }

    /// <summary>
    /// A given length can extend the clip but not cut it: with the last key at 1.5, a given 1
    /// yields 1.5, a given 2 yields 2 and null yields 1.5. Without keys or events, null yields 0.
    /// </summary>
    public static float LengthOf(float? given, IEnumerable<CurveBinding> curves, IEnumerable<AnimationEvent> events)
    {
        float last = 0f;
        // Looking at the last key is enough because ReadKeys insists on increasing times. A curve
        // without keys is skipped, as its last index would be -1.
        foreach (var c in curves) if (c.Curve.Length > 0) last = Math.Max(last, c.Curve[c.Curve.Length - 1].Time);
        foreach (var e in events) last = Math.Max(last, e.Time);
        return given is { } g ? Math.Max(g, last) : last;
    }

    /// <summary>The binding, or null (with one warning) when the component type or its member does not exist.</summary>
    public static CurveBinding? Bind(string source, string path, string component, string member, AnimationCurve curve, string at)
    {
        Type? type = null;
        // The object's own name skips the registry and leaves type null. Resolve tests that name
        // before it treats a null type as unregistered.
        if (component != CurveMember.ObjectName && ComponentRegistry.TryGetType(component, out var found)) type = found;
        var writer = CurveMember.Resolve(type, component, member, out string? reason);
        if (writer is null)
        {
            Log.Warning($"{source}: {at}: the curve for '{component}.{member}' on '{(path.Length == 0 ? "." : path)}' is left out: {reason}");
            return null;
        }
        return new CurveBinding(path, component, member, curve, type, writer);
    }

    private static Keyframe[] ReadKeys(AnimationJson json, JArray array, string path)
    {
        var keys = new Keyframe[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            string at = $"{path}[{i}]";
            var k = json.Object(array[i], at);
            json.Only(k, at, "time", "value", "in", "out");
            float time = json.Float(k, "time", at) ?? throw json.Fail(AnimationJson.Join(at, "time"), "is required");
            float value = json.Float(k, "value", at) ?? throw json.Fail(AnimationJson.Join(at, "value"), "is required");
            var key = new Keyframe(time, value);
            (key.InMode, key.InTangent) = Tangent(json, k, "in", at);
            (key.OutMode, key.OutTangent) = Tangent(json, k, "out", at);
            // Written as a negated "greater than" so that equal times and NaN fail too: times 0,
            // 0.5, 0.5 are rejected at the third key.
            if (i > 0 && !(time > keys[i - 1].Time))
                throw json.Fail(AnimationJson.Join(at, "time"), "key times must increase");
            keys[i] = key;
        }
        return keys;
    }

    /// <summary>
    /// A missing or null side means linear. A number becomes a free tangent with that slope; the
    /// named modes carry a slope of 0.
    /// </summary>
    private static (TangentMode, float) Tangent(AnimationJson json, JObject key, string side, string at)
    {
        var token = key[side];
        if (token is null || token.Type == JTokenType.Null) return (TangentMode.Linear, 0f);
        if (token.Type is JTokenType.Integer or JTokenType.Float) return (TangentMode.Free, json.Float(token, AnimationJson.Join(at, side)));
        // A token that is neither number nor string leaves text null and so reaches the failing
        // arm, which reports its location. The names are matched case-sensitively.
        string? text = token.Type == JTokenType.String ? (string?)token : null;
        return text switch
        {
            "linear" => (TangentMode.Linear, 0f),
            "constant" => (TangentMode.Constant, 0f),
            "smooth" => (TangentMode.Smooth, 0f),
            _ => throw json.Fail(AnimationJson.Join(at, side), "expects \"linear\", \"constant\", \"smooth\" or a slope (a number), found " + FieldProblem.Describe(token)),
        };
    }
}
