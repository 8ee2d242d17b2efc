/*
 * Checks the runtime that NetworkWiring builds or installs for the network library, using headless
 * engine hosts and, for connections, a real game server on this machine. Tests that install it go
 * through NetworkRuntime.Default or a Session, while the log test calls a created runtime
 * directly. Frames are stepped by hand, so engine time moves only by the amounts a test chooses,
 * while sockets run in real time on their own. RunUntil bridges the two by stepping until a
 * callback has set a local variable.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Authentication;
using App.Networking;
using Engine;
using Engine.Net;
using GameServer;
using Tavrel.Network;

namespace Launch.Tests;

/// <summary>What the app hands the network library: the engine's frame clock, the engine's log and the app's certificate check.</summary>
[Collection("Engine")]
public sealed class NetworkWiringTests : IDisposable
{
    /// <summary>
    /// Nothing creates this folder here, which is why Dispose looks for it before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "h18-wiring-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public NetworkWiringTests()
    {
        // Console output and the sink list are shared by the whole process, so Dispose has to undo
        // both.
        Log.ConsoleEnabled = false;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Log.ConsoleEnabled = true;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_network_clock_follows_the_stepped_engine_clock_on_every_thread()
    {
        var before = NetworkRuntime.Default;
        // The wiring is disposed before the host, and its disposal puts the earlier default
        // runtime back, as the last assertion checks.
        using (var host = NewHost())
        using (NetworkWiring.Install(host.Context, new TrustedRoots(), NetworkLogLevel.Info))
        {
            var clock = NetworkRuntime.Default.clock;
            Assert.IsType<EngineNetworkClock>(clock);
            // The steps are binary fractions, so their float sums are exact and can be compared
            // without a tolerance: 0.25 + 0.5 + 0.125 = 0.875.
            host.Step(0.25f);
            Assert.Equal((0.25f, 0.25f), (clock.unscaledDeltaTime, clock.realtimeSinceStartup));
            host.Step(0.5f);
            Assert.Equal((0.5f, 0.75f), (clock.unscaledDeltaTime, clock.realtimeSinceStartup));
            // A transport's thread reads what the main thread took at the start of the frame.
            host.Step(0.125f);
            var seen = OnOtherThread(() => (clock.unscaledDeltaTime, clock.realtimeSinceStartup));
            Assert.Equal((0.125f, 0.875f), seen);
        }
        Assert.Same(before, NetworkRuntime.Default);
    }

    /// <summary>
    /// A null expectation means that no line may appear. Dump has no level of its own in the
    /// engine's log and arrives as Info.
    /// </summary>
    [Theory]
    [InlineData(NetworkLogLevel.Dump, NetworkLogLevel.Info, null)] // message dumps stay out at the release level
    [InlineData(NetworkLogLevel.Dump, NetworkLogLevel.Dump, LogLevel.Info)]
    [InlineData(NetworkLogLevel.Info, NetworkLogLevel.Info, LogLevel.Info)]
    [InlineData(NetworkLogLevel.Info, NetworkLogLevel.Warning, null)]
    [InlineData(NetworkLogLevel.Warning, NetworkLogLevel.Info, LogLevel.Warning)]
    [InlineData(NetworkLogLevel.Error, NetworkLogLevel.Error, LogLevel.Error)]
    public void Network_lines_reach_the_engine_log_at_their_level_from_any_thread(NetworkLogLevel level, NetworkLogLevel minimum, LogLevel? expected)
    {
        var runtime = NetworkWiring.CreateRuntime(new TrustedRoots(), minimum);
        OnOtherThread(() =>
        {
            runtime.Log(level, "socket id:{0} 连接 {1} 开始", 7, "127.0.0.1:1");
            return 0;
        });

        // Matching the whole formatted message leaves other lines out and checks the filled-in
        // arguments; Single also fails if the line was logged twice.
        var entries = _log.Entries.Where(e => e.Message == "socket id:7 连接 127.0.0.1:1 开始").ToList();
        if (expected is null) Assert.Empty(entries);
        else Assert.Equal(expected.Value, Assert.Single(entries).Level);
    }

    [Fact]
    public void A_receive_time_out_counts_engine_frames_and_is_logged_to_the_engine()
    {
        var server = new GameServerHost(new GameServerOptions());
        server.Start();
        try
        {
            using var host = NewHost();
            using var wiring = NetworkWiring.Install(host.Context, new TrustedRoots(), NetworkLogLevel.Info);
            var session = new Session(1);
            session.Init(TavrelProtocolType.Tcp);
            // The hook runs the session's update inside each host.Step, so stepping the host is
            // all the test needs to drive it.
            using var update = host.Context.Frame.AddHook(FramePhase.Update, session.Update);
            NetworkException? error = null;
            bool connected = false;
            session.client!.onConnected += () => connected = true;
            session.client.onError += e => error = e;
            session.client.SetReceiveTimeout(1f);
            session.Connect(server.Address);
            // Frames of no time while the socket connects: the time-out counts only what the engine's clock moves.
            RunUntil(host, () => connected, 0f);

            // Three frames add up to 0.9 s, short of the 1 s limit; the fourth brings 1.2 s and
            // passes it.
            for (int i = 0; i < 3; i++) host.Step(0.3f);
            Assert.Null(error);
            Assert.DoesNotContain(_log.Messages(LogLevel.Warning), m => m.Contains("接收超时", StringComparison.Ordinal));
            host.Step(0.3f);
            Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains($"socket id:1 接收超时", StringComparison.Ordinal));
            // The error may arrive later than the log line, so frames of no time follow until the
            // callback has run.
            RunUntil(host, () => error is not null, 0f);
            Assert.False(error!.isPurposely);
            Assert.Equal(SocketError.TimedOut, Assert.IsType<SocketException>(Assert.IsType<TcpException>(error).innerException).SocketErrorCode);
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>
    /// Each refused case breaks one condition only: the first leaves the authority out of the
    /// roots, the second asks for a name the certificate does not cover.
    /// </summary>
    [Theory]
    [InlineData(true, "localhost", true)]
    [InlineData(true, "127.0.0.1", true)]
    [InlineData(false, "localhost", false)] // an authority the app was not told to trust
    [InlineData(true, "wrong.example", false)] // trusted authority, but not this name
    public void A_TLS_game_server_is_trusted_exactly_when_the_app_trusts_its_authority(bool trusted, string host, bool connects)
    {
        using var authority = LocalCertificateAuthority.Create();
        using var certificate = authority.IssueLoopbackServerCertificate();
        var server = new GameServerHost(new GameServerOptions { Certificate = certificate });
        server.Start();
        try
        {
            var roots = new TrustedRoots();
            if (trusted) roots.Add(authority.PublicCertificate());
            using var engine = NewHost();
            using var wiring = NetworkWiring.Install(engine.Context, roots, NetworkLogLevel.Info);
            var session = new Session(1);
            session.Init(TavrelProtocolType.Tcp);
            var tcp = (TcpSocket)session.client!;
            // Sets the name the certificate is checked against. The socket connects to
            // server.Address in every case, so a refusal comes from the check and not from an
            // unreachable host.
            tcp.sslTargetHost = host;
            bool connected = false;
            NetworkException? error = null;
            tcp.onConnected += () => connected = true;
            tcp.onError += e => error = e;
            session.Connect(server.Address);
            // Ends on success or failure, so a refused handshake does not wait for the time limit.
            RunUntil(engine, () => connected || error is not null, 1f / 60);

            Assert.Equal(connects, connected);
            if (!connects) Assert.IsType<AuthenticationException>(Assert.IsType<TcpException>(error).innerException);
            session.Disconnect(true);
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>
    /// Blocks until the server has shut down, so it does not run on into the next test.
    /// </summary>
    private static void Stop(GameServerHost server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Runs <paramref name="read"/> on a thread of its own, as a transport's thread would.</summary>
    private static T OnOtherThread<T>(Func<T> read)
    {
        // Join makes the result visible to the caller. An exception inside the delegate would not
        // reach the test but end the process, so assertions belong after the call.
        T result = default!;
        var thread = new Thread(() => result = read());
        thread.Start();
        thread.Join();
        return result;
    }

    private HeadlessHost NewHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "Resources"),
        DataPath = _folder,
        PersistentDataPath = Path.Combine(_folder, "user"),
    });

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/>; the real-time limit only guards against a hang.</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done, float dt)
    {
        // Measured in real time because engine time stands still when dt is 0. The condition is
        // tested first, so no frame is stepped if it already holds.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 20) throw new TimeoutException("The network did not answer within 20 s.");
            host.Step(dt);
            Thread.Yield();
        }
    }
}
