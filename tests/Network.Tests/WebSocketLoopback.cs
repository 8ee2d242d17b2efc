using System.Net.Security;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>A real game server with its WebSocket endpoint on a free loopback port, and a main loop to drive WebSocket sessions against it.</summary>
public sealed class WebSocketLoopback : IDisposable
{
    private readonly List<Session> _sessions = new();
    private volatile CapturingNetworkLogger? _log;

    public WebSocketLoopback(GameServerOptions? options = null)
    {
        // Kestrel starts before the loop's context is current: nothing of it must post to the test thread.
        options ??= new GameServerOptions();
        options = new GameServerOptions
        {
            Address = options.Address, Port = options.Port, Certificate = options.Certificate, StableConnection = options.StableConnection,
            Compress = options.Compress, MinCompressSize = options.MinCompressSize, SchemaText = options.SchemaText,
            ReplayRingBytes = options.ReplayRingBytes, MaxFrameLength = options.MaxFrameLength, RecordMessages = options.RecordMessages,
            StableSessionExpiry = options.StableSessionExpiry, Clock = options.Clock,
            // The server's lines join the client's, so a failing wait shows both sides.
            Log = line => _log?.Log(NetworkLogLevel.Info, "server: " + line),
        };
        Server = new GameServerHost(options);
        Server.Start();
        Endpoint = new WebSocketEndpoint(Server);
        Task.Run(() => Endpoint.StartAsync()).GetAwaiter().GetResult();
        Loop = new MainLoop();
        _log = Loop.Log;
    }

    public MainLoop Loop { get; }

    public GameServerHost Server { get; }

    public WebSocketEndpoint Endpoint { get; }

    /// <summary>A WebSocket session for the sample schema; listeners, compression and trust as the test needs.</summary>
    public TestSession NewSession(bool compress = false, StableConnection? stable = null, RemoteCertificateValidationCallback? validation = null)
    {
        var session = new TestSession(_sessions.Count + 1, Loop.Runtime);
        session.Init(TavrelProtocolType.Web);
        session.isEnabledDump = false;
        if (compress)
        {
            session.reader.AddHandler(new Decompressor());
            session.writer.AddHandler(new Compressor());
        }
        var transport = Transport(session);
        transport.sslCertificateValidation = validation;
        transport.stableConnection = stable;
        session.UpdateRpc(SampleSchema.Text, typeof(echo_result).Assembly);
        _sessions.Add(session);
        Loop.OnFrame(session.Update);
        return session;
    }

    public static WebSocket Transport(Session session) => Assert.IsType<WebSocket>(session.client);

    /// <summary>Connects and waits (bounded) for onConnected.</summary>
    public void Connect(Session session, string? address = null)
    {
        bool connected = false;
        session.client!.onConnected += () => connected = true;
        session.Connect(address ?? Endpoint.Url);
        Loop.Expect(() => connected, "onConnected");
    }

    public void Dispose()
    {
        foreach (var session in _sessions)
        {
            try { session.client?.Dispose(); } catch (Exception) { /* best effort */ }
        }
        Loop.Dispose();
        Task.Run(async () =>
        {
            await Endpoint.DisposeAsync();
            await Server.DisposeAsync();
        }).GetAwaiter().GetResult();
    }
}
