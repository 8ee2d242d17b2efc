namespace Tavrel.Network;

/// <summary>The check-byte sequence: the C standard's reference rand() step over a 31-bit state.</summary>
public class ConsistentRandom
{
    private const long MULTIPLIER = 1103515245;
    private const long INCREMENT = 12345;
    private const long MODULUS = 0x80000000;

    private long seed;

    /// <summary>A sequence starting from <paramref name="seed"/>.</summary>
    public ConsistentRandom(long seed)
    {
        this.seed = seed & (MODULUS - 1);
    }

    /// <summary>Advances one step and returns the low 8 bits of the new state.</summary>
    public sbyte NextSByte()
    {
        seed = (seed * MULTIPLIER + INCREMENT) & (MODULUS - 1);
        return unchecked((sbyte)(byte)seed);
    }
}
