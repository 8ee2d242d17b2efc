/*
 * Checks the value an AnimationCurve gives between, on and outside its keys, and that a curve
 * survives being saved in a template. The evaluation tests are tables of time and expected value,
 * worked out by hand for small curves. The remaining tests cover keys whose times do not increase:
 * the constructor refuses them with an ArgumentException, while loading saved data reports a
 * FormatException that names the template and the field.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public sealed class CurveTests
{
    /// <summary>
    /// Uses one mode for both sides of the key.
    /// </summary>
    private static Keyframe K(float t, float v, TangentMode mode) => new(t, v, mode, mode);

    /// <summary>
    /// The curves run through (0, 0), (1, 10) and (3, 4), except free, which has only the first
    /// two. A segment is a cubic Hermite, whose midpoint is the mean of both values plus length *
    /// (out slope - in slope) / 8: for free, 5 + (2 + 2) / 8 = 5.5.
    /// </summary>
    public static TheoryData<string, float, float> TangentCases => new()
    {
        // Exact at keys whatever the tangents.
        { "linear", 0f, 0f }, { "linear", 1f, 10f }, { "linear", 3f, 4f },
        { "linear", 0.5f, 5f }, { "linear", 2f, 7f },
        { "constant", 0.5f, 0f }, { "constant", 0.999f, 0f }, { "constant", 1f, 10f }, { "constant", 2.5f, 10f },
        // Smooth: flat at the first key, slope (4 - 0) / 3 at the middle one.
        { "smooth", 0f, 0f }, { "smooth", 1f, 10f }, { "smooth", 3f, 4f },
        { "smooth", 0.5f, 5f - 0.125f * 4f / 3f },
        // Free slopes: 2 out of the first key, -2 into the second.
        { "free", 0.5f, 5.5f },
        { "free", 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(TangentCases))]
    public void EvaluatesEachTangentKind(string kind, float time, float expected)
    {
        // The slope constructor takes time, value, in slope, out slope. Any kind not listed falls
        // through to the free curve, so a misspelt row would test the wrong one.
        var curve = kind switch
        {
            "linear" => new AnimationCurve(K(0, 0, TangentMode.Linear), K(1, 10, TangentMode.Linear), K(3, 4, TangentMode.Linear)),
            "constant" => new AnimationCurve(K(0, 0, TangentMode.Constant), K(1, 10, TangentMode.Constant), K(3, 4, TangentMode.Constant)),
            "smooth" => new AnimationCurve(K(0, 0, TangentMode.Smooth), K(1, 10, TangentMode.Smooth), K(3, 4, TangentMode.Smooth)),
            _ => new AnimationCurve(new Keyframe(0, 0, 0f, 2f), new Keyframe(1, 10, -2f, 0f)),
        };
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void KeysAreHitExactlyEvenWithOddNumbers()
    {
        var curve = new AnimationCurve(new Keyframe(0.1f, 0.3f, TangentMode.Smooth, TangentMode.Smooth),
            new Keyframe(0.7f, 1.1f, TangentMode.Smooth, TangentMode.Smooth), new Keyframe(1.3f, -0.2f, 5f, 5f));
        // Compared without a tolerance: times such as 0.1 have no exact float form, so
        // interpolating at a key could miss by a last bit.
        foreach (var k in curve.Keys) Assert.Equal(k.Value, curve.Evaluate(k.Time));
    }

    /// <summary>
    /// The keys span 2 s. Loop at 3.5 is 2.5 past the start, which wraps to 0.5; ping-pong mirrors
    /// it to 4 - 2.5 = 1.5. Loop at exactly 3 still gives the last key, not the first.
    /// </summary>
    public static TheoryData<WrapMode, float, float> WrapCases => new()
    {
        // Keys (1, 0) and (3, 2): a straight line of slope 1 from t = 1 to t = 3.
        { WrapMode.ClampForever, 5f, 2f }, { WrapMode.ClampForever, -4f, 0f },
        { WrapMode.Once, 9f, 2f }, { WrapMode.Once, 0f, 0f },
        { WrapMode.Loop, 3.5f, 0.5f }, { WrapMode.Loop, 5f, 0f }, { WrapMode.Loop, 0.5f, 1.5f }, { WrapMode.Loop, 3f, 2f },
        { WrapMode.PingPong, 3.5f, 1.5f }, { WrapMode.PingPong, 5f, 0f }, { WrapMode.PingPong, 5.5f, 0.5f }, { WrapMode.PingPong, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapsOutsideTheKeys(WrapMode wrap, float time, float expected)
    {
        var curve = AnimationCurve.Linear(1, 0, 3, 2);
        curve.PreWrapMode = wrap;
        curve.PostWrapMode = wrap;
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void ACurveIsSavedDataOfAComponentAndBadSavedKeysNameTheField()
    {
        using var engine = new TestEngine();
        AnimationFiles.Ready();
        var obj = new SceneObject("Holder");
        var probe = obj.AddComponent<AnimProbe>();
        // Mixes modes, slopes and a wrap mode so that losing one shows up: 3.1 loops back to 1.1
        // and gives 1, where a clamped curve would give 3.
        probe.curve = new AnimationCurve(new Keyframe(0, 1, TangentMode.Smooth, TangentMode.Constant), new Keyframe(2, 3, 0.5f, 0.5f)) { PostWrapMode = WrapMode.Loop };
        string json = Template.FromObject(obj).ToJson();
        var copy = Template.FromJson(json, "templates/holder").Instantiate().GetComponent<AnimProbe>()!;
        Assert.NotSame(probe.curve, copy.curve);
        foreach (float t in new[] { 0f, 0.7f, 2f, 3.1f }) Assert.Equal(probe.curve.Evaluate(t), copy.curve!.Evaluate(t));

        string broken = json.Replace("\"Time\": 2", "\"Time\": -1");
        // The replacement depends on how the JSON is spaced; this fails if it matched nothing.
        Assert.NotEqual(json, broken);
        var e = Assert.Throws<FormatException>(() => Template.FromJson(broken, "templates/holder").Instantiate());
        Assert.Contains("templates/holder", e.Message);
        Assert.Contains("curve._keys", e.Message);
        Assert.Contains("key times must increase", e.Message);
    }

    [Fact]
    public void KeysOutOfOrderAreRefused()
    {
        // Equal times are refused too, and the message counts keys from 0.
        var e = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(1, 2)));
        Assert.Contains("key 1", e.Message);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
