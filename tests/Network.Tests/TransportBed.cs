using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The wires a session can run over against the game server.</summary>
public enum Wire
{
    Tcp,
    Tls,
    Ws,
    Wss,
    Udp,
}

/// <summary>What runs on the wire between the session's frames and the transport.</summary>
[Flags]
public enum Mode
{
    Plain = 0,
    Compressed = 1,
    Stable = 2,
    StableCompressed = Stable | Compressed,
}

/// <summary>
/// One session against a real game server on loopback, over any <see cref="Wire"/> in any <see cref="Mode"/>: the cases every
/// transport must pass are written once against this and run over the whole table.
/// </summary>
public sealed class TransportBed : IDisposable
{
    private readonly LocalCertificateAuthority? _ca;
    private readonly X509Certificate2? _certificate;
    private readonly Loopback? _tcp;
    private readonly WebSocketLoopback? _web;
    private readonly UdpLoopback? _udp;

    /// <summary>Every wire in every mode it has: the stable connection exists only over TCP and WebSocket.</summary>
    public static TheoryData<Wire, Mode> Every
    {
        get
        {
            var data = new TheoryData<Wire, Mode>();
            foreach (var wire in new[] { Wire.Tcp, Wire.Tls, Wire.Ws, Wire.Wss })
            {
                foreach (var mode in new[] { Mode.Plain, Mode.Compressed, Mode.Stable, Mode.StableCompressed }) data.Add(wire, mode);
            }
            data.Add(Wire.Udp, Mode.Plain);
            data.Add(Wire.Udp, Mode.Compressed);
            return data;
        }
    }

    /// <summary>Every wire with the stable connection, plain and compressed.</summary>
    public static TheoryData<Wire, Mode> EveryStable
    {
        get
        {
            var data = new TheoryData<Wire, Mode>();
            foreach (var wire in new[] { Wire.Tcp, Wire.Tls, Wire.Ws, Wire.Wss })
            {
                data.Add(wire, Mode.Stable);
                data.Add(wire, Mode.StableCompressed);
            }
            return data;
        }
    }

    /// <summary>Every wire with the stable connection, each with the given extra values.</summary>
    public static TheoryData<Wire, T> EveryStableWith<T>(params T[] values)
    {
        var data = new TheoryData<Wire, T>();
        foreach (var wire in new[] { Wire.Tcp, Wire.Tls, Wire.Ws, Wire.Wss })
        {
            foreach (var value in values) data.Add(wire, value);
        }
        return data;
    }

    /// <summary>Random lowercase letters, the same for the same seed: a body that compresses poorly and spans many frames or segments.</summary>
    public static string LetterNoise(int length, int seed)
    {
        var random = new Random(seed);
        return string.Create(length, random, static (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + r.Next(26));
        });
    }

    public TransportBed(Wire wire, Mode mode, int ring = 1 << 18)
    {
        Wire = wire;
        Mode = mode;
        bool secure = wire is Wire.Tls or Wire.Wss;
        bool compress = mode.HasFlag(Mode.Compressed);
        bool stable = mode.HasFlag(Mode.Stable);
        if (stable && wire == Wire.Udp) throw new ArgumentException("UDP has no stable connection.", nameof(mode));
        RemoteCertificateValidationCallback? validation = null;
        if (secure)
        {
            _ca = LocalCertificateAuthority.Create();
            _certificate = _ca.IssueLoopbackServerCertificate();
            validation = CustomRootTrust.CreateCallback([_ca.PublicCertificate()]);
        }
        Stable = stable ? new StableConnection("zone-7", 3, ring) : null;
        var options = new GameServerOptions { Certificate = _certificate, StableConnection = stable, Compress = compress, RecordMessages = true };
        switch (wire)
        {
            case Wire.Tcp or Wire.Tls:
                _tcp = new Loopback(options);
                Session = _tcp.NewSession(compress, Stable, secure ? "localhost" : null, validation);
                Loop = _tcp.Loop;
                Server = _tcp.Server;
                Address = Server.Address;
                HostAddress = "localhost:" + Server.Port; // host:port without a scheme
                break;
            case Wire.Ws or Wire.Wss:
                _web = new WebSocketLoopback(options);
                Session = _web.NewSession(compress, Stable, validation);
                Loop = _web.Loop;
                Server = _web.Server;
                Address = HostAddress = _web.Endpoint.Url;
                break;
            default:
                _udp = new UdpLoopback(options: options);
                Session = _udp.NewSession(compress: compress);
                Loop = _udp.Loop;
                Server = _udp.Server;
                Address = _udp.Udp.Address;
                HostAddress = "localhost:" + _udp.Udp.Port;
                break;
        }
    }

    public Wire Wire { get; }

    public Mode Mode { get; }

    public MainLoop Loop { get; }

    public GameServerHost Server { get; }

    public TestSession Session { get; }

    /// <summary>The session's stable connection, when the mode has one.</summary>
    public StableConnection? Stable { get; }

    /// <summary>Where the server listens for this wire.</summary>
    public string Address { get; }

    /// <summary>The same place named by host name.</summary>
    public string HostAddress { get; }

    /// <summary>Successful reconnects the transport counted.</summary>
    public int Reconnects => Session.client switch
    {
        TcpSocket tcp => tcp.reconnects,
        WebSocket web => web.reconnects,
        _ => 0,
    };

    /// <summary>Connects and waits (bounded) for onConnected.</summary>
    public void Connect(string? address = null)
    {
        if (_tcp is not null) _tcp.Connect(Session, address);
        else if (_web is not null) _web.Connect(Session, address);
        else _udp!.Connect(Session, address);
    }

    /// <summary>Runs frames of <paramref name="dt"/> while no connect is in flight (it needs real time), until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, float dt = 0.25f, double timeoutSeconds = 20, bool onlyWhileWaiting = false, Action? everyStep = null, Func<string>? state = null)
    {
        Loop.Expect(() =>
        {
            if (condition()) return true;
            // The clock only moves while the transport waits: a reconnect in flight needs real time.
            var current = Session.client!.state;
            if (onlyWhileWaiting ? current == SocketBase.EState.TryReconnect : current != SocketBase.EState.Connecting)
            {
                everyStep?.Invoke();
                Loop.Frame(dt);
            }
            return condition();
        }, what, timeoutSeconds, describe: state);
    }

    /// <summary>Asserts that <paramref name="error"/> is the one the server's reset caused, as this wire reports it.</summary>
    public void AssertTheReset(NetworkException? error)
    {
        Assert.NotNull(error);
        Assert.False(error.isPurposely);
        switch (Wire)
        {
            case Wire.Tcp or Wire.Tls:
                Assert.Equal(10054, Loopback.Code(error));
                break;
            case Wire.Ws or Wire.Wss:
                var web = Assert.IsType<WebException>(error);
                Assert.NotNull(web.errorArgs); // the abort that broke the connection
                Assert.Equal(Platform.WebSockets.WebSocketClient.AbnormalClosure, web.closeArgs!.code);
                break;
            default:
                Assert.Equal(10054, UdpLoopback.Code(error));
                break;
        }
    }

    public void Dispose()
    {
        _tcp?.Dispose();
        _web?.Dispose();
        _udp?.Dispose();
        _certificate?.Dispose();
        _ca?.Dispose();
    }
}
