using System.Collections.Concurrent;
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
    private readonly ConcurrentQueue<ReceivedMessage> _received = new();
    private Task _acceptLoop = Task.CompletedTask;
    private int _connectionNumber;
    private int _nextScpId;
    private long _messagesVerified;
    private int _checkByteErrors;
    private int _protocolErrors;
    private int _handshakes;
    private int _reconnectsAccepted;
    private int _reconnectsRefused;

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

    /// <summary>The accepted client messages in arrival order (when <see cref="GameServerOptions.RecordMessages"/>).</summary>
    public IReadOnlyList<ReceivedMessage> Received => _received.ToArray();

    /// <summary>Starts listening and accepting.</summary>
    public void Start()
    {
        _listener.Bind(new IPEndPoint(Options.Address, Options.Port));
        _listener.Listen(128);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync(_stop.Token);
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

    internal PeerState NewStablePeer()
    {
        int id = Interlocked.Increment(ref _nextScpId);
        var peer = new PeerState(id, Options.ReplayRingBytes, stable: true);
        _stablePeers[id] = peer;
        return peer;
    }

    internal PeerState? FindStablePeer(int id) => _stablePeers.TryGetValue(id, out var peer) ? peer : null;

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
