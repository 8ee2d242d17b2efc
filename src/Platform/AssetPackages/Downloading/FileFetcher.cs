namespace Platform.AssetPackages;

/// <summary>Fetches patch files from one kind of address; the work runs off the main thread.</summary>
internal abstract class FileFetcher
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    public abstract Task<byte[]> GetBytesAsync(Uri address, int maxBytes, TimeSpan timeout, bool requireHttps, CancellationToken cancel);

    /// <summary>Fetches into <paramref name="partPath"/>, resuming what is there when the source allows.</summary>
    /// <param name="expectedSize">Size the manifest gives; more bytes than that is an error.</param>
    /// <param name="idleTimeout">Longest time without a byte arriving.</param>
    /// <param name="progress">Called with the bytes in the part file so far.</param>
    public abstract Task DownloadAsync(Uri address, string partPath, long expectedSize, TimeSpan idleTimeout, bool requireHttps,
        Action<long> progress, CancellationToken cancel);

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

    protected const int BufferBytes = 64 * 1024;

    /// <summary>Copies <paramref name="source"/> to <paramref name="target"/>, stopping at <paramref name="limit"/> bytes in the target.</summary>
    protected static async Task CopyBoundedAsync(Stream source, FileStream target, long limit, TimeSpan idleTimeout,
        Action<long> progress, string what, CancellationToken cancel)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferBytes);
        try
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            while (true)
            {
                idle.CancelAfter(idleTimeout);
                int read;
                try { read = await source.ReadAsync(buffer.AsMemory(0, BufferBytes), idle.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new FetchException($"{what}: no data for {idleTimeout.TotalSeconds:0.#} s (timed out).");
                }
                if (read == 0) break;
                if (target.Length + read > limit) throw new FetchException($"{what}: the source sends more than the {limit} bytes the manifest lists.");
                await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                progress(target.Length);
            }
            await target.FlushAsync(cancel).ConfigureAwait(false);
            target.Flush(flushToDisk: true);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Opens the part file for appending from <paramref name="offset"/>, or new when it is 0.</summary>
    protected static FileStream OpenPart(string partPath, long offset)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        var stream = new FileStream(partPath, offset > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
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
