using System.Numerics;
using System.Text;

namespace Tavrel.ByteToolkit;

/// <summary>A growable run of bytes written at its back and read from its front, with typed reads and writes in a chosen byte order.</summary>
public class ByteBuffer : ArrayExpandableSegment<byte>
{
    private Endianness _defaultEndianness;

    /// <summary>A buffer with <paramref name="expansion"/> bytes of storage, growing by that step.</summary>
    public ByteBuffer(int expansion, Endianness defaultEndianness) : base(expansion)
    {
        _defaultEndianness = Endianness.Default;
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>A buffer over the given storage.</summary>
    public ByteBuffer(byte[] array, int head, int tail, int expansion, Endianness defaultEndianness) : base(array, head, tail, expansion)
    {
        _defaultEndianness = Endianness.Default;
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>A buffer without storage, used as a view filled by <see cref="ArrayExpandableSegment{T}.CloneFrom"/>.</summary>
    public ByteBuffer(Endianness defaultEndianness)
    {
        _defaultEndianness = Endianness.Default;
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>A buffer sharing the storage of <paramref name="source"/>.</summary>
    public ByteBuffer(ArrayExpandableSegment<byte> source, Endianness defaultEndianness) : base(source)
    {
        _defaultEndianness = Endianness.Default;
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>The order used when a call passes no valid order; only the three members are accepted.</summary>
    public Endianness defaultEndianness
    {
        get => _defaultEndianness;
        set
        {
            if (!BytePrimitives.IsValidEndianness(value)) throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid endianness: {0}", value), nameof(value));
            _defaultEndianness = value;
        }
    }

    /// <summary>The argument when it is a member of <see cref="Endianness"/>, otherwise this buffer's default.</summary>
    public Endianness GetValidEndianness(Endianness endianness) => BytePrimitives.IsValidEndianness(endianness) ? endianness : _defaultEndianness;

    // Default resolves to the process-wide order after the buffer's own default has been applied.
    private Endianness Effective(Endianness endianness)
    {
        var e = GetValidEndianness(endianness);
        return e == Endianness.Default ? BytePrimitives.defaultEndianness : e;
    }

    /// <summary>Appends one byte.</summary>
    public int Write(byte v)
    {
        var a = array;
        if (a is null || tail >= a.Length)
        {
            EnsureCapacity(1);
            a = array!;
        }
        a[tail++] = v;
        return 1;
    }

    /// <summary>Appends 1 for true, 0 for false.</summary>
    public int Write(bool v) => Write(v ? (byte)1 : (byte)0);

    /// <summary>Appends a 16-bit code unit.</summary>
    public int Write(char v, Endianness endianness) => Write((short)v, endianness);

    /// <summary>Appends a signed 16-bit value.</summary>
    public int Write(short v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.SHORT_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, Effective(endianness));
        return BytePrimitives.SHORT_SIZE;
    }

    /// <summary>Appends an unsigned 16-bit value.</summary>
    public int Write(ushort v, Endianness endianness) => Write((short)v, endianness);

    /// <summary>Appends a signed 32-bit value.</summary>
    public int Write(int v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.INT_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, Effective(endianness));
        return BytePrimitives.INT_SIZE;
    }

    /// <summary>Appends an unsigned 32-bit value.</summary>
    public int Write(uint v, Endianness endianness) => Write((int)v, endianness);

    /// <summary>Appends a signed 64-bit value.</summary>
    public int Write(long v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.LONG_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, Effective(endianness));
        return BytePrimitives.LONG_SIZE;
    }

    /// <summary>Appends an unsigned 64-bit value.</summary>
    public int Write(ulong v, Endianness endianness) => Write((long)v, endianness);

    /// <summary>Appends a single float's bit pattern.</summary>
    public int Write(float v, Endianness endianness) => Write(BitConverter.SingleToInt32Bits(v), endianness);

    /// <summary>Appends a double float's bit pattern.</summary>
    public int Write(double v, Endianness endianness) => Write(BitConverter.DoubleToInt64Bits(v), endianness);

    /// <summary>Appends the UTF-8 bytes of a text, without a length prefix.</summary>
    public int Write(string v) => Write(v, Encoding.UTF8);

    /// <summary>Appends the bytes of a text in <paramref name="encoding"/> (UTF-8 when none), without a length prefix.</summary>
    public int Write(string v, Encoding? encoding)
    {
        encoding ??= Encoding.UTF8;
        int count = encoding.GetByteCount(v);
        if (count == 0) return 0;
        EnsureCapacity(count);
        int written = encoding.GetBytes(v, 0, v.Length, array, tail);
        tail += written;
        return written;
    }

    /// <summary>Appends an arbitrary-precision integer in its shortest form, in the order the flag chooses.</summary>
    public int Write(BigInteger v, bool isUnsigned, bool isBigEndian)
    {
        int count = v.GetByteCount(isUnsigned);
        EnsureCapacity(count);
        if (!v.TryWriteBytes(array.AsSpan(tail, count), out int written, isUnsigned, isBigEndian))
            throw new InvalidOperationException("The integer did not fit the room its byte count asked for.");
        tail += written;
        return written;
    }

    /// <summary>Takes one byte.</summary>
    public byte ReadByte()
    {
        int next = CheckReadableLength(1);
        byte v = array[head];
        head = next;
        return v;
    }

    /// <summary>Takes a boolean: any non-zero byte is true.</summary>
    public bool ReadBoolean() => ReadByte() != 0;

    /// <summary>Takes a 16-bit code unit.</summary>
    public char ReadChar(Endianness endianness) => (char)ReadInt16(endianness);

    /// <summary>Takes a signed 16-bit value.</summary>
    public short ReadInt16(Endianness endianness)
    {
        int next = CheckReadableLength(BytePrimitives.SHORT_SIZE);
        short v = BytePrimitives.ToInt16(array, head, Effective(endianness));
        head = next;
        return v;
    }

    /// <summary>Takes an unsigned 16-bit value.</summary>
    public ushort ReadUInt16(Endianness endianness) => (ushort)ReadInt16(endianness);

    /// <summary>Takes a signed 32-bit value.</summary>
    public int ReadInt32(Endianness endianness)
    {
        int next = CheckReadableLength(BytePrimitives.INT_SIZE);
        int v = BytePrimitives.ToInt32(array, head, Effective(endianness));
        head = next;
        return v;
    }

    /// <summary>Takes an unsigned 32-bit value.</summary>
    public uint ReadUInt32(Endianness endianness) => (uint)ReadInt32(endianness);

    /// <summary>Takes a signed 64-bit value.</summary>
    public long ReadInt64(Endianness endianness)
    {
        int next = CheckReadableLength(BytePrimitives.LONG_SIZE);
        long v = BytePrimitives.ToInt64(array, head, Effective(endianness));
        head = next;
        return v;
    }

    /// <summary>Takes an unsigned 64-bit value.</summary>
    public ulong ReadUInt64(Endianness endianness) => (ulong)ReadInt64(endianness);

    /// <summary>Takes a single float.</summary>
    public float ReadSingle(Endianness endianness) => BitConverter.Int32BitsToSingle(ReadInt32(endianness));

    /// <summary>Takes a double float.</summary>
    public double ReadDouble(Endianness endianness) => BitConverter.Int64BitsToDouble(ReadInt64(endianness));

    /// <summary>Takes <paramref name="len"/> bytes as UTF-8 text; 0 gives the empty text without touching the buffer.</summary>
    public string ReadString(int len) => ReadString(len, Encoding.UTF8);

    /// <summary>Takes <paramref name="len"/> bytes as text in <paramref name="encoding"/> (UTF-8 when none); 0 gives the empty text.</summary>
    public string ReadString(int len, Encoding? encoding)
    {
        if (len == 0) return string.Empty;
        int next = CheckReadableLength(len);
        string v = (encoding ?? Encoding.UTF8).GetString(array, head, len);
        head = next;
        return v;
    }

    /// <summary>Takes an arbitrary-precision integer from <paramref name="len"/> bytes.</summary>
    public BigInteger ReadBigInteger(int len, bool isUnsigned, bool isBigEndian)
    {
        int next = CheckReadableLength(len);
        var v = new BigInteger(array.AsSpan(head, len), isUnsigned, isBigEndian);
        head = next;
        return v;
    }
}
