using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Platform.CertificateTrust;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The TCP transport, optionally inside TLS, optionally running a <see cref="StableConnection"/> with timed reconnects and replay.</summary>
/// <remarks>
/// Threads: the main thread (<see cref="Update"/>, <see cref="Connect(Uri)"/>, <see cref="Disconnect(bool)"/>), a
/// receiving thread per connection (blocking reads, decryption, handshake replies), the session's sender thread
/// (<see cref="Send"/>) and background connect tasks. The transport is the pump of a <see cref="StreamConnectionCore"/>,
/// which keeps the state, the time-outs and the stable connection (its lock guards the ring, counters and ciphers):
/// the transport moves bytes between its socket and the core. Every connect or reconnect gets a link of its own;
/// completions of a link that has been closed or replaced are ignored, so a late failure never closes a newer connection.
/// </remarks>
public class TcpSocket : SocketBase, IStableConnectionSocket
{
    /// <summary>The per-read limit the session sets for TCP.</summary>
    public const int DEFAULT_MAX_RECEIVE = 1024;

    // Reads of one step taken before the bytes read so far are decoded, however many more are waiting: a long burst
    // is handed on in pieces, so the main thread answers its first messages while the rest is still being read.
    private const int MaxReadsPerPass = 8;

    /// <summary>When non-empty the connection runs inside TLS and authenticates this server name.</summary>
    public string? sslTargetHost;

    /// <summary>The server-certificate chain check; none means the runtime's, and failing that the platform's standard check.</summary>
    /// <remarks>It is asked only once the certificate names <see cref="sslTargetHost"/> in its subject alternative names
    /// (never its common name), is within its dates and allows server authentication.</remarks>
    public RemoteCertificateValidationCallback? sslCertificateValidation;

    /// <summary>The byte stream of the current connection: a network stream or a TLS stream over it.</summary>
    protected Stream? stream;

    /// <summary>The peer as the first connect resolved it; reconnects go here without resolving again.</summary>
    protected EndPoint? remoteEndPoint;

    private TcpException? _tcpException;
    private readonly Stopwatch _stopwatch;
    private readonly object _transition = new();
    private readonly StreamConnectionCore _core;
    private Link? _link;
    private Task _receiveLoop = Task.CompletedTask;
    private long _bytesSent;
    private long _bytesReceived;

    /// <summary>A TCP transport with socket id <paramref name="socketId"/> using <see cref="NetworkRuntime.Default"/>.</summary>
    public TcpSocket(int socketId) : this(socketId, NetworkRuntime.Default)
    {
    }

    /// <summary>A TCP transport with socket id <paramref name="socketId"/>; made on the main thread.</summary>
    public TcpSocket(int socketId, NetworkRuntime runtime) : base(socketId, runtime)
    {
        _stopwatch = Stopwatch.StartNew();
        socket = NewSocket();
        _core = new StreamConnectionCore(this, new Pump(this), runtime, mainContext, () => T, () => remoteEndPoint, repliesMaySplit: true);
    }

    /// <summary>The attached stable connection; attach it before connecting.</summary>
    public StableConnection? stableConnection { get; set; }

    /// <summary>Payload bytes written to the stream (diagnostics).</summary>
    internal long bytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Payload bytes read from the stream (diagnostics).</summary>
    internal long bytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Successful reconnects (diagnostics).</summary>
    internal int reconnects => _core.reconnects;

    /// <summary>The socket of the current connection (diagnostics).</summary>
    internal Socket? currentSocket => Volatile.Read(ref _link)?.socket;

    /// <summary>The receive loop of the current connection; complete when it has ended (diagnostics).</summary>
    internal Task receiveLoop => Volatile.Read(ref _receiveLoop);

    private float T => (float)_stopwatch.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public override void Connect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (state > EState.TryReconnect) throw IllegalOperation("Connect");
        string host = uri.IdnHost;
        int port = uri.Port;
        runtime.Info("{0} socket id:{1} 连接 {2} 开始", T, id, host + ":" + port);
        _core.Connecting(reconnect: false);
        var link = BeginLink(socket ?? NewSocket());
        _ = Task.Run(() => ConnectLink(link, host, port));
    }

    private void ConnectLink(Link link, string host, int port)
    {
        try
        {
            ConnectBlocking(link, host, port);
            socket = link.socket;
            remoteEndPoint = link.socket.RemoteEndPoint;
            runtime.Info("{0} socket id:{1} 连接 {2} 成功", T, id, remoteEndPoint);
            OpenStream(link);
            if (link.closed) return;
            StartReceive(link);
            WriteHandshake(link, _core.Opened(mayResume: false, announce: true));
        }
        catch (Exception e)
        {
            if (link.closed || isDisposed) return;
            runtime.Warning("{0} socket id:{1} 连接失败 {2}", T, id, e);
            // A first connect is not retried.
            if (!link.TryClose()) return;
            OnError(new TcpException(Unwrap(e), false));
        }
    }

    /// <inheritdoc />
    public override void Disconnect(bool isPurposely)
    {
        lock (_transition)
        {
            bool wasLive = !isDisposed;
            Disconnect(new TcpException(new SocketException(isPurposely ? 0 : (int)SocketError.ConnectionReset), isPurposely));
            // The link is closed above, so its failing read is ignored: the failure path is taken here instead.
            if (!isPurposely && wasLive) TryReconnect();
        }
    }

    /// <summary>Records the error, marks the transport disconnected, and either ends it (a requested close) or closes the socket.</summary>
    internal void Disconnect(TcpException? ex)
    {
        if (isDisposed)
        {
            runtime.Warning("{0} fail. socket id:{1} is disposed", "Disconnect", id);
            return;
        }
        ex ??= new TcpException(new SocketException((int)SocketError.TimedOut), false);
        _tcpException = ex;
        runtime.Info("{0} socket id:{1} {2} 调用关闭连接", T, id, remoteEndPoint);
        state = EState.Disconnected;
        if (ex.isPurposely) OnError(ex);
        else CloseLink(_link);
    }

    /// <inheritdoc />
    public override bool Send(ByteBuffer buffer)
    {
        bool sent = _core.Send(buffer, out var failure, out var link);
        if (failure is not null) TryReconnectWithException((Link)link!, failure);
        return sent;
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
        lock (_transition)
        {
            if (isDisposed) return;
            Disconnect(_tcpException);
            TryReconnect();
        }
    }

    /// <summary>Starts one reconnect attempt to the remembered peer, unless one is under way.</summary>
    public void Reconnect()
    {
        Link link;
        Task previous;
        lock (_transition)
        {
            if (state == EState.Connecting || isDisposed) return;
            runtime.Info("{0} socket id:{1} {2} 调用重连", T, id, remoteEndPoint);
            _core.Connecting(reconnect: true);
            previous = Volatile.Read(ref _receiveLoop);
            link = BeginLink(NewSocket());
        }
        _ = Task.Run(() => ReconnectAsync(link, previous));
    }

    private async Task ReconnectAsync(Link link, Task previousReceive)
    {
        try
        {
            // The last read of the old connection must be counted before the reconnect text reports what arrived.
            await previousReceive.ConfigureAwait(false);
            var peer = remoteEndPoint ?? throw new InvalidOperationException("There is no peer to reconnect to: the first connect never reached the server.");
            ConnectTo(link, link.socket, peer);
            runtime.Info("socket id:{0} 重新连接 {1} 成功", id, peer);
            OpenStream(link);
            if (link.closed) return;
            StartReceive(link);
            WriteHandshake(link, _core.Opened(mayResume: true, announce: false));
        }
        catch (Exception e)
        {
            TryReconnectWithException(link, e);
        }
    }

    /// <summary>Writes the handshake text the core made, if any (it travels in clear and is not counted).</summary>
    private static void WriteHandshake(Link link, ByteBuffer? text)
    {
        if (text is not null) link.stream!.Write(text.array, text.head, text.length);
    }

    // Each connection reads on a thread of its own with blocking reads: a read that finds bytes waiting returns at
    // once, so the thread reads until the socket would block and then sleeps in the kernel, which wakes it alone
    // when bytes arrive (an awaited read wakes the poller thread and then a pool worker for every read).
    private void StartReceive(Link link)
    {
        var previous = Volatile.Read(ref _receiveLoop);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _receiveLoop, done.Task);
        var thread = new Thread(() =>
        {
            try
            {
                ReceiveLoop(link, previous);
            }
            finally
            {
                done.TrySetResult();
            }
        })
        {
            IsBackground = true,
            Name = "TcpSocket " + id + " receive",
        };
        thread.Start();
    }

    private void ReceiveLoop(Link link, Task previous)
    {
        // One receive loop at a time owns the receive buffer.
        try { previous.Wait(); }
        catch (Exception) { /* the earlier loop ended either way */ }
        try
        {
            var s = link.stream!;
            bool undelivered = false;
            int reads = 0;
            while (true)
            {
                if (isDisposed || link.closed) return;
                receiveBuffer.EnsureCapacity(maxReceiveOneStep);
                int n = s.Read(receiveBuffer.array, receiveBuffer.tail, maxReceiveOneStep);
                if (isDisposed || link.closed) return;
                // Zero bytes is the peer's orderly close, whatever the socket reports as available.
                if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
                Interlocked.Add(ref _bytesReceived, n);
                _receiveWaitSec = 0;
                receiveBuffer.tail += n;
                var outcome = _core.Received(link, receiveBuffer, n, out var giveUp);
                if (outcome == ReceiveOutcome.Stop)
                {
                    if (link.TryClose()) OnError(giveUp);
                    return;
                }
                if (outcome == ReceiveOutcome.Deliver) undelivered = true;
                // Bytes already waiting are read first, a step at a time, and then decoded in one pass: the messages
                // of one burst reach the main thread together instead of a step's worth at a time. A read that
                // came back short found the socket empty, so there is nothing to ask it about.
                if (undelivered && (++reads >= MaxReadsPerPass || n < maxReceiveOneStep || link.socket.Available == 0))
                {
                    undelivered = false;
                    reads = 0;
                    onRead?.Invoke(receiveBuffer);
                }
            }
        }
        catch (ProtocolViolationException e)
        {
            // The stream cannot be resynchronised: no reconnect, the connection ends here.
            if (isDisposed || !link.TryClose()) return;
            runtime.Warning("{0} socket id:{1} {2} 协议错误 {3}", T, id, remoteEndPoint, e.Message);
            OnError(new TcpException(e, false));
        }
        catch (Exception e)
        {
            TryReconnectWithException(link, e);
        }
    }

    /// <summary>The failure path: record the error, close the connection, then reconnect or end the transport.</summary>
    private void TryReconnectWithException(Link link, Exception e)
    {
        lock (_transition)
        {
            if (isDisposed || !ReferenceEquals(link, _link) || !link.TryClose()) return;
            runtime.Warning("{0} socket id:{1} {2} 连接异常 {3}", T, id, remoteEndPoint, e.Message);
            _tcpException = new TcpException(Unwrap(e), false);
            Disconnect(_tcpException);
            TryReconnect();
        }
    }

    private void TryReconnect() => _core.Lost();

    /// <summary>Ends the transport with <paramref name="e"/>: disposed, then onError.</summary>
    public void HandleNetworkException(NetworkException e) => OnError(e);

    /// <inheritdoc />
    protected override void OnDispose()
    {
        CloseLink(_link);
        state = EState.Disconnected;
    }

    private Link BeginLink(Socket s)
    {
        var link = new Link(s);
        var old = Interlocked.Exchange(ref _link, link);
        if (old is not null && !ReferenceEquals(old.socket, s)) CloseLink(old);
        socket = s;
        _core.Begin();
        return link;
    }

    private void OpenStream(Link link)
    {
        var network = new NetworkStream(link.socket, ownsSocket: false);
        if (string.IsNullOrEmpty(sslTargetHost))
        {
            link.stream = network;
        }
        else
        {
            var tls = new SslStream(network, leaveInnerStreamOpen: false);
            link.stream = tls;
            var options = new SslClientAuthenticationOptions
            {
                TargetHost = sslTargetHost,
                // The host is bound here, whatever the pluggable check makes of the handshake.
                RemoteCertificateValidationCallback = ServerCertificateValidator.BindHost(sslTargetHost, sslCertificateValidation ?? runtime.certificateValidation),
            };
            tls.AuthenticateAsClient(options);
        }
        stream = link.stream;
    }

    private void CloseLink(Link? link)
    {
        if (link is null) return;
        link.TryClose();
        // The shutdown is what ends a read or write that waits in the kernel on the link's other threads, so it is
        // tried even when the socket already reports itself disconnected after a failed call.
        try
        {
            link.socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { /* already gone, or never connected */ }
        try { link.stream?.Dispose(); } catch (Exception) { /* already gone */ }
        link.socket.Close();
    }

    // Connects with a non-blocking connect polled in short steps, so a closed link stops the wait, then puts the
    // socket back into blocking mode for the reads, in the kernel as well where the runtime would otherwise keep the
    // descriptor non-blocking and wait for every read on its poller thread (see KernelBlocking).
    private static void ConnectBlocking(Link link, string host, int port)
    {
        IPAddress[] addresses = IPAddress.TryParse(host, out var literal) ? [literal] : Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        Exception? last = null;
        for (int i = 0; i < addresses.Length; i++)
        {
            // A socket whose connect failed cannot connect again: each further address gets a fresh one.
            var s = i == 0 ? link.socket : link.Replace(NewSocket());
            try
            {
                ConnectTo(link, s, new IPEndPoint(addresses[i], port));
                return;
            }
            catch (SocketException e) when (!link.closed)
            {
                last = e;
            }
        }
        throw last!;
    }

    private static void ConnectTo(Link link, Socket s, EndPoint peer)
    {
        s.Blocking = false;
        try
        {
            s.Connect(peer);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            while (!s.Poll(100_000, SelectMode.SelectWrite) && !s.Poll(0, SelectMode.SelectError))
            {
                if (link.closed) throw new SocketException((int)SocketError.OperationAborted);
            }
            int error = (int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (error != 0) throw new SocketException(error);
        }
        if (link.closed) throw new SocketException((int)SocketError.OperationAborted);
        s.Blocking = true;
        KernelBlocking.TryRestore(s);
    }

    private static Socket NewSocket()
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        return s;
    }

    private static Exception Unwrap(Exception e)
    {
        while (true)
        {
            if (e is IOException { InnerException: SocketException se }) return se;
            if (e is AggregateException { InnerException: { } inner }) { e = inner; continue; }
            return e;
        }
    }

    /// <summary>The transport's side of its core: writes on a link's stream and its own part of the core's events.</summary>
    private sealed class Pump(TcpSocket owner) : IStreamPump
    {
        public NetworkException? lastError => owner._tcpException;

        public NetworkException NewError() => new TcpException(false);

        public object? currentLink => Volatile.Read(ref owner._link);

        public bool CanWrite(object? link) => link is Link { closed: false, stream: not null };

        public void Write(object? link, byte[] bytes, int offset, int count)
        {
            ((Link)link!).stream!.Write(bytes, offset, count);
            Interlocked.Add(ref owner._bytesSent, count);
        }

        // A failure recorded on an earlier connection must not be reported for a time-out on this one.
        public void OnConnected() => owner._tcpException = null;

        public void OnTimedOut() => owner.OnTimedOut();

        public void OnReconnectDue() => owner.Reconnect();
    }

    /// <summary>One connection attempt: its socket and stream, and whether it has been closed.</summary>
    private sealed class Link
    {
        private int _closed;

        private Socket _socket;

        public Link(Socket socket) => _socket = socket;

        public Socket socket => Volatile.Read(ref _socket);

        /// <summary>Swaps in a fresh socket for another connect attempt; one closed meanwhile is closed at once.</summary>
        public Socket Replace(Socket fresh)
        {
            var old = Interlocked.Exchange(ref _socket, fresh);
            old.Close();
            if (closed) fresh.Close();
            return fresh;
        }

        public Stream? stream { get; set; }

        public bool closed => Volatile.Read(ref _closed) != 0;

        /// <summary>Marks the link closed; true for the caller that did it first.</summary>
        public bool TryClose() => Interlocked.Exchange(ref _closed, 1) == 0;
    }
}
