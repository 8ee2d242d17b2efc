using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>The game server's WebSocket endpoint (Kestrel, ws:// or wss:// when the server has a certificate): accepts the sub-protocol "binary" and runs each connection like a TCP one.</summary>
/// <remarks>
/// Every connection is one of the <see cref="GameServerHost"/>'s: the same frames, services, stable-connection server
/// side and faults (an abort after N bytes, <see cref="FaultInjector.ResetConnections"/> and
/// <see cref="FaultInjector.CloseConnections"/>, stalls, refusals). <see cref="CloseConnections"/> closes with a
/// chosen code and reason, <see cref="SendRawAsync"/> sends bytes outside the framing. Dispose the endpoint before the host.
/// </remarks>
public sealed class WebSocketEndpoint : IAsyncDisposable
{
    /// <summary>The sub-protocol the server speaks: binary messages holding the frames.</summary>
    public const string SubProtocol = "binary";

    private readonly GameServerHost _host;
    private readonly int _requestedPort;
    private readonly ConcurrentQueue<IReadOnlyList<string>> _offered = new();
    private readonly ConcurrentDictionary<WebSocketServerLink, byte> _links = new();
    private WebApplication? _app;

    /// <summary>An endpoint of <paramref name="host"/> on <paramref name="port"/> (0 picks a free one); call <see cref="StartAsync"/>.</summary>
    public WebSocketEndpoint(GameServerHost host, int port = 0)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "A port is 0 to 65535.");
        _requestedPort = port;
    }

    /// <summary>The port listened on (after <see cref="StartAsync"/>).</summary>
    public int Port { get; private set; }

    /// <summary>True when the endpoint runs inside TLS (the host has a certificate).</summary>
    public bool IsSecure => _host.Options.Certificate is not null;

    /// <summary>The address clients connect to: "ws://127.0.0.1:port/", or "wss://localhost:port/" inside TLS (the name the certificate carries).</summary>
    public string Url => IsSecure
        ? "wss://localhost:" + Port.ToString(CultureInfo.InvariantCulture) + "/"
        : "ws://" + _host.Options.Address + ":" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The sub-protocols each opening handshake offered, in the order the client offered them.</summary>
    public IReadOnlyList<IReadOnlyList<string>> OfferedSubProtocols => _offered.ToArray();

    /// <summary>WebSocket connections open now.</summary>
    public int OpenConnections => _links.Count;

    /// <summary>Starts listening.</summary>
    /// <exception cref="IOException">The port cannot be listened on.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null) throw new InvalidOperationException("The WebSocket endpoint is already started.");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        // The endpoint is a part of a program, not the program: the process's signals stay the program's to handle.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var certificate = _host.Options.Certificate;
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(_host.Options.Address, _requestedPort, listen =>
            {
                if (certificate is not null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"Cannot listen for WebSocket connections on {_host.Options.Address} port {_requestedPort}: {e.Message}", e);
        }
        _app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("Kestrel reported no bound addresses.");
        Port = new Uri(addresses.First()).Port;
        _host.Write($"WebSocket endpoint listening on {Url}");
    }

    /// <summary>Fault: closes every open WebSocket connection with <paramref name="status"/> and <paramref name="reason"/> (at most 123 bytes of UTF-8).</summary>
    public void CloseConnections(WebSocketCloseStatus status, string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (System.Text.Encoding.UTF8.GetByteCount(reason) > 123) throw new ArgumentException("A close reason is at most 123 bytes of UTF-8.", nameof(reason));
        foreach (var link in _links.Keys) _ = link.CloseAsync(status, reason);
    }

    /// <summary>Fault: sends <paramref name="message"/> as it is (not framed, not encrypted) as one binary message on every open WebSocket connection; completes when it has been written.</summary>
    public Task SendRawAsync(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Task.WhenAll(_links.Keys.Select(link => link.SendRawAsync(message)));
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This endpoint speaks WebSocket only.", context.RequestAborted).ConfigureAwait(false);
            return;
        }
        var offered = context.WebSockets.WebSocketRequestedProtocols.ToArray();
        _offered.Enqueue(offered);
        _host.Write($"WebSocket handshake from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} offering [{string.Join(", ", offered)}]");
        if (_host.Faults.RefuseConnections)
        {
            context.Abort();
            return;
        }
        if (!offered.Contains(SubProtocol, StringComparer.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync($"Offer the sub-protocol \"{SubProtocol}\".", context.RequestAborted).ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { SubProtocol = SubProtocol }).ConfigureAwait(false);
        var link = new WebSocketServerLink(socket, context);
        _links[link] = 0;
        try
        {
            await _host.RunConnectionAsync(link).ConfigureAwait(false);
        }
        finally
        {
            _links.TryRemove(link, out _);
        }
    }

    /// <summary>A host lifetime that takes no part in the process's start and stop (no console signals).</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Drops every connection and stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        foreach (var link in _links.Keys) link.Abort();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
