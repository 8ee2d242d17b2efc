using Engine;
using Engine.Net;

namespace Common;

/// <summary>Fetches one address with a bounded number of attempts and a per-attempt time-out, for as long as an owner lives.</summary>
public static class HttpsRequest
{
    /// <summary>The longest per-attempt time-out, in seconds.</summary>
    public const int MaxTimeoutSeconds = 30;

    /// <summary>The start of an HTML page, which a patch file never is (a portal or proxy answered instead).</summary>
    public const string HtmlPagePrefix = "<!DOCTYPE html>";

    /// <summary>Sees every request as it is made, so tests can tell which ones were disposed.</summary>
    internal static event Action<HttpGetRequest>? RequestCreated;

    /// <summary>
    /// GETs <paramref name="url"/> in up to max(<paramref name="retry"/>, 1) attempts of at most <paramref name="timeout"/>
    /// seconds (capped at 30; 0 or less means no time-out) and returns the last attempt's request, which the caller disposes.
    /// A body longer than <paramref name="maxBodyBytes"/> fails its attempt as a data-processing error without being read whole.
    /// </summary>
    /// <remarks>
    /// A failed attempt is logged as a warning and the next starts at once; when every attempt fails the last failed
    /// request is returned. After every attempt the owner is tested: once it is gone the task ends cancelled with
    /// "call owner expired. url=" + url (the attempt's request is disposed). Runs on the main thread.
    /// </remarks>
    public static async Task<HttpGetRequest> HttpGet(EngineObject? owner, string url, int retry = 5, int timeout = 3,
        long maxBodyBytes = HttpGetRequest.DefaultMaxBodyBytes)
    {
        int attempts = Math.Max(retry, 1);
        int timeoutSeconds = timeout <= 0 ? 0 : Math.Min(timeout, MaxTimeoutSeconds);
        HttpGetRequest? request = null;
        int i = 0;
        while (i < attempts)
        {
            request?.Dispose();
            request = new HttpGetRequest(url)
            {
                TimeoutSeconds = timeoutSeconds,
                MaxBodyBytes = maxBodyBytes,
                CertificateHandler = new DefaultCertificateHandler(),
            };
            RequestCreated?.Invoke(request);

            HttpRequestFailedException? failure = null;
            try
            {
                await request.SendAsync();
                request.EnsureSuccess();
            }
            catch (HttpRequestFailedException e)
            {
                failure = e;
            }

            if (owner == null)
            {
                request.Dispose();
                throw new OperationCanceledException("call owner expired. url=" + url);
            }

            if (failure is not null)
            {
                Log.Warning("HttpGet exception. url=" + url + ", msg=" + LogText.Quote(failure.Message) + "\n" + failure.StackTrace);
                i++;
                continue;
            }

            if (request.Result == HttpRequestResult.Success || request.DownloadedBytes >= 1) break;
            i++;
        }
        return request!;
    }

    /// <summary>True when a patch-server fetch gave a usable answer: success, status 200, and a body that is not an HTML page.</summary>
    public static bool IsValidPatchResponse(HttpGetRequest? request)
        => request is not null
           && request.Result == HttpRequestResult.Success
           && request.ResponseCode == 200
           && !request.Text.StartsWith(HtmlPagePrefix, StringComparison.Ordinal);
}
