using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>The RC4 stream cipher: one keystream, applied in place; encryption and decryption are the same step.</summary>
/// <remarks>Each instance keeps its own keystream position for the life of the connection. Its key is never logged.</remarks>
public sealed class Rc4
{
    private readonly byte[] _s = new byte[256];
    private int _i;
    private int _j;

    /// <summary>A cipher keyed with <paramref name="key"/> (1 to 256 bytes).</summary>
    public Rc4(ReadOnlySpan<byte> key)
    {
        if (key.Length is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(key), key.Length, "An RC4 key is 1 to 256 bytes long.");
        for (int i = 0; i < 256; i++) _s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + _s[i] + key[i % key.Length]) & 0xFF;
            (_s[i], _s[j]) = (_s[j], _s[i]);
        }
    }

    /// <summary>XORs the next keystream bytes into <paramref name="data"/>.</summary>
    /// <remarks>Every byte a stable connection sends or receives passes here on both sides, one after the other, so
    /// the loop is compiled fully at once and indexes the state without bounds checks (every index is masked to it).</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Transform(Span<byte> data)
    {
        ref byte s = ref MemoryMarshal.GetArrayDataReference(_s);
        ref byte d = ref MemoryMarshal.GetReference(data);
        nuint i = (nuint)_i, j = (nuint)_j;
        for (int k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            byte si = Unsafe.Add(ref s, i);
            j = (j + si) & 0xFF;
            byte sj = Unsafe.Add(ref s, j);
            Unsafe.Add(ref s, i) = sj;
            Unsafe.Add(ref s, j) = si;
            Unsafe.Add(ref d, k) ^= Unsafe.Add(ref s, (nuint)((si + sj) & 0xFF));
        }
        _i = (int)i;
        _j = (int)j;
    }

    /// <summary>XORs the next keystream bytes into <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public void Transform(byte[] data, int offset, int count) => Transform(data.AsSpan(offset, count));

    /// <summary>Transforms <paramref name="count"/> bytes of <paramref name="buffer"/>'s array from <paramref name="offset"/>, in place.</summary>
    internal void Transform(Tavrel.ByteToolkit.ByteBuffer buffer, int offset, int count) => Transform(buffer.array.AsSpan(offset, count));
}
