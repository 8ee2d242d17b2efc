namespace Engine.Net;

/// <summary>Opens a pooled connection to a server before the first request needs it.</summary>
/// <remarks>
/// The first HTTPS request of a process pays for the TCP connect, the TLS handshake with its certificate check and the
/// HTTP stack's first use. Started while the window opens, that work overlaps it, and the first real request finds an
/// open connection in the shared pool. A failure here costs nothing: the real request makes its own attempt and reports.
/// </remarks>
public static class HttpConnectionWarmUp
{
    /// <summary>Sends a HEAD request for the root of <paramref name="origin"/> (any answer will do) through the shared
    /// client; true when the server answered.</summary>
    public static async Task<bool> PreconnectAsync(Uri origin, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(origin);
        if (!origin.IsAbsoluteUri || (origin.Scheme != Uri.UriSchemeHttps && origin.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"'{origin}' is not an http(s) address.", nameof(origin));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(origin, "/"));
            using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return false;
        }
    }
}
