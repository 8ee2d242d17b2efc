using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>The stable connection's 64-bit keyed digest: MD5 over (key ‖ data) three times, folded to 8 bytes.</summary>
/// <remarks>Not the published HMAC construction; both sides compute it the same way.</remarks>
public class HMAC64
{
    private const int KeyLength = 8;
    private readonly byte[] w = new byte[48];

    /// <summary>A digest keyed with the 8 bytes of <paramref name="key"/> from <paramref name="offset"/>.</summary>
    public HMAC64(byte[] key, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (length != KeyLength) throw new ArgumentOutOfRangeException(nameof(length), length, "The key is 8 bytes long.");
        if (offset < 0 || offset > key.Length - length) throw new ArgumentOutOfRangeException(nameof(offset), offset, "The key lies outside the array.");
        Array.Copy(key, offset, w, 0, KeyLength);
    }

    /// <summary>The digest of the 8 bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public ulong Compute(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (length != KeyLength) throw new ArgumentOutOfRangeException(nameof(length), length, "The data is 8 bytes long.");
        if (offset < 0 || offset > data.Length - length) throw new ArgumentOutOfRangeException(nameof(offset), offset, "The data lies outside the array.");
        Array.Copy(data, offset, w, 8, 8);
        Array.Copy(w, 0, w, 16, 16);
        Array.Copy(w, 0, w, 32, 16);
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(w, digest);
        return BinaryPrimitives.ReadUInt64LittleEndian(digest) ^ BinaryPrimitives.ReadUInt64LittleEndian(digest[8..]);
    }
}
