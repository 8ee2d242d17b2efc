namespace Engine.Animation;

/// <summary>How a key's tangent on one side is chosen.</summary>
public enum TangentMode
{
    /// <summary>The slope stored in the key.</summary>
    Free,
    /// <summary>Straight towards the neighbouring key on that side.</summary>
    Linear,
    /// <summary>A step: the value holds until the next key.</summary>
    Constant,
    /// <summary>The slope through both neighbours (flat at the first and the last key).</summary>
    Smooth,
}

/// <summary>What a curve or a clip does outside its time range.</summary>
public enum WrapMode
{
    /// <summary>Plays once; a curve holds its end values, a clip player stops at the end.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Runs back and forth.</summary>
    PingPong,
    /// <summary>Holds the end value for ever; a clip player keeps playing the last frame.</summary>
    ClampForever,
}

/// <summary>One key of a curve: a value at a time with its in and out tangents (slopes in value per second).</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public TangentMode InMode;
    public TangentMode OutMode;

    /// <summary>A key with linear tangents on both sides.</summary>
    public Keyframe(float time, float value) : this(time, value, TangentMode.Linear, TangentMode.Linear) { }

    public Keyframe(float time, float value, TangentMode inMode, TangentMode outMode)
    {
        Time = time;
        Value = value;
        InMode = inMode;
        OutMode = outMode;
    }

    /// <summary>A key with free tangents of the given slopes.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InMode = TangentMode.Free;
        OutMode = TangentMode.Free;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value})");
}

/// <summary>A float over time through keys, cubic between them (Hermite, by the keys' slopes) or stepped.</summary>
/// <remarks>
/// At a key's time the result is the key's value exactly, whatever the tangents. Between two keys the segment is a
/// step when the left key's out mode or the right key's in mode is <see cref="TangentMode.Constant"/>. Outside the
/// keys the pre- and post-wrap modes apply: <see cref="WrapMode.Once"/> and <see cref="WrapMode.ClampForever"/> hold
/// the end key's value, <see cref="WrapMode.Loop"/> repeats the range, <see cref="WrapMode.PingPong"/> mirrors it.
/// </remarks>
[Serializable]
public sealed class AnimationCurve : ISerializationCallbacks
{
    [Serialized] private Keyframe[] _keys = [];
    [Serialized] private WrapMode _preWrapMode = WrapMode.ClampForever;
    [Serialized] private WrapMode _postWrapMode = WrapMode.ClampForever;
    // Slopes after the tangent modes are applied, one pair per key.
    private float[] _inSlopes = [];
    private float[] _outSlopes = [];

    public AnimationCurve() { }

    /// <exception cref="ArgumentException">The keys' times do not increase, or a time or value is not finite.</exception>
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A value that holds at <paramref name="value"/> over the range.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value, TangentMode.Constant, TangentMode.Constant), new Keyframe(t1, value, TangentMode.Constant, TangentMode.Constant));

    /// <summary>A copy of the keys, in time order.</summary>
    /// <exception cref="ArgumentException">The times do not strictly increase, or a number is not finite.</exception>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            string? problem = Check(value);
            if (problem is not null) throw new ArgumentException(problem, nameof(value));
            _keys = (Keyframe[])value.Clone();
            Prepare();
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public WrapMode PreWrapMode { get => _preWrapMode; set => _preWrapMode = value; }

    public WrapMode PostWrapMode { get => _postWrapMode; set => _postWrapMode = value; }

    /// <summary>The time of the last key minus that of the first (0 with fewer than two keys).</summary>
    public float Duration => _keys.Length < 2 ? 0f : _keys[^1].Time - _keys[0].Time;

    /// <summary>The value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time;
        if (time < first) time = Wrap(time, first, last, _preWrapMode);
        else if (time > last) time = Wrap(time, first, last, _postWrapMode);

        // The segment [keys[i], keys[i + 1]) holding the time, or the last key itself.
        int lo = 0, hi = keys.Length - 1;
        if (time >= last) return keys[^1].Value;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        if (time <= a.Time) return a.Value;
        if (a.OutMode == TangentMode.Constant || b.InMode == TangentMode.Constant) return a.Value;

        double dt = b.Time - a.Time;
        double s = (time - a.Time) / dt;
        double s2 = s * s, s3 = s2 * s;
        double m0 = _outSlopes[lo] * dt, m1 = _inSlopes[lo + 1] * dt;
        double value = (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * m1;
        return (float)value;
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        _keys ??= [];
        string? problem = Check(_keys);
        // Saved data is checked by the same rule as code; a broken list is refused rather than evaluated wrongly.
        if (problem is not null) throw new FieldProblem(problem).Under("_keys");
        Prepare();
    }

    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        double span = last - first;
        if (span <= 0) return first;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                double m = (time - first) % span;
                if (m < 0) m += span;
                return (float)(first + m);
            }
            case WrapMode.PingPong:
            {
                double period = 2 * span;
                double m = (time - first) % period;
                if (m < 0) m += period;
                return (float)(first + (m <= span ? m : period - m));
            }
            default:
                return time < first ? first : last;
        }
    }

    internal static string? Check(Keyframe[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                return $"key {i} has a number that is not finite";
            if (i > 0 && !(k.Time > keys[i - 1].Time))
                return $"key {i} at {k.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s does not come after key {i - 1}: key times must increase";
        }
        return null;
    }

    private void Prepare()
    {
        var keys = _keys;
        int n = keys.Length;
        _inSlopes = new float[n];
        _outSlopes = new float[n];
        for (int i = 0; i < n; i++)
        {
            _inSlopes[i] = Slope(keys, i, keys[i].InMode, keys[i].InTangent, left: true);
            _outSlopes[i] = Slope(keys, i, keys[i].OutMode, keys[i].OutTangent, left: false);
        }
    }

    private static float Slope(Keyframe[] keys, int i, TangentMode mode, float free, bool left)
    {
        switch (mode)
        {
            case TangentMode.Free: return free;
            case TangentMode.Constant: return 0f;
            case TangentMode.Linear:
            {
                int j = left ? i - 1 : i + 1;
                if (j < 0 || j >= keys.Length) return 0f;
                return (keys[i].Value - keys[j].Value) / (keys[i].Time - keys[j].Time);
            }
            default:
                if (i == 0 || i == keys.Length - 1) return 0f;
                return (keys[i + 1].Value - keys[i - 1].Value) / (keys[i + 1].Time - keys[i - 1].Time);
        }
    }
}
