/*
 * Supplies the components and clip files that the animation tests play. Curves write to the
 * probes' fields by member name and clip events call their methods by function name, and both
 * leave text entries in AnimProbe.Journal for a test to read. AnimationFiles registers the
 * component types, so that files can refer to them, and builds small clips from JSON.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>A component with one field of each kind a curve drives, event methods and a record of its after-animation callbacks.</summary>
public sealed class AnimProbe : Behaviour
{
    public float level;
    public int count;
    public bool flag;
    public Color tint = Color.White;
    [Serialized] private Vector3 _offset = Vector3.Zero;
    public string label = "";
    public AnimationCurve? curve;

    public Vector3 Offset => _offset;
    /// <summary>
    /// Static and therefore shared by all probes and tests; a test must clear it before it counts
    /// entries.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Formatted with the invariant culture, so that level 0.5 is never written as 0,5 and
    /// comparisons hold on any machine.
    /// </summary>
    protected internal override void OnAnimationPropertiesApplied()
        => Journal.Add(FormattableString.Invariant($"{Name}.applied level={level} count={count}"));

    public void Ping() => Journal.Add($"{Name}.Ping");
    public void Hit(int value) => Journal.Add($"{Name}.Hit({value})");
    public void Say(string text) => Journal.Add($"{Name}.Say({text})");
    private void Scale(float value) => Journal.Add(FormattableString.Invariant($"{Name}.Scale({value})"));
    /// <summary>
    /// Records the frame in which the event was raised and leaves out the name, so entries read
    /// like Stamp@5.
    /// </summary>
    public void Stamp() => Journal.Add(FormattableString.Invariant($"Stamp@{Time.FrameCount}"));
    public void Throw() => throw new InvalidOperationException("handler broke");
}

/// <summary>A second kind, for the order of callbacks across components.</summary>
public sealed class AnimProbeB : Behaviour
{
    public float level;

    /// <summary>
    /// Writes to AnimProbe's journal and not to one of its own, since the order between the two
    /// kinds only shows in a single list.
    /// </summary>
    protected internal override void OnAnimationPropertiesApplied()
        => AnimProbe.Journal.Add(FormattableString.Invariant($"B.applied level={level}"));
}

/// <summary>Stands in for a renderer's per-renderer property values.</summary>
public sealed class FakePropertyRenderer : Behaviour, IAnimatedMaterialProperties
{
    /// <summary>
    /// Holds vectors and colours alike, a colour being stored as its Vector4. Floats are kept
    /// apart, so TryGetAnimatedVector does not find a property set with SetAnimatedFloat.
    /// </summary>
    public readonly Dictionary<string, Vector4> Values = new();
    public readonly Dictionary<string, float> Floats = new();
    /// <summary>
    /// Goes up with every set call, even when the value is the same, so a test can tell a repeated
    /// write from none.
    /// </summary>
    public int Writes;

    public bool TryGetAnimatedVector(string property, out Vector4 value) => Values.TryGetValue(property, out value);
    public void SetAnimatedFloat(string property, float value) { Floats[property] = value; Writes++; }
    public void SetAnimatedVector(string property, Vector4 value) { Values[property] = value; Writes++; }
    public void SetAnimatedColor(string property, Color value) { Values[property] = value.ToVector4(); Writes++; }
}

internal static class AnimationFiles
{
    /// <summary>
    /// Runs once, before the first static method call on this class, so the types are registered a
    /// single time.
    /// </summary>
    static AnimationFiles()
    {
        ComponentRegistry.Register<AnimProbe>();
        ComponentRegistry.Register<AnimProbeB>();
        ComponentRegistry.Register<FakePropertyRenderer>();
    }

    /// <summary>
    /// The type name as clip files spell it. A constant is copied in at compile time, so using it
    /// does not run the static constructor.
    /// </summary>
    public const string Probe = "Engine.Tests.Animation.AnimProbe";

    /// <summary>
    /// Empty on purpose: the call itself triggers the static constructor. Call it before parsing a
    /// file that names these components.
    /// </summary>
    public static void Ready() { }

    /// <summary>A clip file with one linear curve on AnimProbe.level (0 → 1 over the length) and the given events.</summary>
    public static AnimationClip Clip(string wrap, float length, params (float time, string function)[] events)
    {
        Ready();
        // Each event carries the int 7, so Hit as a handler journals Hit(7). The pair (0.5, Ping)
        // becomes { "time": 0.5, "function": "Ping", "int": 7 }, and no events give an empty
        // array. Names go in unescaped and must not contain quotes.
        string ev = string.Join(",", events.Select(e => FormattableString.Invariant($"{{ \"time\": {e.time}, \"function\": \"{e.function}\", \"int\": 7 }}")));
        return AnimationClip.FromJson(FormattableString.Invariant($$"""
            { "format": "clip", "version": 1, "name": "c", "wrapMode": "{{wrap}}", "length": {{length}},
              "curves": [ { "component": "{{Probe}}", "member": "level",
                            "keys": [ { "time": 0, "value": 0 }, { "time": {{length}}, "value": 1 } ] } ],
              "events": [ {{ev}} ] }
            """), "anim/c.json");
    }
}
