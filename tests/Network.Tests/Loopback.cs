/*
 * Gives a test a running server and client sessions that talk to it over real sockets, all driven
 * from the test's thread. The constructor starts the server; NewSession builds a client and hooks
 * its Update into the MainLoop, and Connect runs frames until the connection is up. Sessions make
 * progress only while the loop runs frames, so a test has to wait through Loop. Dispose closes the
 * clients first, then the server, and the loop last.
 */
using System.Net.Security;
using System.Net.Sockets;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>A real game server on a free loopback port and a main loop to drive client sessions against it.</summary>
public sealed class Loopback : IDisposable
{
    /// <summary>
    /// The count also numbers the sessions, from 1 up, and Dispose closes the client of each one.
    /// </summary>
    private readonly List<Session> _sessions = new();

    public Loopback(GameServerOptions? options = null)
    {
        Loop = new MainLoop();
        var log = Loop.Log;
        // The options are copied by hand to swap in the log, so a Log set by the caller is
        // dropped, and a newly added option reaches the server only if it is also named in the
        // copy.
        options ??= new GameServerOptions();
        // The server's lines join the client's, so a failing wait shows both sides.
        options = new GameServerOptions
        {
            Address = options.Address, Port = options.Port, Certificate = options.Certificate, StableConnection = options.StableConnection,
            Compress = options.Compress, MinCompressSize = options.MinCompressSize, SchemaText = options.SchemaText,
            ReplayRingBytes = options.ReplayRingBytes, MaxFrameLength = options.MaxFrameLength, RecordMessages = options.RecordMessages,
            StableSessionExpiry = options.StableSessionExpiry, Clock = options.Clock,
            Log = line => log.Log(NetworkLogLevel.Info, "server: " + line),
        };
        Server = new GameServerHost(options);
        Server.Start();
    }

    public MainLoop Loop { get; }

    public GameServerHost Server { get; }

    /// <summary>A TCP session for the sample schema; listeners and compression as the test needs.</summary>
    public TestSession NewSession(bool compress = false, StableConnection? stable = null, string? tlsHost = null, RemoteCertificateValidationCallback? validation = null)
    {
        var session = new TestSession(_sessions.Count + 1, Loop.Runtime);
        session.Init(TavrelProtocolType.Tcp);
        session.isEnabledDump = false;
        if (compress)
        {
            session.reader.AddHandler(new Decompressor());
            session.writer.AddHandler(new Compressor());
        }
        // These settings belong to the socket, which is there once Init has run, and they are in
        // place before the caller connects.
        var tcp = (TcpSocket)session.client!;
        tcp.sslTargetHost = tlsHost;
        tcp.sslCertificateValidation = validation;
        tcp.stableConnection = stable;
        session.UpdateRpc(SampleSchema.Text, typeof(echo_result).Assembly);
        _sessions.Add(session);
        Loop.OnFrame(session.Update);
        return session;
    }

    /// <summary>Connects and waits (bounded) for onConnected.</summary>
    public void Connect(Session session, string? address = null)
    {
        bool connected = false;
        // Subscribed before connecting so the event cannot be missed. The flag needs no lock as
        // long as the event is raised from the frames that Expect runs on this thread.
        session.client!.onConnected += () => connected = true;
        session.Connect(address ?? Server.Address);
        Loop.Expect(() => connected, "onConnected");
    }

    /// <summary>
    /// Digs the socket error out of a network failure. Null, or another exception type at either
    /// level, fails the test, since IsType wants the exact type.
    /// </summary>
    public static int Code(NetworkException? e)
    {
        var inner = Assert.IsType<TcpException>(e).innerException;
        return (int)Assert.IsType<SocketException>(inner).SocketErrorCode;
    }

    public void Dispose()
    {
        foreach (var session in _sessions)
        {
            // One client that fails to close must not keep the others and the server from being
            // shut down.
            try { session.client?.Dispose(); } catch (Exception) { /* best effort */ }
        }
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Loop.Dispose();
    }
}
