namespace Engine.Particles;

/// <summary>The particle system's own random sequence (xorshift), so a seeded system repeats exactly whatever else draws numbers.</summary>
internal sealed class ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => Reset(seed);

    public void Reset(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
