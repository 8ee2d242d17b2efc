using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavrel.Network;

namespace GameServer;

/// <summary>The game server's UDP side: the four-way handshake with session ids and secrets, one KCP conversation per session, PONGs and the FIN handshake; each session's byte stream runs as a connection of the <see cref="GameServerHost"/> (frames, check bytes, echo and push, faults).</summary>
/// <remarks>
/// Every datagram received or sent passes the seeded <see cref="Impairment"/> (loss, duplication, reordering). A
/// connection reset through the host's faults makes its session go silent; a connection closed in order runs the
/// FIN handshake. Loopback only, like the host.
/// </remarks>
public sealed class UdpGameServer : IAsyncDisposable
{
    private const int TickMs = 2;

    private readonly GameServerHost _host;
    private readonly Socket _socket;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<int, UdpServerPeer> _peers = new();

    // Sessions the client closed, kept a while so that a FIN_SYN repeated after a lost FIN_ACK is answered again.
    private readonly ConcurrentDictionary<int, (UdpServerPeer peer, long until)> _lingering = new();

    /// <summary>How long a session the client closed still answers its repeated FIN_SYN.</summary>
    internal const int LingerMs = 5000;
    private readonly ConcurrentDictionary<(EndPoint, int), UdpServerPeer> _byProvisional = new();
    private readonly UdpImpairment _inbound;
    private readonly UdpImpairment _outbound;
    private readonly object _heldGate = new();
    private readonly PriorityQueue<Held, long> _held = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _ids;
    private Task _receiveLoop = Task.CompletedTask;
    private Thread? _ticker;
    private volatile bool _mute;
    private int _pongHoldMs;
    private long _datagramsIn;
    private long _datagramsOut;
    private long _malformed;
    private long _foreign;
    private int _sessions;
    private int _pongs;
    private int _finSynsReceived;
    private int _finSynsSent;
    private int _finAcksReceived;

    /// <summary>A UDP side for <paramref name="host"/> (which must not expect stable connections); call <see cref="Start"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A rate or delay of <paramref name="options"/> is out of range.</exception>
    /// <exception cref="InvalidOperationException">The host expects the stable-connection handshake, which UDP sessions never send.</exception>
    public UdpGameServer(GameServerHost host, UdpServerOptions options)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        if (host.Options.StableConnection) throw new InvalidOperationException("The UDP side cannot serve a host that expects stable connections: UDP sessions have none.");
        _inbound = new UdpImpairment(options.LossRate, options.DuplicateRate, options.ReorderRate, options.MaxReorderDelayMs, options.Seed);
        _outbound = new UdpImpairment(options.LossRate, options.DuplicateRate, options.ReorderRate, options.MaxReorderDelayMs, unchecked(options.Seed * 31 + 7));
        _ids = new Random(options.Seed);
        _socket = new Socket(host.Options.Address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Bursts of a push leave faster than one datagram at a time is read on a busy machine.
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.SendBufferSize = 1 << 20;
    }

    public UdpServerOptions Options { get; }

    /// <summary>The UDP port (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port" of the UDP side.</summary>
    public string Address => _host.Options.Address + ":" + Port;

    /// <summary>While true nothing is sent: the server goes silent but keeps reading.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Milliseconds each PONG is held before it leaves (0, the default, for none): a slow server as the client's ping sees it.</summary>
    public int PongHoldMs
    {
        get => Volatile.Read(ref _pongHoldMs);
        set
        {
            if (value < 0 || value > 10_000) throw new ArgumentOutOfRangeException(nameof(value), value, "The PONG hold must be 0 to 10000 ms.");
            Volatile.Write(ref _pongHoldMs, value);
        }
    }

    /// <summary>The impairment of received datagrams.</summary>
    public UdpImpairment Inbound => _inbound;

    /// <summary>The impairment of sent datagrams.</summary>
    public UdpImpairment Outbound => _outbound;

    /// <summary>Sessions opened so far.</summary>
    public int SessionsOpened => Volatile.Read(ref _sessions);

    /// <summary>Sessions open now.</summary>
    public int OpenSessions => _peers.Count;

    /// <summary>Datagrams received (before the impairment).</summary>
    public long DatagramsIn => Interlocked.Read(ref _datagramsIn);

    /// <summary>Datagrams sent (before the impairment).</summary>
    public long DatagramsOut => Interlocked.Read(ref _datagramsOut);

    /// <summary>Datagrams dropped as shorter than their header or with a command outside the protocol.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>Datagrams dropped for an unknown sid, another address, a wrong secret or a bad KCP segment.</summary>
    public long Foreign => Interlocked.Read(ref _foreign);

    /// <summary>PINGs answered.</summary>
    public int Pongs => Volatile.Read(ref _pongs);

    /// <summary>Client FIN_SYNs answered with FIN_ACK.</summary>
    public int FinSynsReceived => Volatile.Read(ref _finSynsReceived);

    /// <summary>FIN_SYNs this server sent (repeats included).</summary>
    public int FinSynsSent => Volatile.Read(ref _finSynsSent);

    /// <summary>Client FIN_ACKs that ended a close this server began.</summary>
    public int FinAcksReceived => Volatile.Read(ref _finAcksReceived);

    /// <summary>Retransmissions of every open session's engine.</summary>
    public long Retransmissions => _peers.Values.Sum(p => p.Retransmissions);

    internal long Now => _clock.ElapsedMilliseconds;

    /// <summary>Binds the port and starts receiving and ticking.</summary>
    public void Start()
    {
        _socket.Bind(new IPEndPoint(_host.Options.Address, Options.Port));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        // Datagrams are read on a thread of their own with blocking reads: the kernel wakes that one thread per
        // datagram, where an awaited read wakes the socket engine's thread and then a pool worker.
        var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _receiveLoop = received.Task;
        new Thread(() =>
        {
            try { ReceiveLoop(); }
            finally { received.TrySetResult(); }
        })
        { IsBackground = true, Name = "udp game server receive" }.Start();
        _ticker = new Thread(TickLoop) { IsBackground = true, Name = "udp game server tick" };
        _ticker.Start();
        Write($"udp listening on {Address}" + (_inbound.IsNone ? "" : $" with loss {Options.LossRate:0.###}, duplication {Options.DuplicateRate:0.###}, reordering {Options.ReorderRate:0.###} (seed {Options.Seed})"));
    }

    /// <summary>Begins the FIN handshake on every open session.</summary>
    public void CloseSessions()
    {
        foreach (var peer in _peers.Values) peer.BeginClose();
    }

    /// <summary>Stops receiving and ticking and forgets every session.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Close();
        foreach (var peer in _peers.Values) peer.Forget();
        try
        {
            await _receiveLoop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Write("the udp receive loop did not end within 5 s");
        }
        _ticker?.Join(TimeSpan.FromSeconds(5));
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[65536];
        var any = new IPEndPoint(_host.Options.Address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            int count;
            EndPoint from = any;
            try
            {
                count = _socket.ReceiveFrom(buffer, SocketFlags.None, ref from);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Closing the socket ends the read; otherwise an ICMP answer to an earlier datagram, and the next one may be fine.
                if (token.IsCancellationRequested) return;
                Write($"udp receive error: {e.SocketErrorCode}");
                continue;
            }
            if (token.IsCancellationRequested) return;
            Interlocked.Increment(ref _datagramsIn);
            var fate = _inbound.Next();
            for (int copy = 0; copy < fate.copies; copy++)
            {
                int hold = copy == 0 ? fate.firstDelayMs : fate.secondDelayMs;
                if (hold == 0)
                {
                    Handle(buffer.AsSpan(0, count), from);
                }
                else
                {
                    Hold(new Held(buffer.AsSpan(0, count).ToArray(), from, true), hold);
                }
            }
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, EndPoint from)
    {
        try
        {
            HandleDatagram(datagram, from);
        }
        catch (Exception e)
        {
            // A fault of the server itself: say so loudly, the tests read this log.
            Write($"udp server failure on a datagram from {from}: {e}");
        }
    }

    private void HandleDatagram(ReadOnlySpan<byte> datagram, EndPoint from)
    {
        if (datagram.Length < UdpPacket.HEADER_SIZE)
        {
            Interlocked.Increment(ref _malformed);
            return;
        }
        byte cmd = datagram[0];
        int sid = BinaryPrimitives.ReadInt32LittleEndian(datagram[1..]);
        int secret = BinaryPrimitives.ReadInt32LittleEndian(datagram[5..]);
        var data = datagram[UdpPacket.HEADER_SIZE..];
        long now = Now;
        if (cmd == UdpSession.CMD_SYN && secret == -1)
        {
            if (data.Length < UdpSession.SYN_SIZE)
            {
                Interlocked.Increment(ref _malformed);
                return;
            }
            var key = (from, sid);
            if (!_byProvisional.TryGetValue(key, out var pending))
            {
                pending = Open(from, sid, data[..UdpSession.SYN_SIZE].ToArray(), now);
                if (pending is null) return;
            }
            pending.AnswerSyn(now);
            return;
        }
        if (cmd < UdpSession.CMD_SYN || cmd > UdpSession.CMD_PONG)
        {
            Interlocked.Increment(ref _malformed);
            return;
        }
        if (!_peers.TryGetValue(sid, out var peer) || !peer.EndPoint.Equals(from))
        {
            if (_lingering.TryGetValue(sid, out var closed) && closed.until > now && closed.peer.EndPoint.Equals(from))
            {
                closed.peer.OnDatagram(cmd, secret, data, now);
                return;
            }
            CountForeign();
            return;
        }
        peer.OnDatagram(cmd, secret, data, now);
    }

    private UdpServerPeer? Open(EndPoint from, int provisionalSid, byte[] clientSyn, long now)
    {
        int sid, secret;
        lock (_ids)
        {
            do sid = _ids.Next(1, int.MaxValue); while (sid == provisionalSid || _peers.ContainsKey(sid) || _lingering.ContainsKey(sid));
            do secret = _ids.Next(); while (secret is 0 or -1);
        }
        var peer = new UdpServerPeer(this, from, provisionalSid, sid, secret, clientSyn, now);
        if (!_byProvisional.TryAdd((from, provisionalSid), peer)) return _byProvisional.TryGetValue((from, provisionalSid), out var other) ? other : null;
        _peers[sid] = peer;
        Interlocked.Increment(ref _sessions);
        Write($"udp session {sid} for {from} (provisional sid {provisionalSid})");
        _ = _host.RunConnectionAsync(new UdpServerLink(peer));
        return peer;
    }

    internal void Remove(UdpServerPeer peer, bool linger)
    {
        if (linger) _lingering[peer.Sid] = (peer, Now + LingerMs);
        _peers.TryRemove(new KeyValuePair<int, UdpServerPeer>(peer.Sid, peer));
        _byProvisional.TryRemove(new KeyValuePair<(EndPoint, int), UdpServerPeer>((peer.EndPoint, peer.ProvisionalSid), peer));
    }

    /// <summary>Sends one datagram through the outbound impairment; copies are made only for held datagrams.</summary>
    internal void SendDatagram(ReadOnlySpan<byte> datagram, EndPoint to) => SendDatagram(datagram, to, 0);

    /// <summary>Sends one datagram after <paramref name="holdMs"/> milliseconds (0: through the outbound impairment at once).</summary>
    internal void SendDatagram(ReadOnlySpan<byte> datagram, EndPoint to, int holdMs)
    {
        Interlocked.Increment(ref _datagramsOut);
        if (_mute) return;
        if (holdMs > 0)
        {
            Hold(new Held(datagram.ToArray(), to, false), holdMs);
            return;
        }
        var fate = _outbound.Next();
        for (int copy = 0; copy < fate.copies; copy++)
        {
            int hold = copy == 0 ? fate.firstDelayMs : fate.secondDelayMs;
            if (hold == 0) SendNow(datagram, to);
            else Hold(new Held(datagram.ToArray(), to, false), hold);
        }
    }

    private void SendNow(ReadOnlySpan<byte> datagram, EndPoint to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Lost like any other datagram.
        }
    }

    private void Hold(Held held, int delayMs)
    {
        lock (_heldGate) _held.Enqueue(held, Now + delayMs);
    }

    private void TickLoop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            long now = Now;
            ReleaseHeld(now);
            foreach (var closed in _lingering)
            {
                if (closed.Value.until <= now) _lingering.TryRemove(closed);
            }
            foreach (var peer in _peers.Values)
            {
                try
                {
                    peer.Tick(now);
                }
                catch (Exception e)
                {
                    Write($"udp server failure in session {peer.Sid}: {e}");
                }
            }
            token.WaitHandle.WaitOne(TickMs);
        }
    }

    private void ReleaseHeld(long now)
    {
        while (true)
        {
            Held held;
            lock (_heldGate)
            {
                if (!_held.TryPeek(out held!, out long due) || due > now) return;
                _held.Dequeue();
            }
            if (held.Inbound) Handle(held.Bytes, held.Peer);
            else if (!_mute) SendNow(held.Bytes, held.Peer);
        }
    }

    internal void CountForeign() => Interlocked.Increment(ref _foreign);

    internal void CountPong() => Interlocked.Increment(ref _pongs);

    internal void CountFinSyn() => Interlocked.Increment(ref _finSynsReceived);

    internal void CountFinSynSent() => Interlocked.Increment(ref _finSynsSent);

    internal void CountFinAck() => Interlocked.Increment(ref _finAcksReceived);

    internal void Write(string line) => _host.Write(line);

    private sealed record Held(byte[] Bytes, EndPoint Peer, bool Inbound);
}
