using System.Net.WebSockets;

namespace GameServer;

/// <summary>A WebSocket seen as a connection's byte stream: reads return the bytes of the peer's messages in order, each write goes out as one binary message.</summary>
/// <remarks>
/// Message boundaries carry no meaning on the way in (the client's frames and handshake texts are a byte stream); on
/// the way out every write is one message, so a handshake reply written at once arrives whole. Writes and the close are
/// serialised because a WebSocket allows one send at a time. A failed receive or send surfaces as an
/// <see cref="IOException"/>, as a TCP stream's would, and the peer's close as the end of the stream.
/// </remarks>
internal sealed class WebSocketServerStream : Stream
{
    private readonly WebSocket _socket;
    private readonly SemaphoreSlim _send = new(1, 1);
    private volatile bool _ended;

    public WebSocketServerStream(WebSocket socket) => _socket = socket;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.Length == 0) return 0;
        while (!_ended)
        {
            ValueWebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false);
            }
            catch (WebSocketException e)
            {
                throw new IOException("The WebSocket connection failed: " + e.Message, e);
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                _ended = true;
                // Answer the peer's close with its own code, so its close completes as it asked.
                if (_socket.State == WebSocketState.CloseReceived)
                    await CloseAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, _socket.CloseStatusDescription ?? string.Empty).ConfigureAwait(false);
                return 0;
            }
            if (result.Count > 0) return result.Count;
        }
        return 0;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _send.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(buffer, WebSocketMessageType.Binary, endOfMessage: true, cancellationToken).ConfigureAwait(false);
        }
        catch (WebSocketException e)
        {
            throw new IOException("The WebSocket connection failed: " + e.Message, e);
        }
        finally
        {
            _send.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // The connection writes its flushes synchronously from its own loop; that loop is the only writer besides a close.
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Sends the close with <paramref name="status"/> and <paramref name="reason"/> after any write under way; a connection already closing or gone is left as it is.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _send.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(status, reason, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Already gone.
        }
        finally
        {
            _send.Release();
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
