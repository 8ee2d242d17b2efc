using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameServer;

/// <summary>A game server on loopback speaking the client's wire format: TCP or TLS, frames with compression and check bytes, the stable-connection server side, an echo and a push service, fault injection.</summary>
/// <remarks>Runs in-process (tests give port 0 and read <see cref="Port"/>) or from the console program.</remarks>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<ServerConnection, byte> _connections = new();
    private readonly ConcurrentDictionary<int, PeerState> _stablePeers = new();
    private readonly Lock _sessionLock = new();
    private readonly ConcurrentQueue<ReceivedMessage> _received = new();
    private Task _acceptLoop = Task.CompletedTask;
    private ITimer? _expiryTimer;
    private int _connectionNumber;
    private int _nextScpId;
    private long _messagesVerified;
    private int _checkByteErrors;
    private int _protocolErrors;
    private int _handshakes;
    private int _reconnectsAccepted;
    private int _reconnectsRefused;
    private int _sessionsExpired;

    /// <summary>A server with <paramref name="options"/>; call <see cref="Start"/>.</summary>
    public GameServerHost(GameServerOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Protocol = SampleProtocol.FromSchema(options.SchemaText ?? SampleProtocol.SampleSchemaText());
        _listener = new Socket(options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _nextScpId = 1000 + Random.Shared.Next(1000);
        Faults.ResetRequested += () =>
        {
            foreach (var connection in _connections.Keys) connection.Abort();
        };
        Faults.CloseRequested += () =>
        {
            foreach (var connection in _connections.Keys) _ = connection.CloseGracefullyAsync();
        };
    }

    public GameServerOptions Options { get; }

    /// <summary>The protocol ids the server answers.</summary>
    public SampleProtocol Protocol { get; }

    /// <summary>Faults to inject into the running server.</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>The port listened on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port".</summary>
    public string Address => Options.Address + ":" + Port;

    /// <summary>Client messages whose check byte matched the sequence.</summary>
    public long MessagesVerified => Interlocked.Read(ref _messagesVerified);

    /// <summary>Client messages whose check byte did not match (each closes its connection).</summary>
    public int CheckByteErrors => Volatile.Read(ref _checkByteErrors);

    /// <summary>Connections closed for malformed input.</summary>
    public int ProtocolErrors => Volatile.Read(ref _protocolErrors);

    /// <summary>Connect texts answered.</summary>
    public int Handshakes => Volatile.Read(ref _handshakes);

    /// <summary>Reconnect texts answered with 200.</summary>
    public int ReconnectsAccepted => Volatile.Read(ref _reconnectsAccepted);

    /// <summary>Reconnect texts answered with another status.</summary>
    public int ReconnectsRefused => Volatile.Read(ref _reconnectsRefused);

    /// <summary>Connections accepted so far.</summary>
    public int ConnectionsAccepted => Volatile.Read(ref _connectionNumber);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _connections.Count;

    /// <summary>Stable sessions kept now, with or without a connection.</summary>
    public int StableSessions => _stablePeers.Count;

    /// <summary>Stable sessions dropped after <see cref="GameServerOptions.StableSessionExpiry"/> without a connection.</summary>
    public int StableSessionsExpired => Volatile.Read(ref _sessionsExpired);

    /// <summary>The accepted client messages in arrival order.</summary>
    /// <exception cref="InvalidOperationException">Recording is off (<see cref="GameServerOptions.RecordMessages"/>).</exception>
    public IReadOnlyList<ReceivedMessage> Received => Options.RecordMessages
        ? _received.ToArray()
        : throw new InvalidOperationException("This game server does not record what it receives: set GameServerOptions.RecordMessages (console: --record) to read it.");

    /// <summary>Starts listening and accepting.</summary>
    public void Start()
    {
        _listener.Bind(new IPEndPoint(Options.Address, Options.Port));
        _listener.Listen(128);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync(_stop.Token);
        if (Options.StableConnection)
        {
            // A reconnect checks its own session's age; the sweep frees the sessions nobody comes back for.
            var period = TimeSpan.FromTicks(Math.Clamp(Options.StableSessionExpiry.Ticks / 4, TimeSpan.TicksPerSecond, 60 * TimeSpan.TicksPerSecond));
            _expiryTimer = Options.Clock.CreateTimer(_ => ExpireStableSessions(), null, period, period);
        }
        Write($"listening on {Address}{(Options.Certificate is null ? "" : " (TLS)")}{(Options.StableConnection ? " with stable connections" : "")}");
    }

    private async Task AcceptLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            int number = Interlocked.Increment(ref _connectionNumber);
            var connection = new ServerConnection(this, socket, number);
            _connections[connection] = 0;
            connection.Completion = Task.Run(connection.RunAsync);
        }
    }

    /// <summary>Stops accepting, resets every connection and waits for them.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Close();
        _expiryTimer?.Dispose();
        Faults.Release();
        var connections = _connections.Keys.ToArray();
        foreach (var connection in connections) connection.Abort();
        try
        {
            await Task.WhenAll(connections.Select(c => c.Completion).Append(_acceptLoop)).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Write("some connections did not end within 10 s");
        }
    }

    /// <summary>Drops the stable sessions that have had no connection for longer than <see cref="GameServerOptions.StableSessionExpiry"/>; returns how many.</summary>
    /// <remarks>Runs by itself on a timer of the options' clock; callers that step their own clock call it to see the effect at once.</remarks>
    public int ExpireStableSessions()
    {
        int dropped = 0;
        long now = Options.Clock.GetTimestamp();
        foreach (var peer in _stablePeers.Values)
        {
            lock (_sessionLock)
            {
                if (ExpireIfIdle(peer, now)) dropped++;
            }
        }
        return dropped;
    }

    /// <summary>A new stable session with <paramref name="owner"/> attached.</summary>
    internal PeerState NewStablePeer(ServerConnection owner)
    {
        int id = Interlocked.Increment(ref _nextScpId);
        var peer = new PeerState(id, Options.ReplayRingBytes, stable: true) { Current = owner };
        _stablePeers[id] = peer;
        return peer;
    }

    /// <summary>The stable session <paramref name="id"/>; none when it is unknown or has just expired.</summary>
    internal PeerState? FindStablePeer(int id)
    {
        if (!_stablePeers.TryGetValue(id, out var peer)) return null;
        lock (_sessionLock)
        {
            return ExpireIfIdle(peer, Options.Clock.GetTimestamp()) || peer.Expired ? null : peer;
        }
    }

    /// <summary>Attaches <paramref name="connection"/> to <paramref name="peer"/> in place of <paramref name="previous"/>; false when the session expired after it was looked up.</summary>
    internal bool Attach(PeerState peer, ServerConnection connection, out ServerConnection? previous)
    {
        lock (_sessionLock)
        {
            previous = peer.Current;
            if (peer.Expired) return false;
            peer.Current = connection;
            return true;
        }
    }

    /// <summary>Detaches <paramref name="connection"/> when it is still the one attached, and starts the session's expiry.</summary>
    internal void Detach(PeerState peer, ServerConnection connection)
    {
        lock (_sessionLock)
        {
            if (!ReferenceEquals(peer.Current, connection)) return;
            peer.Current = null;
            peer.DetachedAt = Options.Clock.GetTimestamp();
        }
    }

    /// <summary>The replay ring storage taken by stable session <paramref name="id"/>; none when there is no such session.</summary>
    internal int? ReplayRingAllocated(int id) => _stablePeers.TryGetValue(id, out var peer) ? peer.Ring?.Allocated : null;

    // Under _sessionLock.
    private bool ExpireIfIdle(PeerState peer, long now)
    {
        if (peer.Expired || peer.Current is not null) return false;
        if (Options.Clock.GetElapsedTime(peer.DetachedAt, now) <= Options.StableSessionExpiry) return false;
        peer.Expired = true;
        _stablePeers.TryRemove(peer.Key, out _);
        Interlocked.Increment(ref _sessionsExpired);
        Write(string.Create(CultureInfo.InvariantCulture, $"stable session {peer.Key} expired after {Options.StableSessionExpiry.TotalSeconds:0.###} s without a connection"));
        return true;
    }

    internal void Accept(ReceivedMessage message)
    {
        Interlocked.Increment(ref _messagesVerified);
        if (Options.RecordMessages) _received.Enqueue(message);
    }

    internal void Forget(ServerConnection connection) => _connections.TryRemove(connection, out _);

    /// <summary>Runs a connection that another listener accepted (the WebSocket endpoint) as one of this server's: numbered, reached by the faults, ended by <see cref="DisposeAsync"/>.</summary>
    internal Task RunConnectionAsync(ServerLink link)
    {
        int number = Interlocked.Increment(ref _connectionNumber);
        var connection = new ServerConnection(this, link, number);
        _connections[connection] = 0;
        connection.Completion = Task.Run(connection.RunAsync);
        return connection.Completion;
    }

    internal void CountCheckByteError() => Interlocked.Increment(ref _checkByteErrors);

    internal void CountProtocolError() => Interlocked.Increment(ref _protocolErrors);

    internal void CountHandshake() => Interlocked.Increment(ref _handshakes);

    internal void CountReconnectAccepted() => Interlocked.Increment(ref _reconnectsAccepted);

    internal void CountReconnectRefused() => Interlocked.Increment(ref _reconnectsRefused);

    internal void Write(string line) => Options.Log?.Invoke(line);
}
