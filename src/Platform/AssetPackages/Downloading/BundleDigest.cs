using System.Security.Cryptography;

namespace Platform.AssetPackages;

/// <summary>Size, CRC-32 and SHA-256 of a file taken while its bytes go by, so a download is checked without reading it back.</summary>
internal sealed class BundleDigest : IDisposable
{
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private Crc32 _crc = Crc32.Create();

    /// <summary>Bytes appended since the start or the last <see cref="Reset"/>.</summary>
    public long Length { get; private set; }

    /// <summary>Adds the next bytes of the file.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        _crc.Append(bytes);
        _sha.AppendData(bytes);
        Length += bytes.Length;
    }

    /// <summary>Forgets everything appended: the file starts again from byte 0.</summary>
    public void Reset()
    {
        Span<byte> discard = stackalloc byte[32];
        _sha.TryGetHashAndReset(discard, out _);
        _crc = Crc32.Create();
        Length = 0;
    }

    /// <summary>Appends the first <paramref name="count"/> bytes of <paramref name="stream"/> from its current position.</summary>
    /// <exception cref="IOException">The stream ends before <paramref name="count"/> bytes.</exception>
    public async Task AppendFromAsync(Stream stream, long count, Memory<byte> buffer, CancellationToken cancel)
    {
        while (count > 0)
        {
            int read = await stream.ReadAsync(buffer[..(int)Math.Min(buffer.Length, count)], cancel).ConfigureAwait(false);
            if (read == 0) throw new EndOfStreamException($"The file ended {count} bytes early.");
            Append(buffer.Span[..read]);
            count -= read;
        }
    }

    /// <summary>Null when what was appended is <paramref name="bundle"/> as the manifest lists it; else what differs.</summary>
    public string? Check(BundleRecord bundle)
    {
        if (Length != bundle.Size) return $"{bundle.FileName} has {Length} bytes; the manifest lists {bundle.Size}";
        string crc = Crc32.Format(_crc.Value);
        if (crc != bundle.Crc32) return $"{bundle.FileName} fails its CRC-32 check ({crc}, listed {bundle.Crc32})";
        Span<byte> sha = stackalloc byte[32];
        _sha.TryGetCurrentHash(sha, out _);
        if (Convert.ToHexStringLower(sha) != bundle.Sha256) return $"{bundle.FileName} fails its SHA-256 check";
        return null;
    }

    public void Dispose() => _sha.Dispose();
}
