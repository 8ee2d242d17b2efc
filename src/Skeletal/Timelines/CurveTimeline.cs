namespace Skeletal;

/// <summary>A timeline of <see cref="Stride"/> floats per key, each segment shaped by the curve of the key it starts at.</summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(float[] times, float[] values, Curve[] curves, int stride) : base(times)
    {
        if (values.Length != times.Length * stride) throw new ArgumentException($"Expected {times.Length * stride} values, got {values.Length}.", nameof(values));
        if (curves.Length != times.Length) throw new ArgumentException($"Expected {times.Length} curves, got {curves.Length}.", nameof(curves));
        Values = values;
        Curves = curves;
        Stride = stride;
    }

    public float[] Values { get; }
    public Curve[] Curves { get; }
    public int Stride { get; }

    /// <summary>The keyed values at <paramref name="time"/> into <paramref name="result"/> (length <see cref="Stride"/>);
    /// false, leaving it as it was, before the first key.</summary>
    public bool Sample(float time, Span<float> result)
    {
        int k = KeyAtOrBefore(Times, time);
        if (k < 0) return false;
        int n = Stride, at = k * n;
        if (k == Times.Length - 1 || time <= Times[k])
        {
            Values.AsSpan(at, n).CopyTo(result);
            return true;
        }
        float t0 = Times[k], t1 = Times[k + 1];
        float f = t1 > t0 ? Curves[k].Ease((time - t0) / (t1 - t0)) : 1f;
        for (int i = 0; i < n; i++)
        {
            float a = Values[at + i];
            result[i] = a + (Values[at + n + i] - a) * f;
        }
        return true;
    }
}
