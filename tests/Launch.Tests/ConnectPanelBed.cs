using System.Numerics;
using System.Security.Cryptography.X509Certificates;
using App.Networking;
using Engine;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;
using GameServer;
using Newtonsoft.Json.Linq;
using Tavrel.Network;

namespace Launch.Tests;

/// <summary>A cold start to the downloaded game's lobby with two game servers in-process on free loopback ports (plain
/// connections over TCP, WebSocket and UDP; stable ones over TCP and WebSocket; optionally inside TLS with an authority
/// the app trusts), handed to the game as the app hands them, the app's network wiring installed, and a scripted
/// pointer that clicks the lobby's buttons through the real event dispatch (in a window too).</summary>
/// <remarks>The game's objects are reached by reflection: the tests never link the game's assembly, which only the hot
/// update loads.</remarks>
internal sealed class ConnectPanelBed : IDisposable
{
    private LocalCertificateAuthority? _authority;
    private X509Certificate2? _certificate;
    private X509Certificate2? _trusted;
    private GameServerHost? _plain;
    private GameServerHost? _stable;
    private WebSocketEndpoint? _plainWeb;
    private WebSocketEndpoint? _stableWeb;
    private UdpGameServer? _udp;
    private LaunchBed? _bed;
    private IDisposable? _network;
    private ScriptedInput? _input;

    /// <param name="options">The launch bed's options (a window, or headless).</param>
    /// <param name="tls">Run the TCP and WebSocket servers inside TLS.</param>
    /// <param name="handOver">Hand the addresses to the game; without, it is given none.</param>
    public ConnectPanelBed(LaunchOptions? options = null, bool tls = false, bool handOver = true)
    {
        try
        {
            Start(options ?? new LaunchOptions(), tls, handOver);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LaunchBed Bed => _bed!;

    /// <summary>The server for plain connections (TCP, its WebSocket endpoint and its UDP side).</summary>
    public GameServerHost Plain => _plain!;

    /// <summary>The server for stable connections (TCP and its WebSocket endpoint).</summary>
    public GameServerHost StableServer => _stable!;

    /// <summary>The WebSocket endpoint of the plain server.</summary>
    public WebSocketEndpoint PlainWeb => _plainWeb!;

    /// <summary>The UDP side of the plain server.</summary>
    public UdpGameServer Udp => _udp!;

    /// <summary>The server that answers with or without the stable connection.</summary>
    public GameServerHost ServerFor(bool stable) => stable ? StableServer : Plain;

    /// <summary>The addresses by transport name and stable connection, as the game is given them.</summary>
    public IReadOnlyDictionary<(string Transport, bool Stable), string> Addresses { get; private set; } = new Dictionary<(string, bool), string>();

    public object Lobby => Prop(Bed.GameApp!, "Lobby")!;

    /// <summary>The game's connect panel component.</summary>
    public Behaviour Panel => (Behaviour)Prop(Lobby, "Connect")!;

    /// <summary>The log lines the panel shows.</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>)Prop(Panel, "Lines")!;

    public string LastLine => Lines.Count == 0 ? "" : Lines[^1];

    public bool Connected => (bool)Prop(Panel, "Connected")!;

    /// <summary>The panel's state line as shown ("状态：已连接").</summary>
    public string StateText => ((Text)Prop(Panel, "StateLabel")!).Content;

    /// <summary>Opens the connect panel with the lobby's "连接服务器".</summary>
    public void OpenPanel()
    {
        Click((UIButton)Prop(Lobby, "ConnectButton")!);
        Assert.True(Panel.SceneObject.ActiveInHierarchy, "the connect panel did not open");
    }

    /// <summary>The caption of a button of the game (its one text).</summary>
    public static string Caption(UIButton button) => button.SceneObject.GetComponentInChildren<Text>()!.Content;

    /// <summary>The background colour of a button of the game.</summary>
    public static Color Background(UIButton button) => button.SceneObject.GetComponent<Image>()!.Color;

    /// <summary>A button of the panel by its property name.</summary>
    public UIButton PanelButton(string property) => (UIButton)Prop(Panel, property)!;

    /// <summary>A transport button: 0 TCP, 1 WebSocket, 2 UDP.</summary>
    public UIButton TransportButton(int index) => ((IReadOnlyList<UIButton>)Prop(Panel, "TransportButtons")!)[index];

    /// <summary>Presses and releases the left pointer button at the centre of <paramref name="button"/>, a frame each.</summary>
    public void Click(UIButton button) => ClickAt(button.SceneObject);

    /// <summary>Presses and releases the left pointer button at the centre of <paramref name="target"/>, a frame each,
    /// whatever is there (a button or not).</summary>
    public void ClickAt(SceneObject target)
    {
        Press(target);
        Release();
    }

    /// <summary>Moves the pointer to the centre of <paramref name="target"/> and presses the left button there, a frame each.</summary>
    public void Press(SceneObject target)
    {
        Assert.True(target.ActiveInHierarchy, $"'{target.Name}' is not on screen");
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        // On a camera's canvas the corners are world points: the pointer goes where that camera shows them.
        var canvas = target.GetComponentInParent<Canvas>();
        var camera = canvas is null ? null : canvas.RootCanvas.EventCamera;
        if (camera is not null) centre = camera.WorldToScreenPoint(centre);
        _input!.Pointer = new Vector2(centre.X, centre.Y);
        Bed.StepFrame();
        _input.Press(0);
        Bed.StepFrame();
    }

    /// <summary>Moves the pointer to <paramref name="screen"/>, then presses and releases the left button there, a frame each.</summary>
    public void ClickAtScreen(Vector2 screen)
    {
        _input!.Pointer = screen;
        Bed.StepFrame();
        _input.Press(0);
        Bed.StepFrame();
        Release();
    }

    /// <summary>Types <paramref name="text"/> in the next frame, and steps it.</summary>
    public void Type(string text)
    {
        _input!.Type(text);
        Bed.StepFrame();
    }

    /// <summary>Lets go of the left pointer button, and steps a frame.</summary>
    public void Release()
    {
        _input!.Release(0);
        Bed.StepFrame();
    }

    /// <summary>Presses and releases <paramref name="key"/>, a frame each.</summary>
    public void PressKey(Key key)
    {
        _input!.PressKey(key);
        Bed.StepFrame();
        _input.ReleaseKey(key);
        Bed.StepFrame();
    }

    /// <summary>Steps frames until the panel shows a line that <paramref name="match"/> accepts.</summary>
    public void RunUntilLine(Func<string, bool> match, string what)
    {
        try
        {
            Bed.Run(() => Lines.Any(match), limitSeconds: 20);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"The panel never showed {what}. Lines:\n{string.Join("\n", Lines)}\n--- log ---\n{string.Join("\n", Bed.Logs.Entries.Select(e => e.Level + " " + e.Message))}");
        }
    }

    public static object? Prop(object target, string name)
        => (target.GetType().GetProperty(name) ?? throw new MissingMemberException(target.GetType().FullName, name)).GetValue(target);

    public void Dispose()
    {
        try
        {
            _network?.Dispose();
            _bed?.Dispose();
        }
        finally
        {
            GlobalSettings.ServerList = null;
            GlobalSettings.ServerUrl = null;
            // The listeners go before the hosts whose connections they run.
            _udp?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _plainWeb?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _stableWeb?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _plain?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _stable?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (_trusted is not null)
            {
                TrustedRoots.Shared.Remove(_trusted);
                _trusted.Dispose();
            }
            _certificate?.Dispose();
            _authority?.Dispose();
        }
    }

    private void Start(LaunchOptions options, bool tls, bool handOver)
    {
        if (tls)
        {
            _authority = LocalCertificateAuthority.Create();
            _certificate = _authority.IssueLoopbackServerCertificate();
            // As run.sh does: the app trusts the game servers' authority besides the patch server's.
            _trusted = _authority.PublicCertificate();
            TrustedRoots.Shared.Add(_trusted);
        }
        _plain = StartServer(stable: false, _certificate);
        _stable = StartServer(stable: true, _certificate);
        _plainWeb = StartWebSocket(_plain);
        _stableWeb = StartWebSocket(_stable);
        _udp = new UdpGameServer(_plain, new UdpServerOptions { Port = _plain.Port });
        _udp.Start();
        string scheme = tls ? "tls://" : "";
        Addresses = new Dictionary<(string, bool), string>
        {
            [("TCP", false)] = scheme + _plain.Address,
            [("TCP", true)] = scheme + _stable.Address,
            [("WebSocket", false)] = _plainWeb.Url,
            [("WebSocket", true)] = _stableWeb.Url,
            [("UDP", false)] = _udp.Address,
        };
        if (handOver)
        {
            var list = new JObject
            {
                ["tcp"] = Addresses[("TCP", false)],
                ["tcpStable"] = Addresses[("TCP", true)],
                ["web"] = Addresses[("WebSocket", false)],
                ["webStable"] = Addresses[("WebSocket", true)],
                ["udp"] = Addresses[("UDP", false)],
            };
            GlobalSettings.ServerList = list.ToString(Newtonsoft.Json.Formatting.None);
            GlobalSettings.ServerUrl = Addresses[("TCP", false)];
        }

        _bed = new LaunchBed(options);
        _network = NetworkWiring.Install(_bed.Context, TrustedRoots.Shared, NetworkLogLevel.Info);
        if (options.Windowed)
        {
            // The window's own input would follow the real mouse; the test points and clicks instead.
            _input = new ScriptedInput();
            _bed.Context.Frame.InputSource = _input;
        }
        else
        {
            _input = _bed.Host.Input;
        }
        _bed.Launch();
        _bed.Run(() => _bed.GameApp != null && Prop(_bed.GameApp, "Lobby") is not null);
        // The canvas is scaled and laid out in the frame's before-render steps: the buttons have their places after that.
        for (int i = 0; i < 3; i++) _bed.StepFrame();
    }

    private static GameServerHost StartServer(bool stable, X509Certificate2? certificate)
    {
        // The tests read what the servers received.
        var server = new GameServerHost(new GameServerOptions { Port = 0, StableConnection = stable, Certificate = certificate, RecordMessages = true });
        server.Start();
        return server;
    }

    private static WebSocketEndpoint StartWebSocket(GameServerHost host)
    {
        var endpoint = new WebSocketEndpoint(host);
        endpoint.StartAsync().GetAwaiter().GetResult();
        return endpoint;
    }
}
