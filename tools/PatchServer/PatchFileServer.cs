using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace PatchServer;

/// <summary>An HTTPS static-file server for a patch folder on 127.0.0.1, with an inbox for analytics and crash posts and fault injection.</summary>
/// <remarks>
/// GET and HEAD serve the files under the root exactly as they lie (range requests work); the query string is ignored.
/// Paths that could leave the root (backslashes, encoded slashes, dot segments, drive colons) are refused with 400,
/// and hidden files are not served. A path that symbolic links lead out of the root (a linked file or a linked folder on
/// the way) answers 404, as if nothing were there; links that stay inside the root are followed. POST "/analytics/..." and "/crash/..." go to <see cref="Inbox"/>.
/// Runs in-process too: tests make one with port 0 and read <see cref="Port"/> after <see cref="StartAsync"/>.
/// </remarks>
public sealed class PatchFileServer : IAsyncDisposable
{
    private const string AnalyticsPrefix = "/analytics/";
    private const string CrashPrefix = "/crash/";

    private readonly PhysicalFileProvider _files;
    private readonly string _rootFullPath;
    private readonly string _realRoot;
    private WebApplication? _app;
    private CertificateSet? _ownCertificates;
    private X509Certificate2? _serverCertificate;
    private int _port = -1;
    private int? _controlPort;
    private bool _disposed;

    /// <summary>Prepares a server; nothing listens until <see cref="StartAsync"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    public PatchFileServer(PatchServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0 to 65535.");
        if (options.ControlPort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.ControlPort, "Control port must be 0 to 65535.");
        _rootFullPath = Path.GetFullPath(options.RootFolder);
        if (!Directory.Exists(_rootFullPath)) throw new DirectoryNotFoundException($"The patch folder '{_rootFullPath}' does not exist.");
        _realRoot = RealPath(_rootFullPath) ?? throw new DirectoryNotFoundException($"The patch folder '{_rootFullPath}' is reached through a link loop.");
        Options = options;
        // Files are served from the root with its links resolved: a link inside it is answered with its target's bytes
        // and length (the provider would otherwise report the link's own length).
        _files = new PhysicalFileProvider(_realRoot);
        string certificateFolder = options.CertificateFolder ?? CertificateStore.DefaultFolder();
        Certificates = new CertificateStore(certificateFolder);
        Inbox = new PostInbox(options.InboxFolder ?? Path.Combine(certificateFolder, "inbox"));
    }

    public PatchServerOptions Options { get; }

    /// <summary>The patch folder being served (full path).</summary>
    public string RootFolder => _rootFullPath;

    /// <summary>Faults applied to the next requests of a path.</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>Where posts are written.</summary>
    public PostInbox Inbox { get; }

    /// <summary>The store of the local authority (used unless <see cref="PatchServerOptions.ServerCertificate"/> is given).</summary>
    public CertificateStore Certificates { get; }

    /// <summary>The PEM file of the authority that signed the served certificate; null when a certificate was given in the options.</summary>
    public string? AuthorityPemPath => _ownCertificates?.AuthorityPemPath;

    /// <summary>The authority that signed the served certificate; null when a certificate was given in the options.</summary>
    public X509Certificate2? Authority => _ownCertificates?.Authority;

    /// <summary>The certificate being served.</summary>
    public X509Certificate2 ServerCertificate => _serverCertificate ?? throw NotStarted();

    /// <summary>The bound HTTPS port.</summary>
    public int Port => _port >= 0 ? _port : throw NotStarted();

    /// <summary>The bound control port, or null when the control endpoint is off.</summary>
    public int? ControlPort => _app is null ? throw NotStarted() : _controlPort;

    /// <summary>"https://127.0.0.1:&lt;port&gt;/".</summary>
    public Uri BaseAddress => new("https://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>Makes or loads the certificates, binds the ports and starts serving.</summary>
    /// <exception cref="IOException">A port is taken; the message names it.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_app is not null) throw new InvalidOperationException("The server is already started.");

        if (Options.ServerCertificate is { } given)
        {
            _serverCertificate = given;
        }
        else
        {
            _ownCertificates = Certificates.LoadOrCreate();
            _serverCertificate = _ownCertificates.Server;
            if (_ownCertificates.AuthorityCreated) Options.Log?.Invoke("Made a new local certificate authority: " + _ownCertificates.AuthorityPemPath);
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _rootFullPath });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, Options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(_serverCertificate);
            });
            if (Options.ControlPort is { } control) kestrel.Listen(IPAddress.Loopback, control);
        });
        var app = builder.Build();
        app.Use(LogRequestAsync);
        app.Use(FilterAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(NotFoundAsync);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            string ports = Options.ControlPort is { } c ? $"{Options.Port} or {c}" : Options.Port.ToString(CultureInfo.InvariantCulture);
            throw new IOException($"Cannot listen on 127.0.0.1 port {ports}: {e.Message}. Is another patch server running? Pick another with --port.", e);
        }
        _app = app;
        ReadBoundPorts(app);
    }

    /// <summary>Stops listening; requests in flight are aborted after a short grace.</summary>
    public async Task StopAsync()
    {
        if (_app is null) return;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (_app is not null)
        {
            try { await StopAsync().ConfigureAwait(false); }
            finally { await _app.DisposeAsync().ConfigureAwait(false); }
        }
        _files.Dispose();
        _ownCertificates?.Dispose();
    }

    /// <summary>True when <paramref name="path"/> (already percent-decoded) names something inside the root.</summary>
    internal bool IsSafePath(string path)
    {
        if (path.Length == 0 || path[0] != '/') return false;
        if (path.IndexOfAny(['\\', '\0', ':']) >= 0) return false;
        // Kestrel leaves %2F and %5C encoded; decoded they would be separators.
        if (path.Contains("%2f", StringComparison.OrdinalIgnoreCase) || path.Contains("%5c", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "." or "..") return false;
        string full = Path.GetFullPath(Path.Join(_rootFullPath, path.TrimStart('/')));
        return full == _rootFullPath || full.StartsWith(_rootFullPath + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Most links followed for one path, as the system's own path resolution allows.</summary>
    private const int MaxLinks = 40;

    /// <summary>Where <paramref name="path"/> (already checked by <see cref="IsSafePath"/>) leads once every symbolic link
    /// on the way is followed, as a path under the resolved root ("/game/x.json"); null when that is outside the root.
    /// A path that does not exist stays as it is: it answers 404 anyway.</summary>
    internal string? ResolveInsideRoot(string path)
    {
        string lexical = Path.GetFullPath(Path.Join(_rootFullPath, path.TrimStart('/')));
        string? real = RealPath(lexical);
        if (real is null || !IsInside(real, _realRoot)) return null;
        string relative = Path.GetRelativePath(_realRoot, real);
        if (relative == Path.GetRelativePath(_rootFullPath, lexical)) return path; // no link on the way
        return relative == "." ? "/" : "/" + relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    private static bool IsInside(string path, string root)
    {
        string trimmed = Path.TrimEndingDirectorySeparator(root);
        return path == trimmed || path.StartsWith(trimmed + Path.DirectorySeparatorChar, StringComparison.Ordinal)
               || (trimmed.Length > 0 && trimmed[^1] == Path.DirectorySeparatorChar); // the file-system root itself
    }

    /// <summary>The absolute path with every symbolic link followed, a linked folder on the way included; the part that
    /// does not exist is joined as written. Null for a link loop or a link that cannot be read.</summary>
    internal static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Segments(full[current.Length..]).Reverse());
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // The folder so far is real already, so its parent is the real parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            foreach (string segment in Segments(target).Reverse()) pending.Push(segment);
        }
        return current;

        static string[] Segments(string text) => text.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    private async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
        // As asked: the filter may point the request at a link's target.
        var path = context.Request.Path;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            Options.Log?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"{context.Request.Method} {path}{context.Request.QueryString} -> {context.Response.StatusCode}{(context.RequestAborted.IsCancellationRequested ? " (aborted)" : "")}"));
        }
    }

    private async Task FilterAsync(HttpContext context, RequestDelegate next)
    {
        if (_controlPort is { } control && context.Connection.LocalPort == control)
        {
            await HandleControlAsync(context).ConfigureAwait(false);
            return;
        }

        string path = context.Request.Path.Value ?? "/";
        if (path.Length == 0) path = "/";
        if (!IsSafePath(path))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "refused path\n").ConfigureAwait(false);
            return;
        }

        string method = context.Request.Method;
        // Checked before any fault, so no answer (a truncated one included) reads a file that a link leads out of the root.
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
        {
            if (ResolveInsideRoot(path) is not { } resolved)
            {
                await NotFoundAsync(context).ConfigureAwait(false);
                return;
            }
            if (resolved != path) context.Request.Path = new PathString(resolved);
        }

        if (Faults.TryTake(path, out var fault) && await ApplyFaultAsync(context, context.Request.Path.Value ?? path, fault).ConfigureAwait(false)) return;

        if (HttpMethods.IsPost(method))
        {
            if (path.StartsWith(AnalyticsPrefix, StringComparison.Ordinal))
                await HandlePostAsync(context, path[AnalyticsPrefix.Length..], crash: false).ConfigureAwait(false);
            else if (path.StartsWith(CrashPrefix, StringComparison.Ordinal))
                await HandlePostAsync(context, path[CrashPrefix.Length..], crash: true).ConfigureAwait(false);
            else
                await NotAllowedAsync(context).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            await NotAllowedAsync(context).ConfigureAwait(false);
            return;
        }
        await next(context).ConfigureAwait(false);
    }

    /// <summary>Applies one fault; false when the request should then be served normally (a finished stall).</summary>
    private async Task<bool> ApplyFaultAsync(HttpContext context, string path, Fault fault)
    {
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await WriteTextAsync(context, fault.StatusCode, "injected fault: " + fault + "\n").ConfigureAwait(false);
                return true;
            case FaultKind.Stall:
                try
                {
                    await Task.Delay(fault.StallDuration, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return true; // the client gave up
                }
                return false;
            case FaultKind.HtmlPage:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync(Fault.HtmlPageBody, context.RequestAborted).ConfigureAwait(false);
                return true;
            case FaultKind.Truncate:
                return await TruncateAsync(context, path, fault.TruncateBytes).ConfigureAwait(false);
            case FaultKind.Trickle:
                return await FaultTrickle.SendAsync(context, _files, path, fault).ConfigureAwait(false);
            default:
                return false;
        }
    }

    /// <summary>How long a truncated answer waits for its bytes to leave before the connection is cut.</summary>
    private static readonly TimeSpan TruncationDrainTime = TimeSpan.FromMilliseconds(250);

    private async Task<bool> TruncateAsync(HttpContext context, string path, long keep)
    {
        var file = _files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory) return false;
        var types = new FileExtensionContentTypeProvider();
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = types.TryGetContentType(path, out string? type) ? type : "application/octet-stream";
        context.Response.ContentLength = file.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return true;

        // Always short of the declared length, so the client sees an incomplete body.
        long send = Math.Max(0, Math.Min(keep, file.Length - 1));
        var buffer = new byte[(int)Math.Min(send, 64 * 1024)];
        await using (var stream = file.CreateReadStream())
        {
            long left = send;
            while (left > 0)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(left, buffer.Length)), context.RequestAborted).ConfigureAwait(false);
                if (read == 0) break;
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                left -= read;
            }
        }
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        // The flush only hands the bytes to the connection's pipe: aborting at once can drop them (and the
        // headers) on the way to the socket, and the client then sees a reset instead of a short body.
        await Task.Delay(TruncationDrainTime, context.RequestAborted).ConfigureAwait(false);
        context.Abort();
        return true;
    }

    private async Task HandlePostAsync(HttpContext context, string rest, bool crash)
    {
        if (!PostInbox.TryMakeName(rest, out string name))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "bad post name\n").ConfigureAwait(false);
            return;
        }
        int limit = crash ? Options.MaxCrashReportBytes : Options.MaxAnalyticsBytes;
        byte[]? body = await ReadBodyAsync(context, limit).ConfigureAwait(false);
        if (body is null)
        {
            await WriteTextAsync(context, StatusCodes.Status413PayloadTooLarge, $"body larger than {limit} bytes\n").ConfigureAwait(false);
            return;
        }
        if (crash) await Inbox.SaveCrashReportAsync(name, body, context.RequestAborted).ConfigureAwait(false);
        else await Inbox.AppendAnalyticsAsync(name, body, context.RequestAborted).ConfigureAwait(false);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/> (nothing more is read then).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context, int limit)
    {
        if (context.Request.ContentLength is { } declared && declared > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private async Task HandleControlAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (path != "/faults")
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, "the control endpoint has /faults only\n").ConfigureAwait(false);
            return;
        }
        string method = context.Request.Method;
        if (HttpMethods.IsGet(method))
        {
            var list = Faults.Snapshot().Select(f => new { path = f.Key, fault = f.Value.ToString() });
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(list) + "\n").ConfigureAwait(false);
        }
        else if (HttpMethods.IsDelete(method))
        {
            string? only = context.Request.Query["path"];
            Faults.Clear(string.IsNullOrEmpty(only) ? null : only);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        else if (HttpMethods.IsPost(method))
        {
            byte[]? body = await ReadBodyAsync(context, 16 * 1024).ConfigureAwait(false);
            if (body is null)
            {
                await WriteTextAsync(context, StatusCodes.Status413PayloadTooLarge, "control body too large\n").ConfigureAwait(false);
                return;
            }
            if (!FaultRequest.TryParse(body, out string faultPath, out Fault? fault, out int count, out string error))
            {
                await WriteTextAsync(context, StatusCodes.Status400BadRequest, error + "\n").ConfigureAwait(false);
                return;
            }
            Faults.Add(faultPath, fault!, count);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        else
        {
            context.Response.Headers.Allow = "GET, POST, DELETE";
            await WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed\n").ConfigureAwait(false);
        }
    }

    private static Task NotFoundAsync(HttpContext context) => WriteTextAsync(context, StatusCodes.Status404NotFound, "not found\n");

    private static Task NotAllowedAsync(HttpContext context)
    {
        context.Response.Headers.Allow = "GET, HEAD, POST";
        return WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed\n");
    }

    private static async Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.ContentLength = Encoding.UTF8.GetByteCount(text);
            return;
        }
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
    }

    private void ReadBoundPorts(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("Kestrel reported no bound addresses.");
        foreach (string address in addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == Uri.UriSchemeHttps) _port = uri.Port;
            else _controlPort = uri.Port;
        }
        if (_port < 0) throw new InvalidOperationException("Kestrel reported no HTTPS address.");
    }

    private static InvalidOperationException NotStarted() => new("The server is not started yet.");
}
