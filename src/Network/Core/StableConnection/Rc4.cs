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
    public void Transform(Span<byte> data)
    {
        var s = _s;
        int i = _i, j = _j;
        for (int k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            byte si = s[i];
            j = (j + si) & 0xFF;
            byte sj = s[j];
            s[i] = sj;
            s[j] = si;
            data[k] ^= s[(si + sj) & 0xFF];
        }
        _i = i;
        _j = j;
    }

    /// <summary>XORs the next keystream bytes into <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public void Transform(byte[] data, int offset, int count) => Transform(data.AsSpan(offset, count));

    /// <summary>Transforms <paramref name="count"/> bytes of <paramref name="buffer"/>'s array from <paramref name="offset"/>, in place.</summary>
    internal void Transform(Tavrel.ByteToolkit.ByteBuffer buffer, int offset, int count) => Transform(buffer.array.AsSpan(offset, count));
}
