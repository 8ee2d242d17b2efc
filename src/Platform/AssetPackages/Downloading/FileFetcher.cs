using System.Buffers;

namespace Platform.AssetPackages;

/// <summary>Fetches patch files from one kind of address; the work runs off the main thread.</summary>
internal abstract class FileFetcher
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    public abstract Task<byte[]> GetBytesAsync(Uri address, int maxBytes, TimeSpan timeout, bool requireHttps, CancellationToken cancel);

    /// <summary>Fetches into <paramref name="partPath"/>, resuming what is there when the source allows.</summary>
    /// <param name="expectedSize">Size the manifest gives; more bytes than that is an error.</param>
    /// <param name="limits">When the attempt gives up (no data, too slow) and how often the part file takes what came.</param>
    /// <param name="digest">Ends holding the size and hashes of the whole part file, kept bytes included.</param>
    /// <param name="progress">Called with the bytes received so far, kept bytes included, after every read.</param>
    public abstract Task DownloadAsync(Uri address, string partPath, long expectedSize, DownloadLimits limits, bool requireHttps,
        BundleDigest digest, Action<long> progress, CancellationToken cancel);

    /// <summary>The fetcher for an address's scheme.</summary>
    /// <exception cref="FetchException">The scheme is not http, https or file.</exception>
    public static FileFetcher For(Uri address, HttpFileFetcher http) => address.Scheme switch
    {
        "https" or "http" => http,
        "file" => LocalFileFetcher.Instance,
        _ => throw new FetchException($"Address '{address}' has an unsupported scheme '{address.Scheme}'."),
    };

    /// <summary>Parses an address given by a remote-address service.</summary>
    public static Uri ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new FetchException($"'{address}' is not an absolute address.");
        return uri;
    }

    // One pooled buffer per running download: large enough that a write gathers several TLS records, small enough that
    // memory stays bounded by the parallel limit and not by the file size.
    protected const int BufferBytes = 128 * 1024;

    /// <summary>Writes the part file: keeps its first <paramref name="offset"/> bytes (hashed once), appends what
    /// <paramref name="source"/> sends up to <paramref name="limit"/> bytes in all, hashing as it goes.</summary>
    /// <remarks>Nothing is flushed to disk on the way to the rename: every cached bundle is checked against the signed
    /// manifest whenever it is read, so one that lost its data in a power cut is found then and fetched again.</remarks>
    protected static async Task WritePartAsync(string partPath, long offset, Stream source, long limit, DownloadLimits limits,
        BundleDigest digest, Action<long> progress, string what, CancellationToken cancel)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
        try
        {
            await using var target = OpenPart(partPath, offset);
            digest.Reset();
            if (offset > 0)
            {
                target.Position = 0;
                await digest.AppendFromAsync(target, offset, buffer, cancel).ConfigureAwait(false);
            }
            progress(offset);
            await new PartCopy(source, target, limit, limits, digest, progress, what, buffer).RunAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Opens the part file at <paramref name="offset"/>, cutting what lies past it, or new when it is 0.</summary>
    private static FileStream OpenPart(string partPath, long offset)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        // Buffer size 0: every write already is a full pooled buffer, so a second buffer would only copy.
        var stream = new FileStream(partPath, offset > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0, useAsync: true);
        stream.SetLength(offset);
        stream.Position = offset;
        return stream;
    }

    /// <summary>Bytes already in the part file that can be kept; a part longer than the file is dropped.</summary>
    protected static long ExistingPart(string partPath, long expectedSize)
    {
        var info = new FileInfo(partPath);
        if (!info.Exists) return 0;
        if (info.Length > expectedSize) { info.Delete(); return 0; }
        return info.Length;
    }
}
