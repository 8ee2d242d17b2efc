using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Platform.AssetPackages;

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it), incremental.</summary>
public struct Crc32
{
    // Eight tables of 256 entries: table k gives the CRC of a byte followed by k zero bytes, so eight input bytes
    // fold into the state with eight look-ups instead of eight dependent steps (downloads hash every byte).
    private static readonly uint[] Tables = BuildTables();
    private uint _state;

    /// <summary>A fresh checksum.</summary>
    public static Crc32 Create() => new() { _state = 0xFFFFFFFFu };

    /// <summary>Adds bytes to the checksum.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        uint crc = _state;
        if (Pclmulqdq.IsSupported && Sse41.IsSupported && data.Length >= FoldMinimumBytes)
        {
            // Every downloaded byte is checked: the carry-less multiply folds 64 bytes a step, several times faster
            // than the tables, which take only the tail.
            int folded = data.Length & ~15;
            crc = Fold(data[..folded], crc);
            data = data[folded..];
        }
        // Every index below is masked to 0..255 plus a table offset under 2048, so the reads stay inside the array.
        ref uint t = ref MemoryMarshal.GetArrayDataReference(Tables);
        while (data.Length >= 8)
        {
            uint low = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            uint high = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = Unsafe.Add(ref t, 7 * 256 + (int)(low & 0xFF))
                ^ Unsafe.Add(ref t, 6 * 256 + (int)((low >> 8) & 0xFF))
                ^ Unsafe.Add(ref t, 5 * 256 + (int)((low >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, 4 * 256 + (int)(low >> 24))
                ^ Unsafe.Add(ref t, 3 * 256 + (int)(high & 0xFF))
                ^ Unsafe.Add(ref t, 2 * 256 + (int)((high >> 8) & 0xFF))
                ^ Unsafe.Add(ref t, 1 * 256 + (int)((high >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, (int)(high >> 24));
            data = data[8..];
        }
        foreach (byte b in data) crc = Unsafe.Add(ref t, (int)((crc ^ b) & 0xFF)) ^ (crc >> 8);
        _state = crc;
    }

    private const int FoldMinimumBytes = 64;

    /// <summary>The reflected CRC-32 state after <paramref name="data"/> (a multiple of 16 bytes, at least 64), by folding
    /// with carry-less multiplication and a final Barrett reduction.</summary>
    private static uint Fold(ReadOnlySpan<byte> data, uint crc)
    {
        // x^(4*128+64) mod P, x^(4*128) mod P (fold by four blocks); x^(128+64), x^128 (fold by one); x^64 (64 to 32 bits);
        // P and its Barrett constant; all bit-reflected, for the polynomial 0x04C11DB7.
        var k1k2 = Vector128.Create(0x0000000154442bd4UL, 0x00000001c6e41596UL);
        var k3k4 = Vector128.Create(0x00000001751997d0UL, 0x00000000ccaa009eUL);
        var k5 = Vector128.Create(0x0000000163cd6124UL, 0UL);
        var poly = Vector128.Create(0x00000001DB710641UL, 0x00000001F7011641UL);
        var mask32 = Vector128.Create(0xFFFFFFFFUL, 0UL);

        ref byte start = ref MemoryMarshal.GetReference(data);
        int length = data.Length;
        var x1 = Vector128.LoadUnsafe(ref start).AsUInt64() ^ Vector128.CreateScalar(crc).AsUInt64();
        var x2 = Vector128.LoadUnsafe(ref start, 16).AsUInt64();
        var x3 = Vector128.LoadUnsafe(ref start, 32).AsUInt64();
        var x4 = Vector128.LoadUnsafe(ref start, 48).AsUInt64();
        nuint at = 64;
        for (; (int)at + 64 <= length; at += 64)
        {
            x1 = FoldStep(x1, k1k2) ^ Vector128.LoadUnsafe(ref start, at).AsUInt64();
            x2 = FoldStep(x2, k1k2) ^ Vector128.LoadUnsafe(ref start, at + 16).AsUInt64();
            x3 = FoldStep(x3, k1k2) ^ Vector128.LoadUnsafe(ref start, at + 32).AsUInt64();
            x4 = FoldStep(x4, k1k2) ^ Vector128.LoadUnsafe(ref start, at + 48).AsUInt64();
        }
        x1 = FoldStep(x1, k3k4) ^ x2;
        x1 = FoldStep(x1, k3k4) ^ x3;
        x1 = FoldStep(x1, k3k4) ^ x4;
        for (; (int)at + 16 <= length; at += 16)
            x1 = FoldStep(x1, k3k4) ^ Vector128.LoadUnsafe(ref start, at).AsUInt64();

        // 128 to 64 bits, adding 32 zero bits to the stream.
        x1 = Pclmulqdq.CarrylessMultiply(k3k4, x1, 0x01) ^ Sse2.ShiftRightLogical128BitLane(x1, 8);
        // 64 to 32 bits.
        var high = Sse2.ShiftRightLogical128BitLane(x1, 4);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & mask32, k5, 0x00) ^ high;
        // Barrett reduction to the 32-bit remainder.
        var t = Pclmulqdq.CarrylessMultiply(x1 & mask32, poly, 0x10) & mask32;
        t = Pclmulqdq.CarrylessMultiply(t, poly, 0x00) ^ x1;
        return Sse41.Extract(t.AsUInt32(), 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> FoldStep(Vector128<ulong> x, Vector128<ulong> k)
        => Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);

    /// <summary>The checksum of what was appended so far.</summary>
    public readonly uint Value => ~_state;

    /// <summary>The checksum of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = Create();
        crc.Append(data);
        return crc.Value;
    }

    /// <summary>The text form used in manifests: eight lower-case hex digits.</summary>
    public static string Format(uint value) => value.ToString("x8", CultureInfo.InvariantCulture);

    private static uint[] BuildTables()
    {
        var tables = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            tables[i] = c;
        }
        for (int k = 1; k < 8; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                uint previous = tables[(k - 1) * 256 + i];
                tables[k * 256 + i] = (previous >> 8) ^ tables[previous & 0xFF];
            }
        }
        return tables;
    }
}
