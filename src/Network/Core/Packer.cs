using System.Numerics;
using System.Text;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>Writes client-to-server messages into frames: header, check byte, protocol id, fields.</summary>
/// <remarks>Runs on one thread at a time (the session's sender thread). The check-byte sequence lives as long as the packer.</remarks>
public class Packer : PackagePipe
{
    private readonly ByteBuffer buffer = new(Const.COMMON_BUFFER_LEN, Endianness.Little);
    private readonly Package package = new();
    private int length;
    private ConsistentRandom? rnd;

    /// <summary>Draws the seed of the check-byte sequence (0 to 255); replaced by tests that need a known seed.</summary>
    internal Func<int> seedSource = static () => Random.Shared.Next(256);

    /// <summary>Starts a frame for protocol id <paramref name="ptoId"/>: reserves the header, writes the check byte and the id.</summary>
    public void BeginPack(short ptoId)
    {
        length = 0;
        buffer.EnsureCapacity(Const.HEADER_SIZE);
        buffer.tail += Const.HEADER_SIZE;
        sbyte check;
        if (rnd is null)
        {
            int seed = seedSource() & 0xFF;
            rnd = new ConsistentRandom(seed);
            check = unchecked((sbyte)(byte)seed);
        }
        else
        {
            check = rnd.NextSByte();
        }
        PackSByte(check);
        PackShort(ptoId);
    }

    /// <summary>Completes the frame: the body view is set and the header written before it.</summary>
    public void EndPack()
    {
        package.CloneFrom(buffer);
        package.head = buffer.tail - length;
        BytePrimitives.GetBytes(buffer.array, package.head - Const.HEADER_SIZE, length, Endianness.Little);
        package.header = length;
    }

    /// <summary>Puts this packer's buffer and last frame into the context, then passes on.</summary>
    public override PackageContext Handle(PackageContext input)
    {
        input.buffer = buffer;
        input.package = package;
        return base.Handle(input);
    }

    /// <summary>One unsigned byte.</summary>
    public void PackByte(byte v) => length += buffer.Write(v);

    /// <summary>One signed byte.</summary>
    public void PackSByte(sbyte v) => length += buffer.Write(unchecked((byte)v));

    /// <summary>A 16-bit integer, little-endian.</summary>
    public void PackShort(short v) => length += buffer.Write(v, 0);

    /// <summary>A 32-bit integer as a zigzag varint.</summary>
    public void PackInt(int v) => length += VarInts.WriteInt(buffer, v);

    /// <summary>A 64-bit integer as a zigzag varint.</summary>
    public void PackLong(long v) => length += VarInts.WriteLong(buffer, v);

    /// <summary>A single float, little-endian.</summary>
    public void PackFloat(float v) => length += buffer.Write(v, 0);

    /// <summary>A double float, little-endian.</summary>
    public void PackDouble(double v) => length += buffer.Write(v, 0);

    /// <summary>A text: varint byte count, then UTF-8; an absent text is written like the empty one.</summary>
    public void PackString(string? v)
    {
        if (string.IsNullOrEmpty(v))
        {
            length += VarInts.WriteInt(buffer, 0);
            return;
        }
        // A text's UTF-8 form takes between one and three bytes per UTF-16 unit. When both bounds give a count of
        // the same varint size, the text is encoded once, straight after room for that count, which is written
        // afterwards; otherwise (and for long texts, which would reserve three times their length) it is measured first.
        int units = v.Length;
        if (units <= MaxTextUnitsEncodedOnce)
        {
            int countSize = VarInts.SizeOfInt(units);
            if (countSize == VarInts.SizeOfInt(units * 3))
            {
                buffer.EnsureCapacity(countSize + units * 3);
                int start = buffer.tail;
                int written = Encoding.UTF8.GetBytes(v, 0, units, buffer.array, start + countSize);
                VarInts.WriteInt(buffer, written);
                buffer.tail = start + countSize + written;
                length += countSize + written;
                return;
            }
        }
        int count = Encoding.UTF8.GetByteCount(v);
        length += VarInts.WriteInt(buffer, count);
        length += buffer.Write(v, Encoding.UTF8);
    }

    private const int MaxTextUnitsEncodedOnce = 1024;

    /// <summary>The buffer the frames are written into (the writer's buffer when no other pipe follows).</summary>
    internal ByteBuffer frameBuffer => buffer;

    /// <summary>The view of the last frame packed.</summary>
    internal Package lastFrame => package;

    /// <summary>An arbitrary-precision integer: varint byte count, then its shortest two's-complement form, most significant byte first.</summary>
    public void PackBigInteger(BigInteger v)
    {
        int count = v.GetByteCount(false);
        length += VarInts.WriteInt(buffer, count);
        length += buffer.Write(v, false, true);
    }

    /// <summary>A nested record: presence byte, then its own fields.</summary>
    public void PackData(IProtocolData? v)
    {
        if (v is null)
        {
            PackSByte(0);
            return;
        }
        PackSByte(1);
        v.Pack(this);
    }
}
