using System.Buffers.Binary;

namespace Tavrel.ByteToolkit;

/// <summary>Stores fixed-width values into byte arrays and takes them out again, in a chosen byte order.</summary>
public class BytePrimitives
{
    public const int BYTE_SIZE = 1;
    public const int SHORT_SIZE = 2;
    public const int INT_SIZE = 4;
    public const int LONG_SIZE = 8;
    public const int FLOAT_SIZE = 4;
    public const int DOUBLE_SIZE = 8;

    /// <summary>The order that <see cref="Endianness.Default"/> stands for: little-endian.</summary>
    public static readonly Endianness defaultEndianness = Endianness.Little;

    /// <summary>Holds only static members.</summary>
    public BytePrimitives()
    {
    }

    /// <summary>True for the three members of <see cref="Endianness"/>.</summary>
    public static bool IsValidEndianness(Endianness endianness) => endianness >= Endianness.Default && endianness <= Endianness.Big;

    /// <summary>Stores one byte at <paramref name="index"/>.</summary>
    public static int GetBytes(byte[] bytes, int index, byte value)
    {
        Check(bytes, index, BYTE_SIZE);
        bytes[index] = value;
        return BYTE_SIZE;
    }

    /// <summary>Stores a boolean as 1 or 0.</summary>
    public static int GetBytes(byte[] bytes, int index, bool value) => GetBytes(bytes, index, value ? (byte)1 : (byte)0);

    /// <summary>Stores a 16-bit code unit as the signed 16-bit value with the same bits.</summary>
    public static int GetBytes(byte[] bytes, int index, char value, Endianness endianness) => GetBytes(bytes, index, (short)value, endianness);

    /// <summary>Stores a signed 16-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, short value, Endianness endianness)
    {
        Check(bytes, index, SHORT_SIZE);
        var span = bytes.AsSpan(index, SHORT_SIZE);
        if (IsBig(endianness)) BinaryPrimitives.WriteInt16BigEndian(span, value);
        else BinaryPrimitives.WriteInt16LittleEndian(span, value);
        return SHORT_SIZE;
    }

    /// <summary>Stores an unsigned 16-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, ushort value, Endianness endianness) => GetBytes(bytes, index, (short)value, endianness);

    /// <summary>Stores a signed 32-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, int value, Endianness endianness)
    {
        Check(bytes, index, INT_SIZE);
        var span = bytes.AsSpan(index, INT_SIZE);
        if (IsBig(endianness)) BinaryPrimitives.WriteInt32BigEndian(span, value);
        else BinaryPrimitives.WriteInt32LittleEndian(span, value);
        return INT_SIZE;
    }

    /// <summary>Stores an unsigned 32-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, uint value, Endianness endianness) => GetBytes(bytes, index, (int)value, endianness);

    /// <summary>Stores a signed 64-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, long value, Endianness endianness)
    {
        Check(bytes, index, LONG_SIZE);
        var span = bytes.AsSpan(index, LONG_SIZE);
        if (IsBig(endianness)) BinaryPrimitives.WriteInt64BigEndian(span, value);
        else BinaryPrimitives.WriteInt64LittleEndian(span, value);
        return LONG_SIZE;
    }

    /// <summary>Stores an unsigned 64-bit value.</summary>
    public static int GetBytes(byte[] bytes, int index, ulong value, Endianness endianness) => GetBytes(bytes, index, (long)value, endianness);

    /// <summary>Stores a single float's bit pattern.</summary>
    public static int GetBytes(byte[] bytes, int index, float value, Endianness endianness) => GetBytes(bytes, index, BitConverter.SingleToInt32Bits(value), endianness);

    /// <summary>Stores a double float's bit pattern.</summary>
    public static int GetBytes(byte[] bytes, int index, double value, Endianness endianness) => GetBytes(bytes, index, BitConverter.DoubleToInt64Bits(value), endianness);

    /// <summary>Takes one byte.</summary>
    public static byte ToByte(byte[] value, int index)
    {
        Check(value, index, BYTE_SIZE);
        return value[index];
    }

    /// <summary>Takes a boolean: any non-zero byte is true.</summary>
    public static bool ToBoolean(byte[] value, int index) => ToByte(value, index) != 0;

    /// <summary>Takes a 16-bit code unit.</summary>
    public static char ToChar(byte[] value, int index, Endianness endianness) => (char)ToInt16(value, index, endianness);

    /// <summary>Takes a signed 16-bit value.</summary>
    public static short ToInt16(byte[] value, int index, Endianness endianness)
    {
        Check(value, index, SHORT_SIZE);
        var span = value.AsSpan(index, SHORT_SIZE);
        return IsBig(endianness) ? BinaryPrimitives.ReadInt16BigEndian(span) : BinaryPrimitives.ReadInt16LittleEndian(span);
    }

    /// <summary>Takes a signed 32-bit value.</summary>
    public static int ToInt32(byte[] value, int index, Endianness endianness)
    {
        Check(value, index, INT_SIZE);
        var span = value.AsSpan(index, INT_SIZE);
        return IsBig(endianness) ? BinaryPrimitives.ReadInt32BigEndian(span) : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    /// <summary>Takes a signed 64-bit value.</summary>
    public static long ToInt64(byte[] value, int index, Endianness endianness)
    {
        Check(value, index, LONG_SIZE);
        var span = value.AsSpan(index, LONG_SIZE);
        return IsBig(endianness) ? BinaryPrimitives.ReadInt64BigEndian(span) : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    /// <summary>Takes an unsigned 16-bit value.</summary>
    public static ushort ToUInt16(byte[] value, int index, Endianness endianness) => (ushort)ToInt16(value, index, endianness);

    /// <summary>Takes an unsigned 32-bit value.</summary>
    public static uint ToUInt32(byte[] value, int index, Endianness endianness) => (uint)ToInt32(value, index, endianness);

    /// <summary>Takes an unsigned 64-bit value.</summary>
    public static ulong ToUInt64(byte[] value, int index, Endianness endianness) => (ulong)ToInt64(value, index, endianness);

    /// <summary>Takes a single float from its bit pattern.</summary>
    public static float ToSingle(byte[] value, int index, Endianness endianness) => BitConverter.Int32BitsToSingle(ToInt32(value, index, endianness));

    /// <summary>Takes a double float from its bit pattern.</summary>
    public static double ToDouble(byte[] value, int index, Endianness endianness) => BitConverter.Int64BitsToDouble(ToInt64(value, index, endianness));

    // Big only when asked for explicitly: Default and anything that is no member resolve to little-endian here.
    private static bool IsBig(Endianness endianness) => endianness == Endianness.Big;

    private static void Check(byte[] bytes, int index, int size)
    {
        if (bytes is null) throw new ArgumentNullException(nameof(bytes));
        if (index < 0 || index > bytes.Length - size) throw new ArgumentOutOfRangeException(nameof(index), index, $"{size} bytes are needed at the index; the array holds {bytes.Length}.");
    }
}
