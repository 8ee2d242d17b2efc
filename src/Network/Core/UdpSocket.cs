using System.Net;
using System.Net.Sockets;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The UDP transport: one <see cref="UdpSession"/> (handshake, KCP, pings, FIN close) over a connected IPv4 datagram socket.</summary>
/// <remarks>
/// No stable connection and no reconnect: a failure ends the transport with an error. One re-entrant lock, owned here,
/// is held on every entry into the session. Receiving goes on through malformed datagrams, datagrams of other
/// sessions and socket errors (an ICMP answer to an earlier datagram surfaces as one) until the transport is disposed.
/// After disposal the socket stays open only as long as the receive that disposed it still needs it, so the FIN_ACK
/// that answers a server's FIN_SYN still leaves.
/// </remarks>
public class UdpSocket : SocketBase
{
    /// <summary>The per-read limit the session sets for UDP: one datagram always fits.</summary>
    public const int DEFAULT_MAX_RECEIVE = 65536;

    // Past this many socket errors in a row the receive loop pauses between attempts instead of spinning.
    private const int ErrorsBeforeBackOff = 8;

    private volatile UdpSession? _udpSession;
    private byte[] receiveBytes;
    private volatile EndPoint? remoteEndPoint;
    private UdpException? udpException;
    private readonly object _lock = new();
    private int _deliveringThread;
    private int _receiveStarted;
    private int _socketClosed;
    private long _datagramsSent;
    private long _datagramsReceived;
    private long _datagramsDropped;
    private long _receiveErrors;

    /// <summary>A UDP transport with socket id <paramref name="socketId"/> using <see cref="NetworkRuntime.Default"/>.</summary>
    public UdpSocket(int socketId) : this(socketId, NetworkRuntime.Default, null)
    {
    }

    /// <summary>A UDP transport with socket id <paramref name="socketId"/>; made on the main thread.</summary>
    public UdpSocket(int socketId, NetworkRuntime runtime) : this(socketId, runtime, null)
    {
    }

    /// <summary>A UDP transport whose session reads <paramref name="currentTimeMillis"/> as its clock (a stopwatch when none); made on the main thread.</summary>
    public UdpSocket(int socketId, NetworkRuntime runtime, Func<int>? currentTimeMillis) : base(socketId, runtime)
    {
        receiveBuffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        receiveBytes = new byte[maxReceiveOneStep];
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var session = new UdpSession(runtime, _lock, currentTimeMillis)
        {
            establishedCallback = t_OnEstablished,
            readableCallback = t_OnRead,
            outputHandler = Output,
            closedCallback = t_OnClosed,
            connectTimeoutCallback = t_OnConnectTimeout,
        };
        _udpSession = session;
    }

    /// <summary>The session; none once the transport is disposed.</summary>
    public UdpSession? udpSession => _udpSession;

    /// <summary>Datagrams handed to the socket (diagnostics).</summary>
    internal long datagramsSent => Interlocked.Read(ref _datagramsSent);

    /// <summary>Datagrams received (diagnostics).</summary>
    internal long datagramsReceived => Interlocked.Read(ref _datagramsReceived);

    /// <summary>Received datagrams dropped as malformed (diagnostics).</summary>
    internal long datagramsDropped => Interlocked.Read(ref _datagramsDropped);

    /// <summary>Receive errors that were passed over (diagnostics).</summary>
    internal long receiveErrors => Interlocked.Read(ref _receiveErrors);

    /// <summary>Bytes one receive asks for (the datagram buffer's length).</summary>
    internal int receiveStep => receiveBytes.Length;

    /// <summary>Sets the per-read limit and makes the datagram buffer anew; only before connecting.</summary>
    /// <exception cref="InvalidOperationException">Receiving has already begun.</exception>
    public override void SetMaxReceiveOneStep(int max)
    {
        if (Volatile.Read(ref _receiveStarted) != 0) throw IllegalOperation("SetMaxReceiveOneStep");
        base.SetMaxReceiveOneStep(max);
        receiveBytes = new byte[max];
    }

    /// <inheritdoc />
    /// <exception cref="ObjectDisposedException">The transport has been disposed.</exception>
    public override void Connect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (state > EState.TryReconnect) throw IllegalOperation("Connect");
        string host = uri.IdnHost;
        int port = uri.Port;
        state = EState.Connecting;
        runtime.Info("socket id:{0} 连接 {1} 开始", id, host + ":" + port);
        var s = socket!;
        _ = Task.Run(() =>
        {
            try
            {
                // A blocking connect (a datagram socket only records its peer): the socket never turns asynchronous,
                // so the receiving thread's blocking reads are woken by the kernel alone.
                s.Connect(host, port);
                OnConnect();
            }
            catch (Exception e)
            {
                HandleException(e);
            }
        });
    }

    /// <inheritdoc />
    public override void Disconnect(bool isPurposely)
    {
        if (isDisposed)
        {
            runtime.Warning("socket id:{0} 已断开连接, 并已释放资源", id);
            return;
        }
        lock (_lock)
        {
            var session = _udpSession;
            if (session is null) return;
            udpException = new UdpException(isPurposely);
            session.Close(true);
        }
    }

    /// <summary>Hands the buffer's bytes to the session and empties the buffer; false when nothing was sent (disposed, not established, empty, or the session closed on a refused piece).</summary>
    public override bool Send(ByteBuffer buffer)
    {
        int n = SendableLength(buffer, remoteEndPoint, warnWhenEmpty: false);
        if (n == 0) return false;
        lock (_lock)
        {
            var session = _udpSession;
            if (session is null)
            {
                buffer.Reset();
                return false;
            }
            if (session.state != UdpSession.STATE.ESTABLISHED)
            {
                // Bytes written before the handshake ends would be lost without a word; the caller hears it here.
                runtime.Warning("socket id:{0} {1} 连接未建立，不可发送", id, remoteEndPoint);
                buffer.Reset();
                return false;
            }
            session.WriteAndFlush(buffer.array, buffer.head, n);
            buffer.Reset();
            return session.state == UdpSession.STATE.ESTABLISHED;
        }
    }

    /// <summary>Drives the session (engine clock, pings, time-outs) while there is one.</summary>
    public override void Update() => _udpSession?.Update();

    /// <summary>Drops the session and the pending error; closes the socket unless the receive in progress still needs it.</summary>
    protected override void OnDispose()
    {
        _udpSession = null;
        udpException = null;
        state = EState.Disconnected;
        // A FIN_ACK is still to leave after a passive close that a received FIN_SYN caused; the receive loop closes
        // the socket once that datagram has been handled.
        if (Volatile.Read(ref _deliveringThread) != Environment.CurrentManagedThreadId) CloseSocket();
    }

    /// <summary>Runs on the connect task once the socket is connected: remembers the peer, starts the handshake and begins receiving.</summary>
    protected virtual void OnConnect()
    {
        var session = _udpSession;
        if (session is null) return;
        remoteEndPoint = socket!.RemoteEndPoint;
        session.Connect();
        Receive();
    }

    private void Receive()
    {
        if (isDisposed) return;
        if (Interlocked.Exchange(ref _receiveStarted, 1) != 0) return;
        new Thread(ReceiveLoop) { IsBackground = true, Name = "UdpSocket " + id + " receive" }.Start();
    }

    private void ReceiveLoop()
    {
        var s = socket!;
        var bytes = receiveBytes;
        int step = Math.Min(maxReceiveOneStep, bytes.Length);
        int errorsInARow = 0;
        while (!isDisposed)
        {
            int len;
            try
            {
                len = s.Receive(bytes, 0, step, SocketFlags.None);
                errorsInARow = 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (isDisposed || e is ObjectDisposedException) break;
                // A connected datagram socket reports an ICMP answer (port unreachable, reset) on the next receive;
                // the next datagram may well be fine, so receiving goes on and the session's time-outs decide.
                Interlocked.Increment(ref _receiveErrors);
                runtime.Warning("socket id:{0} {1} UDP 接收错误 {2}", id, remoteEndPoint, e.Message);
                if (++errorsInARow > ErrorsBeforeBackOff) Thread.Sleep(Math.Min(errorsInARow, 100));
                continue;
            }
            // Closing the socket wakes a blocked read with nothing.
            if (isDisposed || Volatile.Read(ref _socketClosed) != 0) break;
            Interlocked.Increment(ref _datagramsReceived);
            Deliver(bytes, len);
        }
        CloseSocket();
    }

    private void Deliver(byte[] bytes, int len)
    {
        if (!UdpPacket.TryDecode(bytes, len, out var packet))
        {
            Interlocked.Increment(ref _datagramsDropped);
            runtime.Warning("socket id:{0} UDP invalid datagram. len={1}", id, len);
            return;
        }
        var session = _udpSession;
        if (session is null) return;
        Volatile.Write(ref _deliveringThread, Environment.CurrentManagedThreadId);
        try
        {
            session.OnPacket(packet);
        }
        catch (Exception e)
        {
            runtime.Warning("socket id:{0} {1} UDP 数据处理错误 {2}", id, remoteEndPoint, e);
        }
        finally
        {
            Volatile.Write(ref _deliveringThread, 0);
        }
    }

    private void Output(byte[] bytes, int len)
    {
        var s = socket;
        if (s is null || remoteEndPoint is null || Volatile.Read(ref _socketClosed) != 0) return;
        try
        {
            s.Send(bytes, 0, len, SocketFlags.None);
            Interlocked.Increment(ref _datagramsSent);
        }
        catch (ObjectDisposedException)
        {
            // Closed by a disposal on another thread: the datagram is lost like any other.
        }
        catch (SocketException e)
        {
            runtime.Warning("socket id:{0} {1} UDP 发送错误 {2}", id, remoteEndPoint, e.Message);
        }
    }

    private void t_OnEstablished()
    {
        runtime.Info("socket id:{0} 连接 {1} 成功", id, remoteEndPoint);
        state = EState.Connected;
        PostConnected();
    }

    private void t_OnRead(byte[] bytes, int len)
    {
        receiveBuffer.WriteFrom(bytes, 0, len);
        onRead?.Invoke(receiveBuffer);
    }

    private void t_OnConnectTimeout() => HandleException(new SocketException((int)SocketError.TimedOut));

    private void HandleException(Exception e)
    {
        lock (_lock)
        {
            var session = _udpSession;
            if (session is null) return;
            runtime.Warning("socket id:{0} {1}", id, e);
            udpException = new UdpException(e, false);
            session.Close(true);
        }
    }

    private void t_OnClosed(bool active)
    {
        state = EState.Disconnected;
        var error = udpException;
        if (error is null)
        {
            var reason = _udpSession?.closeReason;
            error = reason is null
                ? new UdpException(new SocketException((int)SocketError.ConnectionReset), false)
                : new UdpException(reason, false);
        }
        OnError(error);
    }

    private void CloseSocket()
    {
        if (Interlocked.Exchange(ref _socketClosed, 1) != 0) return;
        try { socket?.Close(); } catch (Exception) { /* already gone */ }
    }
}
