namespace Engine.Particles;

/// <summary>A point of a curve: at life fraction <see cref="Time"/> (0 to 1) the value <see cref="Value"/>; written [time, value].</summary>
public readonly struct CurveKey
{
    public readonly float Time, Value;

    public CurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>A colour of a particle gradient at life fraction <see cref="Time"/>; written [time, r, g, b, a].</summary>
public readonly struct ColorKey
{
    public readonly float Time, R, G, B, A;

    public ColorKey(float time, float r, float g, float b, float a)
    {
        Time = time;
        R = r;
        G = g;
        B = b;
        A = a;
    }
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the duration,
/// repeated <see cref="Cycles"/> times <see cref="Interval"/> seconds apart; written [time, count, cycles, interval].</summary>
public readonly struct ParticleBurst
{
    public readonly float Time;
    public readonly int Count, Cycles;
    public readonly float Interval;

    public ParticleBurst(float time, int count, int cycles, float interval)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}
