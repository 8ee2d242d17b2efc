namespace Engine.Rendering;

/// <summary>A colour key of a gradient: the colour (alpha included) at a time from 0 (start) to 1 (end).</summary>
public readonly record struct GradientKey(Color Color, float Time);

/// <summary>Colours along 0..1, blended linearly between keys; before the first key its colour, after the last its colour.</summary>
public sealed class Gradient
{
    private GradientKey[] _keys = [new(Color.White, 0f), new(Color.White, 1f)];

    public Gradient() { }

    /// <summary>A gradient from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public Gradient(Color start, Color end) => SetKeys([new(start, 0f), new(end, 1f)]);

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<GradientKey> Keys => _keys;

    /// <summary>Replaces the keys (1 to 8, times within 0..1); they are kept in time order.</summary>
    public void SetKeys(IReadOnlyList<GradientKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count is < 1 or > 8) throw new ArgumentException($"A gradient has 1 to 8 keys; got {keys.Count}.", nameof(keys));
        foreach (var k in keys)
            if (!(k.Time >= 0f && k.Time <= 1f)) throw new ArgumentOutOfRangeException(nameof(keys), k.Time, "Key times lie within 0..1.");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return span <= 0f ? keys[i].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, (time - keys[i - 1].Time) / span);
            }
        }
        return keys[^1].Color;
    }
}
