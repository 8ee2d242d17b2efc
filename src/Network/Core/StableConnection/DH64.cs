using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>64-bit Diffie-Hellman key agreement; the modulus and generator are the ones the game server uses.</summary>
/// <remarks>Private keys and secrets are never logged.</remarks>
public static class DH64
{
    /// <summary>The prime modulus: 2^64 − 59, the largest prime below 2^64.</summary>
    public const ulong p = 0xFFFFFFFFFFFFFFC5UL;

    /// <summary>The generator.</summary>
    public const ulong g = 5;

    /// <summary>8 bytes from a cryptographic random source, read little-endian.</summary>
    public static ulong PrivateKey()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    /// <summary>g to the power <paramref name="privateKey"/>, modulo p.</summary>
    public static ulong PublicKey(ulong privateKey) => PowModP(g, privateKey);

    /// <summary>The other side's public key to the power <paramref name="privateKey"/>, modulo p.</summary>
    public static ulong Secret(ulong privateKey, ulong anotherPublicKey) => PowModP(anotherPublicKey, privateKey);

    /// <summary><paramref name="a"/> to the power <paramref name="b"/>, modulo p, by squaring.</summary>
    public static ulong PowModP(ulong a, ulong b)
    {
        if (b == 0) return 1;
        if (b == 1) return a % p;
        ulong t = PowModP(a, b / 2);
        t = MulModP(t, t);
        if ((b & 1) != 0) t = MulModP(t, a);
        return t;
    }

    /// <summary><paramref name="a"/> × <paramref name="b"/> modulo p, with no intermediate above 64 bits.</summary>
    public static ulong MulModP(ulong a, ulong b)
    {
        a %= p;
        ulong result = 0;
        while (b != 0)
        {
            if ((b & 1) != 0) result = AddModP(result, a);
            a = AddModP(a, a);
            b >>= 1;
        }
        return result;
    }

    // Both operands are below p, so p − y cannot underflow and the sum never leaves 64 bits.
    private static ulong AddModP(ulong x, ulong y) => x >= p - y ? x - (p - y) : x + y;
}
