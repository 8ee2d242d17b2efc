using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>An accepted WebSocket under a server connection; ends by an abort (no close handshake, the HTTP connection dropped) or by a close with a code and reason.</summary>
internal sealed class WebSocketServerLink : ServerLink
{
    /// <summary>How long a close waits for the client's answer before the connection is dropped.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly HttpContext _context;
    private readonly WebSocketServerStream _stream;

    public WebSocketServerLink(WebSocket socket, HttpContext context)
    {
        _socket = socket;
        _context = context;
        _stream = new WebSocketServerStream(socket);
    }

    public override Task<Stream> OpenAsync(CancellationToken token) => Task.FromResult<Stream>(_stream);

    public override void Abort()
    {
        try { _socket.Abort(); } catch (Exception) { /* already gone */ }
        try { _context.Abort(); } catch (Exception) { /* already gone */ }
    }

    public override Task CloseAsync() => CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty);

    /// <summary>Sends a close with <paramref name="status"/> and <paramref name="reason"/>; the connection ends when the client answers it, or is dropped after a grace.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _stream.CloseAsync(status, reason).ConfigureAwait(false);
        _ = Task.Delay(CloseGrace).ContinueWith(_ =>
        {
            if (_socket.State != WebSocketState.Closed) Abort();
        }, TaskScheduler.Default);
    }

    /// <summary>Fault: writes <paramref name="message"/> as one binary message, outside the framing and the encryption; a connection already gone is left as it is.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> message)
    {
        try
        {
            await _stream.WriteAsync(message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Already gone.
        }
    }

    public override void Dispose()
    {
        try { _stream.Dispose(); } catch (Exception) { /* already gone */ }
        try { _socket.Dispose(); } catch (Exception) { /* already gone */ }
    }
}
