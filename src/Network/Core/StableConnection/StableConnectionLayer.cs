using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>
/// The stable connection's protocol between a stream transport and its bytes, written once for every transport that
/// carries it: the handshake texts, the handshake reply with its replay check, RC4 and the replay ring on the way
/// out, RC4 and the count on the way in, and the reconnect decision.
/// </summary>
/// <remarks>
/// It does no I/O of its own: the transport hands it bytes and is told what to send (a replay), what state to enter
/// and what to report. Callers hold the transport's lock where the protocol's counters are shared between threads.
/// </remarks>
internal sealed class StableConnectionLayer
{
    private readonly SocketBase _transport;
    private readonly NetworkRuntime _runtime;
    private readonly SynchronizationContext _mainContext;
    private readonly Func<float> _now;
    private readonly Func<object?> _peer;

    /// <param name="transport">The transport; it is also the socket the stable connection's callbacks receive.</param>
    /// <param name="now">The time in seconds that the transport's log lines carry.</param>
    /// <param name="peer">What the log lines name as the other end (the resolved peer or the address).</param>
    public StableConnectionLayer(SocketBase transport, NetworkRuntime runtime, SynchronizationContext mainContext, Func<float> now, Func<object?> peer)
    {
        if (transport is not IStableConnectionSocket) throw new ArgumentException("The transport does not carry a stable connection.", nameof(transport));
        _transport = transport;
        _runtime = runtime;
        _mainContext = mainContext;
        _now = now;
        _peer = peer;
    }

    private IStableConnectionSocket Socket => (IStableConnectionSocket)_transport;

    /// <summary>Writes the connect text, or the reconnect text when <paramref name="reconnect"/>.</summary>
    public void WriteHandshake(StableConnection sc, ByteBuffer buffer, bool reconnect)
    {
        if (reconnect)
        {
            _runtime.Info("{0} socket id:{1} {2} scp id:{3} 发送重连握手", _now(), _transport.id, _peer(), sc.id);
            sc.WriteReconnectHandshakeData(buffer);
        }
        else
        {
            _runtime.Info("{0} socket id:{1} {2} scp id:{3} 发送握手", _now(), _transport.id, _peer(), sc.id);
            sc.WriteConnectHandshakeData(buffer);
        }
    }

    /// <summary>Takes a whole handshake reply (its bytes are consumed from <paramref name="reply"/>; what follows it stays).</summary>
    /// <param name="replay">Sends the given bytes, already encrypted when first sent, ahead of anything sent from now on.</param>
    /// <param name="markConnected">Puts the transport into the connected state.</param>
    /// <param name="countReconnect">Counts a reconnect that resumed the stream.</param>
    /// <returns>False when the reply refuses the reconnect or asks for bytes the ring no longer has: the transport gives up.</returns>
    public bool AcceptReply(StableConnection sc, ByteBuffer reply, Action<byte[]> replay, Action markConnected, Action countReconnect)
    {
        if (sc.id == 0)
        {
            sc.ReadConnectHandshakeData(reply);
            _runtime.Info("{0} socket id:{1} {2} scp id:{3} 握手成功", _now(), _transport.id, _peer(), sc.id);
            sc.disconnectException = null;
            sc.reconnectTotalTimes = 0;
            markConnected();
            _transport.RaiseConnected();
            return true;
        }

        var response = sc.ReadReconnectHandshakeData(reply);
        if (response.status != StableConnection.ReconnectStatus.OK)
        {
            _runtime.Warning("{0} socket id:{1} {2} scp id:{3} 重连握手失败", _now(), _transport.id, _peer(), sc.id);
            return false;
        }

        _runtime.Info("{0} socket id:{1} {2} scp id:{3} 重连握手成功", _now(), _transport.id, _peer(), sc.id);
        int unreceived = response.serverUnreceived;
        if (unreceived < 0 || unreceived > sc.reuseBuffer.Len())
        {
            // Reconnecting again cannot make these bytes appear: give up now.
            _runtime.Warning("{0} socket id:{1} {2} scp id:{3} 无法重发 {4} 字节, 重发缓冲区只有 {5} 字节", _now(), _transport.id, _peer(), sc.id, unreceived, sc.reuseBuffer.Len());
            return false;
        }

        if (unreceived > 0) replay(sc.reuseBuffer.ReadLastBytes(unreceived));
        sc.disconnectException = null;
        sc.reconnectTotalTimes = 0;
        sc.droppedLength = 0;
        markConnected();
        countReconnect();
        var reconnected = sc.onReconnected;
        var socket = Socket;
        if (reconnected is not null) _mainContext.Post(_ => reconnected(socket), null);
        return true;
    }

    /// <summary>Encrypts the bytes to send in place, keeps them in the replay ring and counts them; false (nothing done) before the first handshake.</summary>
    public bool Seal(StableConnection sc, ByteBuffer buffer)
    {
        if (sc.id <= 0 || sc.rc4C2S is null)
        {
            _runtime.Warning("socket id:{0} {1} scp 从未握手成功，不可发送", _transport.id, _peer());
            return false;
        }

        int n = buffer.length;
        sc.rc4C2S.Transform(buffer.array, buffer.head, n);
        sc.reuseBuffer.Write(buffer);
        sc.sentLength = unchecked(sc.sentLength + n);
        return true;
    }

    /// <summary>Counts bytes sealed while no connection could carry them: the next reconnect's replay brings them.</summary>
    public static void Dropped(StableConnection sc, int n) => sc.droppedLength = unchecked(sc.droppedLength + n);

    /// <summary>Counts and decrypts, in place, <paramref name="n"/> received bytes of the stream.</summary>
    public static void Open(StableConnection sc, byte[] array, int offset, int n)
    {
        var decryptor = sc.rc4S2C ?? throw new InvalidOperationException("The stable connection has no keys: it was attached after the connection had opened without it.");
        sc.receivedLength = unchecked(sc.receivedLength + n);
        decryptor.Transform(array, offset, n);
    }

    /// <summary>
    /// The reconnect decision after a connection ended (<paramref name="lastError"/> is what ended it, unless the stable
    /// connection still holds the error of an earlier attempt): wait for a reconnect, or end the transport with the error.
    /// </summary>
    /// <param name="enterTryReconnect">Puts the transport into the waiting state.</param>
    public void ReconnectOrEnd(StableConnection? sc, NetworkException? lastError, Action enterTryReconnect)
    {
        if (_transport.isDisposed)
        {
            _runtime.Warning("{0} fail. socket id:{1} is disposed", "TryReconnect", _transport.id);
            return;
        }

        NetworkException? e = sc?.disconnectException ?? lastError;
        if (!TryScheduleReconnect(sc, e, enterTryReconnect)) _transport.End(e);
    }

    private bool TryScheduleReconnect(StableConnection? sc, NetworkException? e, Action enterTryReconnect)
    {
        if (sc is null || !sc.IsReconnectable() || e is null || e.isPurposely) return false;
        sc.disconnectException = e;
        sc.reconnectWaitSec = 0;
        enterTryReconnect();
        _runtime.Info("{0} socket id:{1} {2} 秒后调用重连", _now(), _transport.id, sc.reconnectIntervalSec);
        var tryReconnect = sc.onTryReconnect;
        var socket = Socket;
        if (sc.id != 0 && tryReconnect is not null) _mainContext.Post(_ => tryReconnect(socket, e), null);
        return true;
    }
}
