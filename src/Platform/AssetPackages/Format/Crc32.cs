using System.Globalization;

namespace Platform.AssetPackages;

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it), incremental.</summary>
public struct Crc32
{
    private static readonly uint[] Table = BuildTable();
    private uint _state;

    /// <summary>A fresh checksum.</summary>
    public static Crc32 Create() => new() { _state = 0xFFFFFFFFu };

    /// <summary>Adds bytes to the checksum.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        uint crc = _state;
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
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

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
