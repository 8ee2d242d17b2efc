using System.Net.Sockets;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>A real game server with its UDP side on loopback, a main loop, and UDP sessions on the real clock or on a stepped millisecond clock.</summary>
public sealed class UdpLoopback : IDisposable
{
    private readonly List<Session> _sessions = new();
    private int _ms;

    public UdpLoopback(UdpServerOptions? udp = null, GameServerOptions? options = null)
    {
        Loop = new MainLoop();
        var log = Loop.Log;
        options ??= new GameServerOptions();
        Server = new GameServerHost(new GameServerOptions
        {
            Compress = options.Compress,
            SchemaText = options.SchemaText,
            RecordMessages = options.RecordMessages,
            Log = line => log.Log(NetworkLogLevel.Info, "server: " + line),
        });
        Server.Start();
        Udp = new UdpGameServer(Server, udp ?? new UdpServerOptions());
        Udp.Start();
    }

    public MainLoop Loop { get; }

    public GameServerHost Server { get; }

    public UdpGameServer Udp { get; }

    /// <summary>The stepped session clock in milliseconds.</summary>
    public int Ms => Volatile.Read(ref _ms);

    /// <summary>The stepped session clock, for transports made with it.</summary>
    public int ReadClock() => Volatile.Read(ref _ms);

    /// <summary>One frame after <paramref name="ms"/> milliseconds of stepped time (the session clock and the loop's clock move together).</summary>
    public void Frame(int ms)
    {
        Interlocked.Add(ref _ms, ms);
        Loop.Frame(ms / 1000f);
    }

    /// <summary>A UDP session for the sample schema: through <see cref="Session.Init"/> on the real clock, or on the stepped clock when <paramref name="stepped"/>.</summary>
    public TestSession NewSession(bool stepped = false, bool compress = false)
    {
        var session = new TestSession(_sessions.Count + 1, Loop.Runtime);
        if (stepped)
        {
            session.transportFactory = _ =>
            {
                var udp = new UdpSocket(session.id, Loop.Runtime, ReadClock);
                udp.SetMaxReceiveOneStep(UdpSocket.DEFAULT_MAX_RECEIVE);
                return udp;
            };
        }
        session.Init(TavrelProtocolType.Udp);
        session.isEnabledDump = false;
        if (compress)
        {
            session.reader.AddHandler(new Decompressor());
            session.writer.AddHandler(new Compressor());
        }
        session.UpdateRpc(SampleSchema.Text, typeof(echo_result).Assembly);
        _sessions.Add(session);
        Loop.OnFrame(session.Update);
        return session;
    }

    /// <summary>Connects and waits (bounded, in real time) for onConnected; frames of 0 ms.</summary>
    public void Connect(Session session, string? address = null)
    {
        bool connected = false;
        session.client!.onConnected += () => connected = true;
        session.Connect(address ?? Udp.Address);
        Loop.Expect(() => connected, "onConnected", timeoutSeconds: 15);
    }

    public static UdpSocket Transport(Session session) => Assert.IsType<UdpSocket>(session.client);

    /// <summary>The code of the socket error inside a UDP error.</summary>
    public static int Code(NetworkException? e)
    {
        var inner = Assert.IsType<UdpException>(e).innerException;
        return (int)Assert.IsType<SocketException>(inner).SocketErrorCode;
    }

    public void Dispose()
    {
        foreach (var session in _sessions)
        {
            try { session.client?.Dispose(); } catch (Exception) { /* best effort */ }
        }
        Udp.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Loop.Dispose();
    }
}
