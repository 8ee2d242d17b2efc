/*
 * Gets patch files over HTTP or HTTPS, either whole into memory under a byte cap, or into a part
 * file that a later attempt can continue. Both paths check the scheme before sending and again on
 * the response, wait for the headers alone, then stream the body. A download takes its resume
 * point from the part file's length and lets WritePartAsync write and hash the bytes; the caller
 * compares the finished digest with the manifest. Timeouts and HttpRequestException become
 * FetchException, while the caller's own cancellation passes through unchanged.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Platform.AssetPackages;

/// <summary>Fetches patch files over HTTP(S): streams to disk with a bounded buffer and resumes with Range requests.</summary>
internal sealed class HttpFileFetcher : FileFetcher, IDisposable
{
    private readonly HttpClient _client;

    public HttpFileFetcher(HttpMessageHandler handler)
    {
        // Each call sets its own limit through a linked token, so the client's default timeout
        // must not cap the wait for headers as well. Disposing the client also disposes the
        // handler.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>A handler that checks server certificates against the system store and <paramref name="roots"/>; no
    /// automatic decompression, so sizes and ranges are those of the files themselves.</summary>
    public static HttpMessageHandler CreateDefaultHandler(Engine.Net.TrustedRoots roots)
    {
        // Retiring pooled connections after two minutes lets a long-lived client notice DNS
        // changes.
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        };
        // One handler serves every address the downloader is given: the host is each connection's own, the handshake's
        // target host, which the handler takes from the request's address.
        handler.SslOptions.RemoteCertificateValidationCallback = roots.ValidationCallback;
        return handler;
    }

    public override async Task<byte[]> GetBytesAsync(Uri address, int maxBytes, TimeSpan timeout, bool requireHttps, CancellationToken cancel)
    {
        RequireScheme(address, requireHttps);
        // One time limit spans headers and body together, and the link lets the caller's
        // cancellation end the call too.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            RequireFinalScheme(response, address, requireHttps);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new FetchException($"'{address}' answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            // A response without Content-Length compares as false here, so the read loop has to
            // enforce the cap as well.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new FetchException($"'{address}' is larger than {maxBytes} bytes.");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            byte[] buffer = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the copy never outgrows the cap: with a cap of 100,
                // 90 bytes held and 20 read, 110 fails.
                if (copy.Length + read > maxBytes) throw new FetchException($"'{address}' is larger than {maxBytes} bytes.");
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException($"'{address}' timed out after {timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new FetchException($"'{address}' could not be fetched: {e.Message}", e);
        }
    }

    public override async Task DownloadAsync(Uri address, string partPath, long expectedSize, DownloadLimits limits, bool requireHttps,
        BundleDigest digest, Action<long> progress, CancellationToken cancel)
    {
        RequireScheme(address, requireHttps);
        long offset = ExistingPart(partPath, expectedSize);
        // Asking for a range that starts at the file's end would bring a 416 and lose a complete
        // part. An expected size of 0 still goes through a normal request.
        if (offset == expectedSize && offset > 0)
        {
            // Complete already: nothing to ask for, but it is hashed like any other download.
            await WritePartAsync(partPath, offset, Stream.Null, expectedSize, limits, digest, progress, address.ToString(), cancel).ConfigureAwait(false);
            return;
        }
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // This timer bounds only the wait for headers. The body is read under the caller's token,
        // with the limits handed to WritePartAsync, so a long download is not cut off here.
        headers.CancelAfter(limits.IdleTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // The range is open-ended: 300 bytes kept sends "bytes=300-".
            if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            RequireFinalScheme(response, address, requireHttps);

            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The part no longer fits what the server has: drop it so the next attempt starts clean.
                File.Delete(partPath);
                throw new FetchException($"'{address}' refused to resume at byte {offset}; the partial file was dropped.");
            }
            bool resumed = false;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                // Appending bytes from any other position would corrupt the part. A missing
                // Content-Range gives null, which differs from the offset and is refused too.
                if (offset == 0 || response.Content.Headers.ContentRange?.From != offset)
                {
                    File.Delete(partPath);
                    throw new FetchException($"'{address}' answered a range that was not asked for.");
                }
                resumed = true;
            }
            else if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new FetchException($"'{address}' answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            }
            // A 200 carries the file from byte 0 even when a range was asked for, so offset 0
            // makes WritePartAsync cut the kept bytes instead of appending to them.
            if (!resumed) offset = 0;
            // Content-Length counts only this response's body. For a 1000-byte file with 300 kept,
            // a 206 must announce 700 and a 200 must announce 1000. A mismatch throws before the
            // part file is touched; without the header, the check is left to the write limit and
            // the digest.
            if (response.Content.Headers.ContentLength is { } length && offset + length != expectedSize)
                throw new FetchException($"'{address}' has {offset + length} bytes; the manifest lists {expectedSize}.");

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await WritePartAsync(partPath, offset, body, expectedSize, limits, digest, progress, address.ToString(), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException($"'{address}' timed out after {limits.IdleTimeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new FetchException($"'{address}' could not be fetched: {e.Message}", e);
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            // The part file is not deleted here, so the next attempt can resume after the bytes
            // already written.
            throw new FetchException($"'{address}' broke off: {e.Message}", e);
        }
    }

    public void Dispose() => _client.Dispose();

    private static void RequireScheme(Uri address, bool requireHttps)
    {
        if (requireHttps && address.Scheme != Uri.UriSchemeHttps)
            throw new FetchException($"Refused '{address}': code packages are fetched over HTTPS only.");
    }

    /// <summary>
    /// After redirects, the response's RequestMessage holds the last address requested, so the
    /// scheme is judged there before any of the body is read.
    /// </summary>
    private static void RequireFinalScheme(HttpResponseMessage response, Uri address, bool requireHttps)
    {
        if (requireHttps && response.RequestMessage?.RequestUri is { } final && final.Scheme != Uri.UriSchemeHttps)
            throw new FetchException($"Refused '{address}': it was redirected to '{final}', which is not HTTPS.");
    }
}
