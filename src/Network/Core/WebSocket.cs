using System.Net;
using System.Net.Security;
using System.Net.WebSockets;
using System.Runtime.ExceptionServices;
using Platform.WebSockets;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The WebSocket transport: the session's frames as binary messages over the platform's WebSocket client, optionally through a <see cref="StableConnection"/> with timed reconnects and replay.</summary>
/// <remarks>
/// The client raises its open, message, error and close events on the main thread, so connecting, receiving,
/// decoding and, as a rule, sending all happen there and the session gives this transport no sender thread.
/// <see cref="SocketBase.onError"/> is raised directly; onConnected, onReconnected and onTryReconnect are posted.
/// Every connect makes a new client connection; a disconnect takes the handlers off the old one first, so none of
/// its late events reach the transport. The transport is the pump of a <see cref="StreamConnectionCore"/>, which keeps
/// the state, the time-outs and the stable connection; the core's lock guards the stable connection, so a
/// <see cref="Send"/> made from another thread cannot break the alignment of the ring, the counters and the ciphers. An error while a message is
/// handled (a handshake reply that cannot be read, frames that cannot be decoded) ends the connection like a close:
/// a reconnect follows when the stable connection allows one, otherwise onError.
/// </remarks>
public class WebSocket : SocketBase, IStableConnectionSocket
{
    /// <summary>The sub-protocols offered in the opening handshake, in order; replace them before connecting.</summary>
    public string[] subProtocols = ["binary", "base64"];

    /// <summary>The server-certificate chain check for wss://; none means the runtime's, and failing that the platform's standard check.</summary>
    /// <remarks>It is asked only once the certificate names the address's host in its subject alternative names (never
    /// its common name), is within its dates and allows server authentication.</remarks>
    public RemoteCertificateValidationCallback? sslCertificateValidation;

    private WebException? _webException;
    private WebSocketClient? _ws;
    private readonly StreamConnectionCore _core;
    private readonly EventHandler _onOpen;
    private readonly EventHandler<WebSocketMessageEventArgs> _onMessage;
    private readonly EventHandler<WebSocketErrorEventArgs> _onWebError;
    private readonly EventHandler<WebSocketClosedEventArgs> _onClose;
    private long _bytesSent;
    private long _bytesReceived;
    private int _messagesSent;

    /// <summary>A WebSocket transport with socket id <paramref name="socketId"/> using <see cref="NetworkRuntime.Default"/>.</summary>
    public WebSocket(int socketId) : this(socketId, NetworkRuntime.Default)
    {
    }

    /// <summary>A WebSocket transport with socket id <paramref name="socketId"/>; made on the main thread.</summary>
    public WebSocket(int socketId, NetworkRuntime runtime) : base(socketId, runtime)
    {
        _onOpen = OnOpen;
        _onMessage = OnMessage;
        _onWebError = OnWebError;
        _onClose = OnClose;
        _core = new StreamConnectionCore(this, new Pump(this), runtime, mainContext, () => T, () => address, repliesMaySplit: false);
    }

    /// <summary>The attached stable connection; attach it before connecting.</summary>
    public StableConnection? stableConnection { get; set; }

    /// <summary>The address given to the last <see cref="Connect(string)"/>, handed to the client unchanged.</summary>
    public string? address { get; private set; }

    /// <summary>The current client connection, or none.</summary>
    public WebSocketClient? ws => _ws;

    /// <summary>Bytes handed to the client: handshake texts, replays and payload (diagnostics).</summary>
    internal long bytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Bytes of the messages received (diagnostics).</summary>
    internal long bytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Messages handed to the client: handshake texts, replays and sends (diagnostics).</summary>
    internal int messagesSent => Volatile.Read(ref _messagesSent);

    /// <summary>Successful reconnects (diagnostics).</summary>
    internal int reconnects => _core.reconnects;

    private float T => runtime.clock.realtimeSinceStartup;

    /// <summary>Opens a new client connection to <paramref name="addr"/> (ws:// or wss://), offering <see cref="subProtocols"/>.</summary>
    /// <exception cref="InvalidOperationException">The transport is already connecting or connected.</exception>
    /// <exception cref="ArgumentException">The address is not a ws:// or wss:// address; nothing changes.</exception>
    /// <exception cref="ObjectDisposedException">The transport has been disposed.</exception>
    public override void Connect(string addr)
    {
        ArgumentNullException.ThrowIfNull(addr);
        if (state > EState.TryReconnect) throw IllegalOperation("Connect");
        ObjectDisposedException.ThrowIf(isDisposed, this);
        // Made first: an address the client refuses leaves the transport as it was.
        var client = new WebSocketClient(addr, subProtocols, new WebSocketClientOptions { CertificateValidation = sslCertificateValidation ?? runtime.certificateValidation });
        address = addr;
        runtime.Info("{0} socket id:{1} 连接 {2} 开始", T, id, addr);
        var old = _ws;
        if (old is not null) DropClient(old, WebSocketCloseStatus.NormalClosure, string.Empty);
        var sc = stableConnection;
        // Bytes left from an earlier connection belong to a stream that is not resumed; a stable session resumes it.
        if ((sc is null || sc.id == 0) && receiveBuffer.length > 0)
        {
            runtime.Warning("{0} socket id:{1} {2} 丢弃上一个连接剩余的 {3} 字节", T, id, addr, receiveBuffer.length);
            receiveBuffer.Reset();
        }
        // Errors are collected per client connection: what ended the last one must not colour this one.
        _webException = null;
        client.Opened += _onOpen;
        client.MessageReceived += _onMessage;
        client.Closed += _onClose;
        client.Error += _onWebError;
        _ws = client;
        _core.Begin();
        _core.Connecting(reconnect: false);
        _ = client.ConnectAsync();
    }

    /// <summary>Connects to the URI's text, unchanged.</summary>
    public override void Connect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Connect(uri.OriginalString);
    }

    private void OnOpen(object? sender, EventArgs e)
    {
        if (!ReferenceEquals(sender, _ws) || isDisposed) return;
        runtime.Info("{0} socket id:{1} 连接 {2} 成功", T, id, address);
        _webException = null;
        // With a stable connection the state stays Connecting until the reply arrives.
        var text = _core.Opened(mayResume: true, announce: true);
        if (text is not null) SendBytes(_ws, text.array, text.head, text.length);
    }

    private void OnMessage(object? sender, WebSocketMessageEventArgs e)
    {
        if (!ReferenceEquals(sender, _ws) || isDisposed) return;
        NetworkException? giveUp;
        try
        {
            giveUp = HandleMessage(e.Data);
        }
        catch (ProtocolViolationException ex)
        {
            // The stream cannot be resynchronised: no reconnect, the connection ends here.
            runtime.Warning("{0} socket id:{1} {2} 协议错误 {3}", T, id, address, ex.Message);
            OnError(new WebException(false) { errorArgs = new WebSocketErrorArgs(ex, ex.Message) });
            return;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        if (giveUp is not null) OnError(giveUp);
    }

    /// <summary>Takes one message: the handshake reply while connecting, then payload (decrypted, counted) for the session; returns the error to give up with, if any.</summary>
    private NetworkException? HandleMessage(ReadOnlySpan<byte> data)
    {
        _receiveWaitSec = 0;
        int n = data.Length;
        Interlocked.Add(ref _bytesReceived, n);
        receiveBuffer.EnsureCapacity(n);
        data.CopyTo(receiveBuffer.array.AsSpan(receiveBuffer.tail));
        receiveBuffer.tail += n;
        // A handshake reply must be whole within this message; what follows it is payload.
        switch (_core.Received(_ws, receiveBuffer, n, out var giveUp))
        {
            case ReceiveOutcome.Stop:
                return giveUp;
            case ReceiveOutcome.Deliver:
                onRead?.Invoke(receiveBuffer);
                break;
        }
        return null;
    }

    /// <summary>A message could not be handled: the connection ends as if it had closed, then reconnects or ends the transport.</summary>
    private void Fail(Exception e)
    {
        if (isDisposed) return;
        runtime.Warning("{0} socket id:{1} {2} 连接异常 {3}", T, id, address, e.Message);
        _webException ??= new WebException(false) { errorArgs = new WebSocketErrorArgs(e, e.Message) };
        if (_ws is not null) Disconnect(_webException, WebSocketCloseStatus.ProtocolError, "message handling failed");
        TryReconnect();
    }

    private void OnWebError(object? sender, WebSocketErrorEventArgs e)
    {
        if (!ReferenceEquals(sender, _ws) || isDisposed) return;
        runtime.Log(NetworkLogLevel.Warning, e.Message);
        // The first error of a connection is the one kept.
        _webException ??= new WebException(false) { errorArgs = new WebSocketErrorArgs(e.Exception, e.Message) };
    }

    private void OnClose(object? sender, WebSocketClosedEventArgs e)
    {
        if (!ReferenceEquals(sender, _ws) || isDisposed) return;
        state = EState.Disconnected;
        var error = _webException ??= new WebException(false);
        error.closeArgs = new WebSocketCloseArgs(e.Code, e.Reason);
        runtime.Warning("{0} socket id:{1} {2} closed. StatusCode: {3}, Reason: {4} {5}", T, id, address, (int)e.Code, e.Reason, error.isPurposely);
        TryReconnect();
    }

    private void TryReconnect() => _core.Lost();

    /// <summary>Starts one reconnect attempt now: a new client connection to the same address, whose open sends the reconnect text.</summary>
    public void Reconnect()
    {
        if (isDisposed) return;
        if (state == EState.Connecting)
        {
            runtime.Warning("Reconnect websocket state is connecting");
            return;
        }
        var addr = address;
        if (addr is null)
        {
            runtime.Warning("Reconnect websocket has no address: Connect was never called");
            return;
        }
        runtime.Info("{0} socket id:{1} {2} 调用重连", T, id, addr);
        var sc = stableConnection;
        if (sc is not null && sc.IsReconnectable()) sc.reconnectWaitSec = 0;
        // A live connection is closed first: Connect refuses to run over it.
        if (state == EState.Connected && _ws is not null) Disconnect(new WebException(false));
        Connect(addr);
    }

    /// <inheritdoc />
    public override bool Send(ByteBuffer buffer)
    {
        bool sent = _core.Send(buffer, out var failure, out _);
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
        return sent;
    }

    /// <summary>Hands a copy of exactly <paramref name="count"/> bytes to the client as one binary message (it keeps the array until sent).</summary>
    private void SendBytes(WebSocketClient? client, byte[] source, int offset, int count)
    {
        var message = new byte[count];
        Buffer.BlockCopy(source, offset, message, 0, count);
        SendOwned(client, message);
    }

    private void SendOwned(WebSocketClient? client, byte[] message)
    {
        if (client?.Send(message) != true) return;
        Interlocked.Add(ref _bytesSent, message.Length);
        Interlocked.Increment(ref _messagesSent);
    }

    /// <inheritdoc />
    /// <remarks>Unlike the TCP transport, a disconnect neither disposes the transport nor raises onError, with or without isPurposely; a later <see cref="Connect(string)"/> opens it again.</remarks>
    public override void Disconnect(bool isPurposely) => Disconnect(new WebException(isPurposely));

    /// <summary>Records the error, marks the transport disconnected and closes the client connection quietly (its handlers are taken off first).</summary>
    internal void Disconnect(WebException? ex) => Disconnect(ex, WebSocketCloseStatus.NormalClosure, string.Empty);

    private void Disconnect(WebException? ex, WebSocketCloseStatus status, string reason)
    {
        if (isDisposed)
        {
            runtime.Warning("{0} fail. socket id:{1} is disposed", "Disconnect", id);
            return;
        }
        var client = _ws;
        if (client is null)
        {
            runtime.Warning("Disconnect fail. ws == null");
            return;
        }
        ex ??= new WebException(false);
        _webException = ex;
        runtime.Info("{0} socket id:{1} {2} 调用关闭连接", T, id, address);
        state = EState.Disconnected;
        DropClient(client, status, reason);
    }

    private void DropClient(WebSocketClient client, WebSocketCloseStatus status, string reason)
    {
        client.Opened -= _onOpen;
        client.MessageReceived -= _onMessage;
        client.Closed -= _onClose;
        client.Error -= _onWebError;
        if (client.ReadyState != WebSocketReadyState.Closed) _ = client.CloseAsync(status, reason);
        if (ReferenceEquals(_ws, client)) _ws = null;
    }

    /// <inheritdoc />
    public override void Update()
    {
        if (isDisposed) return;
        _core.Tick(runtime.clock.unscaledDeltaTime);
    }

    /// <summary>The connect or receive time-out ran out: the connection ends, then reconnects or ends the transport.</summary>
    private void OnTimedOut()
    {
        Disconnect(_webException);
        TryReconnect();
    }

    /// <summary>Ends the transport with <paramref name="e"/>: disposed, then onError.</summary>
    public void HandleNetworkException(NetworkException e) => OnError(e);

    /// <summary>Disposes the transport, then raises onError at once on this (the main) thread, also when disposing fails.</summary>
    protected override void OnError(NetworkException? e)
    {
        try { Dispose(); }
        finally { OnErrorCallback(e); }
    }

    /// <inheritdoc />
    protected override void OnDispose()
    {
        var client = _ws;
        if (client is not null) DropClient(client, WebSocketCloseStatus.NormalClosure, string.Empty);
        _ws = null;
        state = EState.Disconnected;
        _webException = null;
    }

    /// <summary>The transport's side of its core: sends on a client connection and its own part of the core's events.</summary>
    private sealed class Pump(WebSocket owner) : IStreamPump
    {
        public NetworkException? lastError => owner._webException;

        public NetworkException NewError() => new WebException(false);

        public object? currentLink => owner._ws;

        public bool CanWrite(object? link) => link is WebSocketClient;

        public void Write(object? link, byte[] bytes, int offset, int count) => owner.SendBytes(link as WebSocketClient, bytes, offset, count);

        // Each message is kept by the client until it is sent: the ring's copy is the client's own.
        public void WriteOwned(object? link, byte[] bytes) => owner.SendOwned(link as WebSocketClient, bytes);

        public void OnConnected()
        {
        }

        public void OnTimedOut() => owner.OnTimedOut();

        public void OnReconnectDue() => owner.Reconnect();
    }
}
