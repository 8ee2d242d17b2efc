/*
 * Builds a complete PNG in memory from raw pixels. Encode checks the size, filters the rows into
 * one buffer, compresses it and hands each chunk to WriteChunk, which frames the data with its
 * length and a checksum from the table-driven Crc. Order matters: signature, then IHDR, then IDAT,
 * with IEND last. The shared static arrays are only read once initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ArtGen;

/// <summary>Writes 8-bit RGBA PNG files: one IHDR, one zlib IDAT, IEND.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgba"/> (rows top-down, 4 bytes a pixel). Each row is filtered with "Sub" or "Up",
    /// whichever leaves the smaller sum, which keeps gradients small without a search.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a size, got {width}x{height}.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        int stride = width * 4;
        // Each row gets one extra leading byte naming its filter, so a 2x3 picture takes (8 + 1) *
        // 3 = 27 bytes.
        var raw = new byte[(stride + 1) * height];
        var sub = new byte[stride];
        var up = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            long sumSub = 0, sumUp = 0;
            for (int i = 0; i < stride; i++)
            {
                // The left neighbour is the same channel one pixel back; neighbours outside the
                // picture count as zero, as decoders assume.
                byte left = i >= 4 ? row[i - 4] : (byte)0;
                byte above = y > 0 ? rgba[(y - 1) * stride + i] : (byte)0;
                sub[i] = (byte)(row[i] - left);
                up[i] = (byte)(row[i] - above);
                // Differences wrap modulo 256, so the cost reads them as signed: 10 - 12 is stored
                // as 254 but counts as 2.
                sumSub += (sbyte)sub[i] < 0 ? -(sbyte)sub[i] : sub[i];
                sumUp += (sbyte)up[i] < 0 ? -(sbyte)up[i] : up[i];
            }
            int at = y * (stride + 1);
            bool useUp = sumUp < sumSub;
            raw[at] = useUp ? (byte)2 : (byte)1;
            (useUp ? up : sub).CopyTo(raw, at + 1);
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposal writes the last compressed block and the checksum, so it must happen before
            // ToArray reads the buffer.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            WriteChunk(output, "IDAT", packed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next, so the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
