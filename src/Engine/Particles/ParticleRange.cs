namespace Engine.Particles;

/// <summary>A value drawn anew for each particle, evenly between <see cref="Min"/> and <see cref="Max"/>; written [min, max].</summary>
public readonly struct ParticleRange : IEquatable<ParticleRange>
{
    public readonly float Min, Max;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The same value for every particle.</summary>
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    internal float Pick(ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();

    public bool Equals(ParticleRange other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is ParticleRange r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public override string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"[{Min}, {Max}]";
}
