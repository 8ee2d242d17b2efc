using System.Buffers.Binary;
using System.Diagnostics;
using Kcp;

namespace Tavrel.Network;

/// <summary>The client side of one UDP connection: the four-way handshake, the KCP conversation, pings, the silence time-out and the FIN close.</summary>
/// <remarks>
/// Entered from several threads (the main thread's <see cref="Update"/>, the receiving thread's <see cref="OnPacket"/>, the
/// sender thread's <see cref="WriteAndFlush"/>, the connect task's <see cref="Connect"/>); every public operation holds
/// one re-entrant lock, the transport's, so the engine, the state and the timers see one thread at a time. The
/// callbacks run under that lock. Every time is on the session clock (<see cref="CurrentTimeMillis"/>): by default
/// the milliseconds since the session was made, injectable so tests can step it.
/// </remarks>
public class UdpSession
{
    /// <summary>Opens a connection; the client's carries 4 clock bytes, the server's the new sid.</summary>
    public const byte CMD_SYN = 1;

    /// <summary>Answers a SYN by echoing its data.</summary>
    public const byte CMD_ACK = 2;

    /// <summary>Asks to close.</summary>
    public const byte CMD_FIN_SYN = 3;

    /// <summary>Answers a FIN_SYN.</summary>
    public const byte CMD_FIN_ACK = 4;

    /// <summary>One datagram of the KCP engine.</summary>
    public const byte CMD_DAT = 5;

    /// <summary>The client's clock, for the server to echo.</summary>
    public const byte CMD_PING = 6;

    /// <summary>The server's echo of a PING's clock.</summary>
    public const byte CMD_PONG = 7;

    /// <summary>Length of the client SYN's data.</summary>
    public const int SYN_SIZE = 4;

    /// <summary>Largest message handed to the engine at once; longer writes are cut into pieces of this size.</summary>
    public const int MAX_WRITE_PIECE = 65536;

    // How long the client waits for the server's ACK before sending its SYN again.
    private const int SynResendMs = 200;

    /// <summary>Where the session is in its life.</summary>
    public enum STATE
    {
        NONE = 0,
        CLIENT_SYN = 1,
        SERVER_ACK = 2,
        SERVER_SYN = 3,
        CLIENT_ACK = 4,
        ESTABLISHED = 5,
        CLOSE_WAIT = 6,
        CLOSED = 7,
    }

    private volatile int _sid;
    private int secret;
    private readonly byte[] synBuf = new byte[SYN_SIZE];
    private UdpPacket serverSynPacket;
    private volatile STATE _state;
    private KcpEngine? _kcp;
    private int connectTime;
    private int requestSynTime;
    private int responseAckTime;
    private int requestFinSynTime;

    /// <summary>Milliseconds from <see cref="Connect"/> within which the session must be established.</summary>
    public int connectTimeout = 5000;

    /// <summary>Milliseconds between repeats of FIN_SYN while the close waits for its FIN_ACK.</summary>
    public int finSynInterval = 100;

    /// <summary>Milliseconds between PINGs while established.</summary>
    public int pingInterval = 2000;

    /// <summary>Milliseconds without a valid datagram after which an established session closes.</summary>
    public int pingTimeout = 10000;

    private int lastPingTime;
    private int lastPongTime;
    private volatile int lastTouchTime;
    private readonly Func<int> _clock;
    private volatile int _pingDelay;
    private byte[] rcvBuf = new byte[MAX_WRITE_PIECE];
    private byte[] _sendBuf = new byte[UdpPacket.HEADER_SIZE + KcpEngine.DefaultMtu];
    private readonly KcpOutput _kcpOutput;
    private readonly object _sync;
    private readonly NetworkRuntime _runtime;
    private volatile Exception? _closeReason;

    /// <summary>Called once the server's SYN has been answered and the engine is ready.</summary>
    public Action? establishedCallback;

    /// <summary>Called when the handshake has not finished within <see cref="connectTimeout"/>.</summary>
    public Action? connectTimeoutCallback;

    /// <summary>Called with each message the engine delivers; the array is reused, only the first len bytes count.</summary>
    public Action<byte[], int>? readableCallback;

    /// <summary>Called once when the session closes; true for a close this side started.</summary>
    public Action<bool>? closedCallback;

    /// <summary>Sends one datagram; the array is reused after the call returns, so the datagram must leave (or be copied) within it.</summary>
    public Action<byte[], int>? outputHandler;

    /// <summary>A session on <see cref="NetworkRuntime.Default"/> with a lock and a clock of its own.</summary>
    public UdpSession() : this(NetworkRuntime.Default, new object(), null)
    {
    }

    /// <summary>A session that logs to <paramref name="runtime"/>, holds <paramref name="syncRoot"/> on every entry and reads <paramref name="currentTimeMillis"/> as its clock (a stopwatch started now when none).</summary>
    public UdpSession(NetworkRuntime runtime, object syncRoot, Func<int>? currentTimeMillis)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _sync = syncRoot ?? throw new ArgumentNullException(nameof(syncRoot));
        if (currentTimeMillis is null)
        {
            var stopwatch = Stopwatch.StartNew();
            currentTimeMillis = () => unchecked((int)stopwatch.ElapsedMilliseconds);
        }
        _clock = currentTimeMillis;
        _kcpOutput = KcpOutput;
    }

    /// <summary>The provisional sid (the session clock at <see cref="Connect"/>) until the server's SYN, then the server's.</summary>
    public int sid => _sid;

    /// <summary>The session state.</summary>
    public STATE state => _state;

    /// <summary>The KCP engine; none before the session is established.</summary>
    public KcpEngine? kcp => _kcp;

    /// <summary>Milliseconds from the last answered PING to its PONG.</summary>
    public int pingDelay => _pingDelay;

    /// <summary>The secret from the server's SYN; 0 before it.</summary>
    internal int sessionSecret => secret;

    /// <summary>When a datagram with the right sid last arrived, on the session clock.</summary>
    internal int lastTouch => lastTouchTime;

    /// <summary>When the last PONG arrived (or the session was established), on the session clock.</summary>
    internal int lastPong => lastPongTime;

    /// <summary>When the ACK to the server's SYN was sent, on the session clock.</summary>
    internal int ackSentAt => responseAckTime;

    /// <summary>Why the session closed itself when no datagram explains it (a piece the engine refused); none otherwise.</summary>
    public Exception? closeReason => _closeReason;

    /// <summary>The session clock in milliseconds.</summary>
    public int CurrentTimeMillis() => _clock();

    /// <summary>Starts the handshake: sends the client SYN. Only from <see cref="STATE.NONE"/>; otherwise a warning and nothing else.</summary>
    public void Connect()
    {
        lock (_sync)
        {
            if (_state != STATE.NONE)
            {
                _runtime.Warning("invalid in connect. except:{0}, got:{1}", STATE.NONE, _state);
                return;
            }
            var wall = DateTime.Now;
            synBuf[0] = (byte)(wall.Millisecond % 256);
            synBuf[1] = (byte)wall.Second;
            synBuf[2] = (byte)wall.Minute;
            synBuf[3] = (byte)wall.Hour;
            int now = CurrentTimeMillis();
            connectTime = now;
            _sid = now;
            _state = STATE.CLIENT_SYN;
            _runtime.Info("UDP Connect sid:{0}", _sid);
            SendSyn(now);
        }
    }

    /// <summary>Handles one received datagram (receiving thread).</summary>
    public void OnPacket(UdpPacket packet)
    {
        lock (_sync)
        {
            if (_state == STATE.CLOSED) return;
            if (packet.sid != _sid)
            {
                _runtime.Info("UDP invalid sid. except:{0}, got:{1}", _sid, packet.sid);
                return;
            }
            var data = packet.datas ?? [];
            switch (packet.cmd)
            {
                case CMD_ACK:
                    InputAck(packet, data);
                    break;
                case CMD_SYN:
                    if (!HasClock(packet, data)) return;
                    InputSyn(packet, data);
                    break;
                case CMD_DAT:
                    InputDat(data);
                    break;
                case CMD_PING:
                    if (_state != STATE.ESTABLISHED) WarnState(STATE.ESTABLISHED);
                    break;
                case CMD_PONG:
                    if (!HasClock(packet, data)) return;
                    InputPong(data);
                    break;
                case CMD_FIN_SYN:
                    InputFinSyn();
                    break;
                case CMD_FIN_ACK:
                    InputFinAck();
                    break;
                default:
                    _runtime.Error("UDP invalid packet cmd. sid={0},cmd={1}", packet.sid, packet.cmd);
                    break;
            }
            lastTouchTime = CurrentTimeMillis();
        }
    }

    /// <summary>Marks now as the time a valid datagram last arrived.</summary>
    public void UpdateLastTouchTime()
    {
        lock (_sync) lastTouchTime = CurrentTimeMillis();
    }

    /// <summary>Once a frame (main thread): the engine's clock, pings and the silence time-out; SYN repeats and the connect time-out; FIN_SYN repeats.</summary>
    public void Update()
    {
        lock (_sync)
        {
            int now = CurrentTimeMillis();
            switch (_state)
            {
                case STATE.ESTABLISHED:
                    _kcp!.Update(unchecked((uint)now));
                    int silent = unchecked(now - lastTouchTime);
                    if (silent > pingTimeout)
                    {
                        _runtime.Warning("UDP close by timeout. now={0}, lastTouchTime={1}, dt={2}, pingTimeout={3}", now, lastTouchTime, silent, pingTimeout);
                        Close(false);
                    }
                    else if (unchecked(now - lastPingTime) > pingInterval)
                    {
                        Span<byte> clock = stackalloc byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(clock, now);
                        SendPacket(CMD_PING, _sid, secret, clock);
                        lastPingTime = now;
                    }
                    break;
                case STATE.CLIENT_SYN:
                case STATE.SERVER_ACK:
                case STATE.SERVER_SYN:
                case STATE.CLIENT_ACK:
                    if (unchecked(now - connectTime) > connectTimeout)
                    {
                        _state = STATE.NONE;
                        Invoke(connectTimeoutCallback);
                    }
                    else if (_state == STATE.CLIENT_SYN && unchecked(now - requestSynTime) > SynResendMs)
                    {
                        SendSyn(now);
                    }
                    break;
                case STATE.CLOSE_WAIT:
                    if (unchecked(now - requestFinSynTime) > finSynInterval) SendFinSyn(now);
                    break;
            }
        }
    }

    /// <summary>Hands bytes to the engine as messages of at most 64 KiB (established only); a piece the engine refuses closes the session.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range lies outside <paramref name="bytes"/>.</exception>
    public void Write(byte[] bytes, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || len < 0 || offset > bytes.Length - len)
            throw new ArgumentOutOfRangeException(nameof(len), len, $"The range {offset}+{len} lies outside the {bytes.Length}-byte array.");
        lock (_sync)
        {
            if (_state != STATE.ESTABLISHED) return;
            while (len > 0)
            {
                int piece = Math.Min(len, MAX_WRITE_PIECE);
                var ret = _kcp!.Send(bytes.AsSpan(offset, piece));
                if (ret != KcpResult.Ok)
                {
                    _runtime.Error("UDP ikcp_send ret={0}", (int)ret);
                    // The pieces before this one are already queued: carrying on would leave a hole in the stream.
                    _closeReason = new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UDP ikcp_send ret={0}", (int)ret));
                    Close(true);
                    return;
                }
                offset += piece;
                len -= piece;
            }
        }
    }

    /// <summary><see cref="Write"/> followed by an engine flush.</summary>
    public void WriteAndFlush(byte[] bytes, int offset, int len)
    {
        lock (_sync)
        {
            Write(bytes, offset, len);
            Flush();
        }
    }

    /// <summary>Flushes the engine (established only).</summary>
    public void Flush()
    {
        lock (_sync)
        {
            if (_state == STATE.ESTABLISHED) _kcp!.Flush();
        }
    }

    /// <summary>Closes the session: an active close sends FIN_SYN and waits in <see cref="STATE.CLOSE_WAIT"/>, a passive one goes straight to <see cref="STATE.CLOSED"/>; the closed callback runs once.</summary>
    public void Close(bool active)
    {
        lock (_sync)
        {
            if (_state < STATE.CLOSE_WAIT)
            {
                if (_state == STATE.ESTABLISHED) _kcp!.Flush();
                if (active)
                {
                    _state = STATE.CLOSE_WAIT;
                    SendFinSyn(CurrentTimeMillis());
                }
                else
                {
                    _state = STATE.CLOSED;
                }
                try
                {
                    closedCallback?.Invoke(active);
                }
                catch (Exception e)
                {
                    _runtime.Error(e.Message + " " + e.StackTrace);
                }
            }
            else if (!active)
            {
                _state = STATE.CLOSED;
            }
        }
    }

    private void InputAck(UdpPacket packet, byte[] data)
    {
        if (_state != STATE.CLIENT_SYN)
        {
            _runtime.Warning("UDP invalid state. except:{0}, got:{1}, sid={2}", STATE.CLIENT_SYN, _state, packet.sid);
            return;
        }
        if (data.AsSpan().SequenceEqual(synBuf))
        {
            _runtime.Info("UDP inputAck. sid={0}", _sid);
            _state = STATE.SERVER_ACK;
            return;
        }
        Close(true);
        _runtime.Error("UDP inputAck error. sid={0}", packet.sid);
    }

    private void InputSyn(UdpPacket packet, byte[] data)
    {
        if (_state != STATE.SERVER_ACK)
        {
            _runtime.Warning("UDP invalid state. except:{0}, got:{1}, sid={2}", STATE.SERVER_ACK, _state, packet.sid);
            return;
        }
        _runtime.Info("UDP inputSyn. sid={0}", packet.sid);
        _state = STATE.SERVER_SYN;
        int newSid = unchecked((int)BinaryPrimitives.ReadUInt32LittleEndian(data));
        serverSynPacket = packet;
        serverSynPacket.sid = newSid;
        SendPacket(CMD_ACK, newSid, packet.secret, data);
        responseAckTime = CurrentTimeMillis();
        _state = STATE.CLIENT_ACK;
        Establish(newSid, packet.secret);
    }

    private void Establish(int newSid, int newSecret)
    {
        _sid = newSid;
        secret = newSecret;
        int now = CurrentTimeMillis();
        lastPongTime = now;
        lastTouchTime = now;
        var engine = new KcpEngine(unchecked((uint)newSid), _kcpOutput);
        engine.SetWindowSize(32, 128);
        engine.SetNoDelay(true, 10, 2, true);
        engine.MinRtoMs = 30;
        // The engine stamps segments with the time of its last update; without one a flush from the sender thread
        // before the next frame would send nothing.
        engine.Update(unchecked((uint)now));
        _kcp = engine;
        _state = STATE.ESTABLISHED;
        Invoke(establishedCallback);
    }

    private void InputDat(byte[] data)
    {
        if (_state != STATE.ESTABLISHED)
        {
            WarnState(STATE.ESTABLISHED);
            return;
        }
        var ret = _kcp!.Input(data);
        if (ret != KcpResult.Ok) _runtime.Error("UDP ikcp_input ret={0}", (int)ret);
        Drain();
        // Acknowledgements leave now rather than at the next frame, so the peer's round-trip estimate and its
        // fast resends do not wait on this side's frame rate.
        if (_state == STATE.ESTABLISHED) _kcp.Flush();
    }

    private void Drain()
    {
        while (_state == STATE.ESTABLISHED)
        {
            var engine = _kcp!;
            int size = engine.PeekSize();
            if (size <= 0) return;
            if (rcvBuf.Length < size) rcvBuf = new byte[size];
            int received = engine.Receive(rcvBuf);
            if (received != size)
            {
                _runtime.Error("UDP recv size:{0} != peeksize:{1}", received, size);
                return;
            }
            try
            {
                readableCallback?.Invoke(rcvBuf, size);
            }
            catch (Exception e)
            {
                _runtime.Error(e.Message + " " + e.StackTrace);
            }
        }
    }

    private void InputPong(byte[] data)
    {
        if (_state != STATE.ESTABLISHED)
        {
            WarnState(STATE.ESTABLISHED);
            return;
        }
        lastPongTime = CurrentTimeMillis();
        _pingDelay = unchecked(lastPongTime - BinaryPrimitives.ReadInt32LittleEndian(data));
    }

    private void InputFinSyn()
    {
        _runtime.Info("UDP inputFinSyn. sid={0}", _sid);
        Close(false);
        SendPacket(CMD_FIN_ACK, serverSynPacket.sid, serverSynPacket.secret, ReadOnlySpan<byte>.Empty);
    }

    private void InputFinAck()
    {
        _runtime.Info("UDP inputFinAck. sid={0}", _sid);
        if (_state == STATE.CLOSE_WAIT) _state = STATE.CLOSED;
        else _runtime.Warning("inputFinAck state error. sid={0},except={1},got={2}", _sid, STATE.CLOSE_WAIT, _state);
    }

    // SYN and PONG carry a 4-byte value; a shorter one is dropped before anything is read from it.
    private bool HasClock(UdpPacket packet, byte[] data)
    {
        if (data.Length >= SYN_SIZE) return true;
        _runtime.Warning("UDP invalid packet size. sid={0},cmd={1},len={2}", packet.sid, packet.cmd, data.Length);
        return false;
    }

    private void WarnState(STATE expected) => _runtime.Warning("UDP invalid state. except:{0}, got:{1}", expected, _state);

    private void SendSyn(int now)
    {
        requestSynTime = now;
        SendPacket(CMD_SYN, _sid, -1, synBuf);
    }

    private void SendFinSyn(int now)
    {
        requestFinSynTime = now;
        SendPacket(CMD_FIN_SYN, _sid, secret, ReadOnlySpan<byte>.Empty);
    }

    private void KcpOutput(ReadOnlySpan<byte> datagram) => SendPacket(CMD_DAT, _sid, secret, datagram);

    private void SendPacket(byte cmd, int packetSid, int packetSecret, ReadOnlySpan<byte> data)
    {
        int length = UdpPacket.HEADER_SIZE + data.Length;
        if (_sendBuf.Length < length) _sendBuf = new byte[length];
        UdpPacket.EncodeTo(_sendBuf, cmd, packetSid, packetSecret, data);
        try
        {
            outputHandler?.Invoke(_sendBuf, length);
        }
        catch (Exception e)
        {
            // A datagram that cannot leave is lost like one dropped on the way; the engine resends its own.
            _runtime.Warning("UDP output error. sid={0},cmd={1}: {2}", packetSid, cmd, e.Message);
        }
    }

    private void Invoke(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            _runtime.Error(e.Message + " " + e.StackTrace);
        }
    }
}
