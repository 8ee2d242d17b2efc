using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Engine.Net;

/// <summary>One HTTPS GET over the platform's shared client: send it once, await it, then read its result, code, error and body.</summary>
/// <remarks>
/// <see cref="SendAsync"/> completes normally whatever happens and reports failures through <see cref="Result"/> and
/// <see cref="Error"/>; <see cref="EnsureSuccess"/> turns a failure into an exception. When a main-thread context is
/// installed (the engine's, while a host runs) the request finishes on it: the results change there, and an await of
/// <see cref="SendAsync"/> continues there. Only <see cref="DownloadedBytes"/> moves while the body arrives.
/// Plain http is refused: every request is TLS with the certificate checked by <see cref="TrustedRoots.Shared"/>.
/// </remarks>
public sealed class HttpGetRequest : IDisposable
{
    /// <summary>Largest body taken in unless <see cref="MaxBodyBytes"/> says otherwise.</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    internal static readonly HttpRequestOptionsKey<HttpGetRequest> OptionsKey = new("Engine.Net.HttpGetRequest");

    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private Task? _send;
    private int _timeoutSeconds;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private CertificateHandler? _certificateHandler;
    private long _downloaded;
    private byte[] _data = [];
    private string? _text;
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private bool _disposed;

    /// <summary>A GET request for <paramref name="url"/>; nothing is sent until <see cref="SendAsync"/>.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute https address.</exception>
    public HttpGetRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"Not an absolute https address: '{url}'.", nameof(url));
        if (uri.Scheme == Uri.UriSchemeHttp)
            throw new ArgumentException($"Plain http is not allowed, use https: '{url}'.", nameof(url));
        Url = url;
        Uri = uri;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>The parsed address.</summary>
    public Uri Uri { get; }

    /// <summary>Seconds the whole request may take; 0 or less means no time-out. Set before sending.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ThrowIfSent();
            _timeoutSeconds = value;
        }
    }

    /// <summary>Largest body taken in; set before sending. A longer one ends in <see cref="HttpRequestResult.DataProcessingError"/>
    /// without being read whole: a declared length over it is refused before the body is read, and an undeclared
    /// (chunked) body is read no further than one byte past it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not positive.</exception>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfSent();
            _maxBodyBytes = value;
        }
    }

    /// <summary>An extra check of the server certificate for connections made for this request; set before sending.</summary>
    public CertificateHandler? CertificateHandler
    {
        get => _certificateHandler;
        set
        {
            ThrowIfSent();
            _certificateHandler = value;
        }
    }

    /// <summary>Whether <see cref="Dispose"/> also disposes <see cref="CertificateHandler"/> (true by default).</summary>
    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    /// <summary>How the request ended; <see cref="HttpRequestResult.InProgress"/> until then.</summary>
    public HttpRequestResult Result { get; private set; } = HttpRequestResult.InProgress;

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far (also those of a body that was cut off).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>The body once done (also for an error status); empty before.</summary>
    public byte[] Data => _data;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); empty before done.</summary>
    public string Text => _text ??= Decode(_data);

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool IsDone => Result != HttpRequestResult.InProgress;

    public bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    /// <summary>A response header (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sends the request; the task completes when it has ended, successfully or not, and never faults for network reasons.</summary>
    /// <exception cref="InvalidOperationException">Already sent.</exception>
    /// <exception cref="ObjectDisposedException">Disposed.</exception>
    public Task SendAsync()
    {
        CancellationToken token;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_send is not null) throw new InvalidOperationException("The request was already sent; make a new one to send again.");
            _cancel = new CancellationTokenSource();
            if (_timeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
            token = _cancel.Token;
            if (_certificateHandler is not null) _certificateHandler.TargetHost = Uri.IdnHost;
            _send = Task.CompletedTask; // marks it sent before any await below
        }
        var run = RunAsync(token);
        lock (_gate) _send = run;
        return run;
    }

    /// <summary>Throws <see cref="HttpRequestFailedException"/> unless the request succeeded.</summary>
    public void EnsureSuccess()
    {
        if (Result != HttpRequestResult.Success) throw new HttpRequestFailedException(this);
    }

    /// <summary>Aborts the request if it is in flight (it then ends as a connection error) and releases it; safe to call again.</summary>
    public void Dispose()
    {
        CertificateHandler? handler;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _cancel?.Cancel();
            handler = DisposeCertificateHandlerOnDispose ? _certificateHandler : null;
        }
        handler?.Dispose();
    }

    private async Task RunAsync(CancellationToken token)
    {
        // The transfer runs off the main thread; this await brings the completion back to the captured context.
        var outcome = await TransferAsync(token);
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
        _data = outcome.Data;
        _text = null;
        _headers = outcome.Headers;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Result = outcome.Result;
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        long code = 0;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Uri);
            message.Options.Set(OptionsKey, this);
            using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            foreach (var header in response.Headers.Concat(response.Content.Headers)) headers[header.Key] = string.Join(", ", header.Value);

            long max = _maxBodyBytes;
            long? declared = response.Content.Headers.ContentLength;
            if (declared > max) return TooLarge(code, headers, $"Response body of {declared} bytes is larger than the limit of {max} bytes");
            using var body = new MemoryStream(declared is > 0 and <= 1 << 20 ? (int)declared.Value : 0);
            await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var chunk = new byte[16 * 1024];
                while (true)
                {
                    // Never asks for more than one byte past the limit, so a body that is too long is not read on.
                    int want = (int)Math.Min(chunk.Length, max - body.Length + 1);
                    int read = await stream.ReadAsync(chunk.AsMemory(0, want), token).ConfigureAwait(false);
                    if (read == 0) break;
                    if (body.Length + read > max)
                        return TooLarge(code, headers, $"Response body larger than the limit of {max} bytes; reading stopped at {body.Length} bytes");
                    body.Write(chunk, 0, read);
                    Interlocked.Add(ref _downloaded, read);
                }
            }
            byte[] data = body.ToArray();
            if (code >= 400)
            {
                string error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                return new Outcome(HttpRequestResult.ProtocolError, code, error, data, headers);
            }
            return new Outcome(HttpRequestResult.Success, code, null, data, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Failed(code, IsDisposed ? "Request aborted" : "Request timeout", headers);
        }
        catch (HttpRequestException e)
        {
            return Failed(code, Describe(e), headers);
        }
        catch (IOException e)
        {
            return Failed(code, Describe(e), headers);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Outcome(HttpRequestResult.DataProcessingError, code, e.GetType().Name + ": " + e.Message, [], headers);
        }
    }

    private static Outcome Failed(long code, string error, Dictionary<string, string> headers)
        => new(HttpRequestResult.ConnectionError, code, error, [], headers);

    private static Outcome TooLarge(long code, Dictionary<string, string> headers, string error)
        => new(HttpRequestResult.DataProcessingError, code, error, [], headers);

    /// <summary>The useful part of a network exception: its own message and those of its causes.</summary>
    private static string Describe(Exception e)
    {
        string prefix = "";
        var messages = new List<string>();
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is AuthenticationException) prefix = "Unable to complete SSL connection: ";
            else if (x is SocketException && prefix.Length == 0) prefix = "Cannot connect to destination host: ";
            else if (x is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } && prefix.Length == 0) prefix = "Received incomplete body: ";
            // "..., see inner exception." only points at the next message, which follows anyway.
            string message = x.Message.Replace(", see inner exception.", ".", StringComparison.Ordinal);
            if (!messages.Contains(message)) messages.Add(message);
        }
        return prefix + string.Join(" ", messages);
    }

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private void ThrowIfSent()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_send is not null) throw new InvalidOperationException("Set this before the request is sent.");
        }
    }

    private readonly record struct Outcome(HttpRequestResult Result, long Code, string? Error, byte[] Data, Dictionary<string, string> Headers);
}
