namespace Platform.AssetPackages;

/// <summary>Fetches patch files from a folder given as file:// addresses (a local mirror, or tests).</summary>
internal sealed class LocalFileFetcher : FileFetcher
{
    public static readonly LocalFileFetcher Instance = new();

    public override async Task<byte[]> GetBytesAsync(Uri address, int maxBytes, TimeSpan timeout, bool requireHttps, CancellationToken cancel)
    {
        // A file address can never meet the HTTPS rule, so it is refused before the disk is
        // touched.
        if (requireHttps) throw new FetchException($"Refused '{address}': code packages are fetched over HTTPS only.");
        string path = address.LocalPath;
        var info = new FileInfo(path);
        if (!info.Exists) throw new FetchException($"'{address}' was not found.");
        if (info.Length > maxBytes) throw new FetchException($"'{address}' is larger than {maxBytes} bytes.");
        try { return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false); }
        catch (IOException e) { throw new FetchException($"'{address}' could not be read: {e.Message}", e); }
    }

    public override async Task DownloadAsync(Uri address, string partPath, long expectedSize, DownloadLimits limits, bool requireHttps,
        BundleDigest digest, Action<long> progress, CancellationToken cancel)
    {
        if (requireHttps) throw new FetchException($"Refused '{address}': code packages are fetched over HTTPS only.");
        string path = address.LocalPath;
        if (!File.Exists(path)) throw new FetchException($"'{address}' was not found.");
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering.
            await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            long offset = ExistingPart(partPath, expectedSize);
            // A part longer than the source cannot be its beginning: 800 bytes kept against a
            // source of 500 restarts at 0, and WritePartAsync then empties the part.
            if (offset > source.Length) offset = 0;
            // The source must stand just past the kept bytes, or the appended data would repeat or
            // skip some.
            source.Position = offset;
            await WritePartAsync(partPath, offset, source, expectedSize, limits, digest, progress, address.ToString(), cancel).ConfigureAwait(false);
        }
        catch (IOException e) { throw new FetchException($"'{address}' could not be copied: {e.Message}", e); }
    }
}
