using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
