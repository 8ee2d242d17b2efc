using Tavrel.ByteToolkit;

/// <summary>Zigzag base-128 variable-length integers over a <see cref="ByteBuffer"/>.</summary>
public static class VarInts
{
    /// <summary>Appends a signed 32-bit value, zigzag then base-128 (1 to 5 bytes).</summary>
    public static int WriteInt(ByteBuffer buffer, int value) => Encode(buffer, (uint)((value << 1) ^ (value >> 31)));

    /// <summary>The bytes <see cref="WriteInt"/> takes for <paramref name="value"/> (1 to 5).</summary>
    public static int SizeOfInt(int value)
    {
        uint zigzag = (uint)((value << 1) ^ (value >> 31));
        int size = 1;
        while (zigzag >= 0x80)
        {
            zigzag >>= 7;
            size++;
        }
        return size;
    }

    /// <summary>Takes a signed 32-bit value.</summary>
    public static int ReadInt(ByteBuffer buffer)
    {
        ulong d = Decode(buffer, 32);
        return (int)(uint)((d >> 1) ^ (0UL - (d & 1)));
    }

    /// <summary>Appends an unsigned 32-bit value, base-128 without zigzag (1 to 5 bytes).</summary>
    public static int WriteUnsignedInt(ByteBuffer buffer, uint value) => Encode(buffer, value);

    /// <summary>Takes an unsigned 32-bit value (the low 32 bits of what was decoded).</summary>
    public static uint ReadUnsignedInt(ByteBuffer buffer) => (uint)Decode(buffer, 32);

    /// <summary>Appends a signed 64-bit value, zigzag then base-128 (1 to 10 bytes).</summary>
    public static int WriteLong(ByteBuffer buffer, long value) => Encode(buffer, (ulong)((value << 1) ^ (value >> 63)));

    /// <summary>Takes a signed 64-bit value.</summary>
    public static long ReadLong(ByteBuffer buffer)
    {
        ulong d = Decode(buffer, 64);
        return (long)((d >> 1) ^ (0UL - (d & 1)));
    }

    /// <summary>Appends an unsigned 64-bit value, base-128 without zigzag (1 to 10 bytes).</summary>
    public static int WriteUnsignedLong(ByteBuffer buffer, ulong value) => Encode(buffer, value);

    /// <summary>Takes an unsigned 64-bit value.</summary>
    public static ulong ReadUnsignedLong(ByteBuffer buffer) => Decode(buffer, 64);

    private static int Encode(ByteBuffer buffer, ulong value)
    {
        int count = 1;
        while (value >= 0x80)
        {
            buffer.Write((byte)(value | 0x80));
            value >>= 7;
            count++;
        }
        buffer.Write((byte)value);
        return count;
    }

    private static ulong Decode(ByteBuffer buffer, int maxBits)
    {
        ulong result = 0;
        int shift = 0;
        while (shift < maxBits)
        {
            byte b = buffer.ReadByte();
            result |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidOperationException("VarLong is too large");
    }
}
