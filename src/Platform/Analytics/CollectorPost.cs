using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Engine.Net;

namespace Platform.Analytics;

/// <summary>Posts JSON to a collector (analytics or crash reports) with validated certificates and no redirects.</summary>
internal static class CollectorPost
{
    /// <summary>Checks a collector address: https anywhere, plain http only to this machine.</summary>
    /// <exception cref="ArgumentException">The address is not absolute http(s), or is plain http to another host.</exception>
    public static Uri ValidateEndpoint(string? url, string parameterName)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"The collector address '{url}' is not an absolute address.", parameterName);
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return uri;
        throw new ArgumentException($"The collector address '{url}' must be https (plain http is accepted only for this machine).", parameterName);
    }

    /// <summary>A client for posts to <paramref name="endpoint"/> only: its certificate check is bound to that host.</summary>
    public static HttpClient CreateClient(TrustedRoots roots, Uri? endpoint, TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            // A collector that redirects could send the events somewhere unchecked.
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Redirects are off, so every connection is to the endpoint's host; with no endpoint nothing is trusted.
        handler.SslOptions.RemoteCertificateValidationCallback = endpoint is null ? (_, _, _, _) => false : roots.CallbackFor(endpoint.IdnHost);
        return new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>Posts <paramref name="json"/>; never throws for network trouble, which is an outcome like any other.</summary>
    public static async Task<PostResult> PostAsync(HttpClient client, Uri endpoint, string json, CancellationToken cancellationToken)
    {
        using var content = new StringContent(json, new UTF8Encoding(false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await client.PostAsync(endpoint, content, cancellationToken).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 200 and < 300) return new PostResult(PostOutcome.Accepted, code, null);
            // The body itself is refused: sending it again cannot help.
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnsupportedMediaType or HttpStatusCode.UnprocessableEntity)
                return new PostResult(PostOutcome.Refused, code, $"the collector refused the post with {code}");
            return new PostResult(PostOutcome.TryLater, code, $"the collector answered {code}");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or AuthenticationException or ObjectDisposedException)
        {
            return new PostResult(PostOutcome.TryLater, 0, Describe(e));
        }
    }

    private static string Describe(Exception e)
    {
        // The innermost message says what really happened (refused connection, untrusted certificate).
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static bool IsLoopback(Uri uri)
        => uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}

/// <summary>How a post ended.</summary>
internal enum PostOutcome
{
    Accepted,
    Refused,
    TryLater,
}

/// <summary>The outcome of one post, with the status code (0 when no answer came) and why it did not go through.</summary>
internal readonly record struct PostResult(PostOutcome Outcome, int StatusCode, string? Error);
