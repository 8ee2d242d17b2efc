/*
 * Writes segments into raw bytes and reads datagrams back into records, so tests can make input by
 * hand and check captured output. A segment is a 24-byte little-endian header and then its
 * payload: conv at 0, cmd at 4, frg at 5, wnd at 6, ts at 8, sn at 12, una at 16, len at 20.
 * Segment and Parse each spell out these offsets, so a layout change has to be made in both.
 */
using System.Buffers.Binary;

namespace Kcp.Tests;

/// <summary>One decoded segment of a captured datagram.</summary>
internal sealed record WireSegment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Data);

/// <summary>Builds and reads segments byte by byte from the published layout, independently of the engine's own code.</summary>
internal static class Wire
{
    public const byte Push = 81;
    public const byte Ack = 82;
    public const byte Ask = 83;
    public const byte Tell = 84;

    /// <summary>A segment whose length field matches its payload.</summary>
    public static byte[] Segment(uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, ReadOnlySpan<byte> data = default)
        => Segment(conv, cmd, frg, wnd, ts, sn, una, (uint)data.Length, data);

    /// <summary>A segment with any length field, for malformed input.</summary>
    public static byte[] Segment(uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, uint len, ReadOnlySpan<byte> data)
    {
        // Sized from the payload, not from len, so the two may disagree: len 100 with 3 bytes of
        // data gives 27 bytes, which Parse refuses because 100 is more than the 3 left.
        var bytes = new byte[24 + data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), conv);
        bytes[4] = cmd;
        bytes[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), len);
        data.CopyTo(bytes.AsSpan(24));
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Splits a datagram into segments, failing the test if it is not well formed.</summary>
    public static List<WireSegment> Parse(byte[] datagram)
    {
        var segments = new List<WireSegment>();
        int offset = 0;
        while (offset < datagram.Length)
        {
            Assert.True(datagram.Length - offset >= 24, $"stray {datagram.Length - offset} bytes after the last segment");
            ReadOnlySpan<byte> h = datagram.AsSpan(offset);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(20));
            // uint against int compares as long, so a huge len cannot wrap to a negative number
            // and pass. Once this holds, the casts to int below cannot overflow.
            Assert.True(len <= datagram.Length - offset - 24, "segment length runs past the datagram");
            segments.Add(new WireSegment(
                BinaryPrimitives.ReadUInt32LittleEndian(h),
                h[4],
                h[5],
                BinaryPrimitives.ReadUInt16LittleEndian(h.Slice(6)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(8)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(12)),
                BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(16)),
                h.Slice(24, (int)len).ToArray()));
            // Moves on by at least 24 even when len is 0, so the loop ends.
            offset += 24 + (int)len;
        }

        return segments;
    }

    /// <summary>
    /// A seeded Random repeats its sequence: the same length and seed give the same payload again.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
