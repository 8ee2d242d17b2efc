using System.Buffers.Binary;
using System.Net;
using Kcp;
using Tavrel.Network;

namespace GameServer;

/// <summary>The server's side of one UDP session: its sid and secret, the handshake repeats, the KCP conversation, PONGs and the FIN handshake.</summary>
/// <remarks>
/// Entered by the receiving thread (datagrams), the server's tick thread (engine clock, repeats, time-outs, held
/// datagrams) and the connection's task (writes and flushes through <see cref="Stream"/>); one lock covers them all.
/// </remarks>
internal sealed class UdpServerPeer
{
    private const int MaxSynSends = 25;
    private const int MaxFinSynSends = 10;
    private const int CloseDrainMs = 2000;

    private enum Phase
    {
        Open,
        Draining,
        Closing,
        Closed,
    }

    private readonly UdpGameServer _server;
    private readonly object _gate = new();
    private readonly KcpEngine _kcp;
    private readonly byte[] _clientSyn;
    private readonly byte[] _serverSynData = new byte[4];
    private byte[] _sendBuf = new byte[UdpPacket.HEADER_SIZE + KcpEngine.DefaultMtu];
    private Phase _phase;
    private bool _confirmed;
    private int _synSends;
    private long _synSentAt;
    private int _finSynSends;
    private long _finSynSentAt;
    private long _drainSince;
    private long _lastHeard;
    private bool _lingers;

    // Acknowledgements of a datagram that brought messages wait for the reply, which carries them in the same
    // datagram; past this long (a tick or two) without one they leave alone.
    private const int AckHoldMs = 2;
    private bool _acksHeld;
    private long _acksHeldSince;

    public UdpServerPeer(UdpGameServer server, EndPoint endPoint, int provisionalSid, int sid, int secret, byte[] clientSyn, long now)
    {
        _server = server;
        EndPoint = endPoint;
        ProvisionalSid = provisionalSid;
        Sid = sid;
        Secret = secret;
        _clientSyn = clientSyn;
        BinaryPrimitives.WriteUInt32LittleEndian(_serverSynData, unchecked((uint)sid));
        _lastHeard = now;
        _kcp = new KcpEngine(unchecked((uint)sid), SendDat);
        _kcp.SetWindowSize(32, 128);
        _kcp.SetNoDelay(true, 10, 2, true);
        _kcp.MinRtoMs = 30;
        _kcp.Update(unchecked((uint)now));
        Stream = new UdpServerStream(this);
    }

    /// <summary>The client's address.</summary>
    public EndPoint EndPoint { get; }

    /// <summary>The sid of the client's SYN (its clock at connect).</summary>
    public int ProvisionalSid { get; }

    /// <summary>The session id this server gave, also the KCP conversation id.</summary>
    public int Sid { get; }

    /// <summary>The session secret every client datagram must carry.</summary>
    public int Secret { get; }

    /// <summary>The client's messages as a byte stream, and the way replies go out.</summary>
    public UdpServerStream Stream { get; }

    /// <summary>True once the FIN handshake has begun or ended, or the session was forgotten.</summary>
    public bool IsClosing
    {
        get { lock (_gate) return _phase != Phase.Open; }
    }

    /// <summary>Retransmissions of the engine (time-outs and fast resends).</summary>
    public long Retransmissions
    {
        get { lock (_gate) return _kcp.TimeoutRetransmissions + _kcp.FastRetransmissions; }
    }

    /// <summary>Answers a client SYN (the first or a repeat): the ACK echoing its clock bytes, then the server SYN.</summary>
    public void AnswerSyn(long now)
    {
        lock (_gate)
        {
            if (_phase != Phase.Open) return;
            Send(UdpSession.CMD_ACK, ProvisionalSid, 0, _clientSyn);
            SendServerSyn(now);
        }
    }

    /// <summary>Handles a datagram that carries this session's sid from this session's address.</summary>
    public void OnDatagram(byte cmd, int secret, ReadOnlySpan<byte> data, long now)
    {
        lock (_gate)
        {
            if (secret != Secret)
            {
                _server.CountForeign();
                return;
            }
            if (_phase == Phase.Closed)
            {
                // The client repeats its FIN_SYN when our FIN_ACK was lost; a closed session answers it while it lingers.
                if (cmd == UdpSession.CMD_FIN_SYN && _lingers)
                {
                    _server.CountFinSyn();
                    Send(UdpSession.CMD_FIN_ACK, Sid, Secret, ReadOnlySpan<byte>.Empty);
                }
                return;
            }
            _lastHeard = now;
            switch (cmd)
            {
                case UdpSession.CMD_ACK:
                    if (data.SequenceEqual(_serverSynData)) _confirmed = true;
                    break;
                case UdpSession.CMD_DAT:
                    _confirmed = true;
                    _kcp.Update(unchecked((uint)now));
                    if (_kcp.Input(data) != KcpResult.Ok)
                    {
                        _server.CountForeign();
                        return;
                    }
                    // A datagram that brought messages is answered by the reply the connection writes and flushes
                    // next, and its acknowledgements go out in that datagram; any other (out of order, or only
                    // acknowledgements) is acknowledged now, so the client's fast resends are not held up.
                    if (DrainMessages())
                    {
                        if (!_acksHeld) _acksHeldSince = now;
                        _acksHeld = true;
                    }
                    else
                    {
                        _kcp.Flush();
                        _acksHeld = false;
                    }
                    break;
                case UdpSession.CMD_PING:
                    _confirmed = true;
                    if (data.Length < 4) return;
                    _server.CountPong();
                    Send(UdpSession.CMD_PONG, Sid, Secret, data[..4], _server.PongHoldMs);
                    break;
                case UdpSession.CMD_FIN_SYN:
                    _server.CountFinSyn();
                    Send(UdpSession.CMD_FIN_ACK, Sid, Secret, ReadOnlySpan<byte>.Empty);
                    CloseNow(linger: true);
                    break;
                case UdpSession.CMD_FIN_ACK:
                    if (_phase == Phase.Closing)
                    {
                        _server.CountFinAck();
                        CloseNow();
                    }
                    break;
                default:
                    _server.CountForeign();
                    break;
            }
        }
    }

    /// <summary>The tick thread: the engine clock, SYN and FIN_SYN repeats, the end of a drain, the idle time-out.</summary>
    public void Tick(long now)
    {
        lock (_gate)
        {
            if (_phase == Phase.Closed) return;
            _kcp.Update(unchecked((uint)now));
            if (_acksHeld && now - _acksHeldSince >= AckHoldMs)
            {
                _kcp.Flush();
                _acksHeld = false;
            }
            var options = _server.Options;
            if (now - _lastHeard > options.IdleTimeoutMs)
            {
                _server.Write($"udp session {Sid}: idle for {now - _lastHeard} ms, forgotten");
                CloseNow();
                return;
            }
            if (!_confirmed && _phase == Phase.Open && now - _synSentAt > options.SynResendMs && _synSends < MaxSynSends) SendServerSyn(now);
            if (_phase == Phase.Draining && (_kcp.WaitSendCount == 0 || now - _drainSince > CloseDrainMs)) SendFinSyn(now);
            else if (_phase == Phase.Closing && now - _finSynSentAt > options.FinSynResendMs)
            {
                if (_finSynSends >= MaxFinSynSends) CloseNow();
                else SendFinSyn(now);
            }
        }
    }

    /// <summary>Queues bytes for the client as KCP messages of at most 64 KiB; false once the session is closing.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_phase != Phase.Open) return false;
            while (!bytes.IsEmpty)
            {
                int piece = Math.Min(bytes.Length, UdpSession.MAX_WRITE_PIECE);
                var ret = _kcp.Send(bytes[..piece]);
                if (ret != KcpResult.Ok) throw new InvalidOperationException($"The engine refused a {piece}-byte message of session {Sid}: {ret}.");
                bytes = bytes[piece..];
            }
            return true;
        }
    }

    /// <summary>Sends what the engine may send now.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_phase is Phase.Open or Phase.Draining) _kcp.Flush();
            _acksHeld = false;
        }
    }

    /// <summary>Closes in order: once everything written is acknowledged (or after 2 s), FIN_SYN until the client's FIN_ACK.</summary>
    public void BeginClose()
    {
        lock (_gate)
        {
            if (_phase != Phase.Open) return;
            _phase = Phase.Draining;
            _drainSince = _server.Now;
            _kcp.Flush();
            Stream.End();
        }
    }

    /// <summary>Drops the session without a word: nothing more is sent or read.</summary>
    public void Forget()
    {
        lock (_gate) CloseNow();
    }

    private void CloseNow(bool linger = false)
    {
        if (_phase == Phase.Closed) return;
        _phase = Phase.Closed;
        _lingers = linger;
        Stream.End();
        _server.Remove(this, linger);
    }

    /// <summary>Hands every whole message to the connection; true when there was one.</summary>
    private bool DrainMessages()
    {
        bool delivered = false;
        while (true)
        {
            int size = _kcp.PeekSize();
            if (size <= 0) return delivered;
            var message = new byte[size];
            _kcp.Receive(message);
            if (_phase != Phase.Open) continue;
            Stream.Deliver(message);
            delivered = true;
        }
    }

    private void SendServerSyn(long now)
    {
        _synSends++;
        _synSentAt = now;
        Send(UdpSession.CMD_SYN, ProvisionalSid, Secret, _serverSynData);
    }

    private void SendFinSyn(long now)
    {
        _phase = Phase.Closing;
        _finSynSends++;
        _finSynSentAt = now;
        _server.CountFinSynSent();
        Send(UdpSession.CMD_FIN_SYN, Sid, Secret, ReadOnlySpan<byte>.Empty);
    }

    private void SendDat(ReadOnlySpan<byte> datagram) => Send(UdpSession.CMD_DAT, Sid, Secret, datagram);

    private void Send(byte cmd, int sid, int secret, ReadOnlySpan<byte> data, int holdMs = 0)
    {
        int length = UdpPacket.HEADER_SIZE + data.Length;
        if (_sendBuf.Length < length) _sendBuf = new byte[length];
        UdpPacket.EncodeTo(_sendBuf, cmd, sid, secret, data);
        _server.SendDatagram(_sendBuf.AsSpan(0, length), EndPoint, holdMs);
    }
}
