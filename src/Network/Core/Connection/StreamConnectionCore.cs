using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>
/// The connection core of the stream transports (TCP and WebSocket): it takes the bytes that arrived and the frame
/// time, and gives the bytes to write and the events, with the stable connection as a layer between the frames of
/// the session and the transport's bytes (handshake texts, replay check, RC4, replay ring, reconnect decision).
/// </summary>
/// <remarks>
/// It does no I/O: reading, writing, connecting and the threads belong to the transport, its pump. Its one lock
/// guards the stable connection's ring, counters and ciphers: <see cref="Send"/> holds it from the encryption to the
/// write, a handshake reply from its reading to the replay and the change to connected, so a frame sent during a
/// reconnect is either counted before the replay size is taken (and replayed) or written after the change, never
/// both and never neither. Events meant for users are posted and never run under the lock.
/// </remarks>
internal sealed class StreamConnectionCore
{
    private readonly SocketBase _transport;
    private readonly IStableConnectionSocket _socket;
    private readonly IStreamPump _pump;
    private readonly NetworkRuntime _runtime;
    private readonly StableConnectionLayer _stable;
    private readonly HandshakeReplyCollector _handshake = new();
    private readonly Func<float> _logTime;
    private readonly Func<object?> _peer;
    private readonly bool _repliesMaySplit;
    private readonly Action _enterTryReconnect;
    private int _reconnects;

    /// <param name="transport">The transport whose state, time-outs and receive buffer the core keeps.</param>
    /// <param name="pump">The transport's I/O.</param>
    /// <param name="logTime">The time in seconds that the transport's log lines begin with.</param>
    /// <param name="peer">What the log lines name as the other end.</param>
    /// <param name="repliesMaySplit">A handshake reply may come over several reads (a byte stream); otherwise it must be whole within one message.</param>
    public StreamConnectionCore(SocketBase transport, IStreamPump pump, NetworkRuntime runtime, SynchronizationContext mainContext, Func<float> logTime, Func<object?> peer, bool repliesMaySplit)
    {
        _transport = transport;
        _socket = transport as IStableConnectionSocket ?? throw new ArgumentException("The transport does not carry a stable connection.", nameof(transport));
        _pump = pump;
        _runtime = runtime;
        _logTime = logTime;
        _peer = peer;
        _repliesMaySplit = repliesMaySplit;
        _enterTryReconnect = () => _transport.SetState(SocketBase.EState.TryReconnect);
        _stable = new StableConnectionLayer(transport, runtime, mainContext, logTime, peer);
    }

    /// <summary>The lock that guards the stable connection; the pump takes it where it must order its own steps with the core's.</summary>
    public object syncRoot { get; } = new();

    /// <summary>Reconnects that resumed the stream (diagnostics).</summary>
    public int reconnects => Volatile.Read(ref _reconnects);

    private StableConnection? Stable => _socket.stableConnection;

    /// <summary>A new connection begins: whatever was collected of an earlier handshake reply is forgotten.</summary>
    public void Begin() => _handshake.Reset();

    /// <summary>
    /// The connection is open at the byte level. Without a stable connection the transport is connected now
    /// (onConnected posted when <paramref name="announce"/>) and nothing is to be written; with one, the handshake
    /// text is returned for the pump to write (the reconnect text when <paramref name="mayResume"/> and the server
    /// has given an id) and the state stays connecting until the reply.
    /// </summary>
    public ByteBuffer? Opened(bool mayResume, bool announce)
    {
        var sc = Stable;
        if (sc is null)
        {
            MarkConnected();
            if (announce) _transport.RaiseConnected();
            return null;
        }
        var buffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        lock (syncRoot) _stable.WriteHandshake(sc, buffer, reconnect: mayResume && sc.id != 0);
        return buffer;
    }

    /// <summary>
    /// Takes <paramref name="n"/> bytes that have just been appended at the tail of the transport's receive buffer:
    /// the handshake reply while connecting with a stable connection (neither decrypted nor counted), then stream
    /// bytes, decrypted in place and counted.
    /// </summary>
    /// <returns><see cref="ReceiveOutcome.Deliver"/> when the receive buffer holds new stream bytes for the session;
    /// <see cref="ReceiveOutcome.Stop"/> with <paramref name="giveUp"/> when the reply refuses the connection.</returns>
    /// <exception cref="Exception">A reply that cannot be read: the connection is lost.</exception>
    public ReceiveOutcome Received(object? link, ByteBuffer receiveBuffer, int n, out NetworkException? giveUp)
    {
        giveUp = null;
        var sc = Stable;
        if (sc is null) return n > 0 ? ReceiveOutcome.Deliver : ReceiveOutcome.ReadMore;
        if (_transport.state == SocketBase.EState.Connecting)
        {
            lock (syncRoot)
            {
                receiveBuffer.tail -= n;
                _handshake.Append(receiveBuffer.array, receiveBuffer.tail, n);
                if (_repliesMaySplit && !_handshake.IsComplete) return ReceiveOutcome.ReadMore;
                var reply = _handshake.buffer;
                try
                {
                    if (!_stable.AcceptReply(sc, reply, bytes => _pump.WriteOwned(link, bytes), MarkConnected, () => Interlocked.Increment(ref _reconnects)))
                    {
                        giveUp = sc.disconnectException ?? _pump.lastError ?? _pump.NewError();
                        return ReceiveOutcome.Stop;
                    }
                    n = reply.length;
                    if (n > 0) receiveBuffer.WriteFrom(reply, n);
                }
                finally
                {
                    _handshake.Reset();
                }
                if (n == 0) return ReceiveOutcome.ReadMore;
            }
        }
        if (n == 0) return ReceiveOutcome.ReadMore;
        // The decryptor and the received count belong to the one receiving side; Send never touches them.
        StableConnectionLayer.Open(sc, receiveBuffer.array, receiveBuffer.tail - n, n);
        return ReceiveOutcome.Deliver;
    }

    /// <summary>
    /// The session's frames: encrypted, kept in the ring and counted with a stable connection, then written on the
    /// current link when the transport is connected and the link can carry them, else counted as dropped (kept for
    /// the replay). The buffer is emptied.
    /// </summary>
    /// <param name="failure">A write that failed on <paramref name="link"/>: the pump takes its failure path, now that the lock is released.</param>
    /// <returns>False when nothing may be sent (disposed, empty, or no handshake yet), as said in the log.</returns>
    public bool Send(ByteBuffer buffer, out Exception? failure, out object? link)
    {
        failure = null;
        link = null;
        int n = _transport.SendableLength(buffer, _peer(), warnWhenEmpty: true);
        if (n == 0) return false;
        lock (syncRoot)
        {
            var sc = Stable;
            if (sc is not null && !_stable.Seal(sc, buffer))
            {
                buffer.Reset();
                return false;
            }
            link = _pump.currentLink;
            if (_transport.state == SocketBase.EState.Connected && _pump.CanWrite(link))
            {
                try
                {
                    _pump.Write(link, buffer.array, buffer.head, n);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }
            else if (sc is not null)
            {
                StableConnectionLayer.Dropped(sc, n);
            }
        }
        buffer.Reset();
        return true;
    }

    /// <summary>The connection was lost (or closed quietly): wait for a reconnect when the stable connection allows one, otherwise end the transport.</summary>
    public void Lost() => _stable.ReconnectOrEnd(Stable, _pump.lastError, _enterTryReconnect);

    /// <summary>
    /// One frame of time: the connect and receive time-outs and, with a stable connection, the timed reconnect
    /// attempts. A frame longer than a second advances nothing.
    /// </summary>
    public void Tick(float dt)
    {
        var t = _transport;
        if (dt > 1)
        {
            _runtime.Warning("{0} socket id:{1} 帧时间差 {2} 过大，不纳入计算", _logTime(), t.id, dt);
            return;
        }
        var st = t.state;
        if (st == SocketBase.EState.Connecting && t._connectTimeoutSec > 0)
        {
            if (RunsOut(ref t._connectWaitSec, t._connectTimeoutSec, dt)) TimedOut("{0} socket id:{1} 连接超时, 尝试重新连接");
            return;
        }
        if (st == SocketBase.EState.Connected && t._receiveTimeoutSec > 0)
        {
            if (RunsOut(ref t._receiveWaitSec, t._receiveTimeoutSec, dt)) TimedOut("{0} socket id:{1} 接收超时, 尝试重新连接");
            return;
        }
        var sc = Stable;
        if (st != SocketBase.EState.TryReconnect || sc is null) return;
        if (!sc.IsReconnectable())
        {
            sc.reconnectTotalTimes = 0;
            t.End(sc.disconnectException);
            return;
        }
        sc.reconnectWaitSec += dt;
        if (sc.reconnectWaitSec <= sc.reconnectIntervalSec) return;
        int k = ++sc.reconnectTotalTimes;
        if (k < sc.reconnectMaxTimes)
        {
            _runtime.Info("{0} socket id:{1} 第 {2} 次尝试重连", _logTime(), t.id, k);
            _pump.OnReconnectDue();
        }
        else
        {
            _runtime.Warning("{0} socket id:{1} 尝试重连次数已达 {2} 次，放弃尝试重连", _logTime(), t.id, k);
            sc.reconnectTotalTimes = 0;
            t.End(sc.disconnectException);
        }
    }

    private static bool RunsOut(ref float waited, float limit, float dt)
    {
        waited += dt;
        return waited > limit;
    }

    private void TimedOut(string warning)
    {
        _runtime.Warning(warning, _logTime(), _transport.id);
        _pump.OnTimedOut();
    }

    /// <summary>A connect or reconnect attempt begins: the time-out counts from now, and a waiting reconnect's interval starts again.</summary>
    public void Connecting(bool reconnect)
    {
        _transport.SetState(SocketBase.EState.Connecting);
        _transport._connectWaitSec = 0;
        var sc = Stable;
        if (reconnect && sc is not null && sc.IsReconnectable()) sc.reconnectWaitSec = 0;
    }

    private void MarkConnected()
    {
        _pump.OnConnected();
        _transport._receiveWaitSec = 0;
        _transport.SetState(SocketBase.EState.Connected);
    }
}

/// <summary>What the transport does with bytes the core has taken.</summary>
internal enum ReceiveOutcome
{
    /// <summary>Nothing for the session yet: read on.</summary>
    ReadMore,

    /// <summary>The receive buffer holds new stream bytes: hand it to the session (now, or once no more bytes wait).</summary>
    Deliver,

    /// <summary>The handshake reply refused the connection: end the transport.</summary>
    Stop,
}
