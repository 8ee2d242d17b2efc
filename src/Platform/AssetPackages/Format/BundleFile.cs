using System.Buffers.Binary;
using System.Text;

namespace Platform.AssetPackages;

/// <summary>The bundle container: a small header and a run of named byte blobs, little-endian.</summary>
/// <remarks>
/// Layout: "PKB1" magic; u32 entry count; then per entry u16 address length, the UTF-8 address, u8 kind,
/// u32 byte count, the bytes. Nothing follows the last entry.
/// </remarks>
public static class BundleFile
{
    private static ReadOnlySpan<byte> Magic => "PKB1"u8;

    /// <summary>Most entries in one bundle.</summary>
    public const int MaxEntries = 65_536;

    /// <summary>The bundle bytes holding <paramref name="entries"/> in order.</summary>
    public static byte[] Write(IReadOnlyList<BundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.Count > MaxEntries) throw new ArgumentException($"A bundle holds at most {MaxEntries} entries.", nameof(entries));
        using var stream = new MemoryStream();
        stream.Write(Magic);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)entries.Count);
        stream.Write(word);
        foreach (var entry in entries)
        {
            byte[] address = Encoding.UTF8.GetBytes(entry.Address);
            if (address.Length is 0 or > ushort.MaxValue) throw new ArgumentException($"Address '{entry.Address}' is empty or too long.", nameof(entries));
            BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)address.Length);
            stream.Write(word[..2]);
            stream.Write(address);
            stream.WriteByte((byte)entry.Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)entry.Bytes.Length);
            stream.Write(word);
            stream.Write(entry.Bytes);
        }
        return stream.ToArray();
    }

    /// <summary>Reads the entries of a bundle; false with the reason when the bytes are not a whole bundle.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out List<BundleEntry> entries, out string error)
    {
        entries = new List<BundleEntry>();
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual(Magic)) { error = "not a bundle (bad magic)"; return false; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (count > MaxEntries) { error = $"entry count {count} is over {MaxEntries}"; return false; }
        int at = 8;
        for (uint i = 0; i < count; i++)
        {
            if (bytes.Length - at < 2) { error = $"entry {i} is cut short"; return false; }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            at += 2;
            if (nameLength == 0 || bytes.Length - at < nameLength + 5) { error = $"entry {i} is cut short"; return false; }
            string address = Encoding.UTF8.GetString(bytes.Slice(at, nameLength));
            at += nameLength;
            byte kind = bytes[at++];
            if (!Enum.IsDefined(typeof(AssetKind), (int)kind)) { error = $"entry {i} has unknown kind {kind}"; return false; }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
            at += 4;
            if ((ulong)(bytes.Length - at) < length) { error = $"entry {i} ('{address}') is cut short"; return false; }
            entries.Add(new BundleEntry(address, (AssetKind)kind, bytes.Slice(at, (int)length).ToArray()));
            at += (int)length;
        }
        if (at != bytes.Length) { error = "bytes follow the last entry"; return false; }
        error = "";
        return true;
    }
}
