using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using PatchScripts.Net;
using Protocols;
using Tavrel.Network;

namespace PatchScripts;

/// <summary>The lobby's connect panel: choose a transport, the stable connection and compression, connect to the game
/// server, send echo messages and read what happened in the last lines of its log.</summary>
/// <remarks>
/// The component sits on the panel's root and runs the session's frame work while the panel is open; closing the
/// panel ends the session. Sessions are made here, on the main thread, when "连接" is clicked. A transport this build
/// of the network library cannot make shows "not supported yet" in the log instead. Units are those of the lobby's
/// 1080 x 1920 reference screen.
/// </remarks>
public sealed class ConnectScreen : Behaviour
{
    /// <summary>How many log lines the panel shows; older ones scroll away.</summary>
    public const int LogLines = 8;

    /// <summary>The text each echo message carries.</summary>
    public const string EchoText = "你好，服务器！";

    private const int MaxLineLength = 60;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Box = new(0.07f, 0.15f, 0.18f);
    private static readonly Color LogBox = new(0.02f, 0.05f, 0.07f);
    private static readonly Color Idle = new(0.14f, 0.30f, 0.35f);
    private static readonly Color Chosen = new(0.98f, 0.80f, 0.42f);
    private static readonly Color Dark = new(0.05f, 0.10f, 0.13f);
    private static readonly Color Soft = new(0.82f, 0.90f, 0.92f);
    private static readonly Color Blue = new(0.22f, 0.52f, 0.93f);
    private static readonly Color Green = new(0.16f, 0.55f, 0.32f);
    private static readonly Color Grey = new(0.35f, 0.38f, 0.40f);

    private static readonly (TavrelProtocolType Type, string Name)[] Transports =
        [(TavrelProtocolType.Tcp, "TCP"), (TavrelProtocolType.Web, "WebSocket"), (TavrelProtocolType.Udp, "UDP")];

    private readonly List<string> _lines = new();
    private readonly UIButton[] _transportButtons = new UIButton[Transports.Length];
    private GameServerAddresses _addresses = GameServerAddresses.Parse(null, null);
    private int _nextSocketId = 1;
    private int _sequence;
    private Text _address = null!;
    private Text _log = null!;

    /// <summary>The chosen transport.</summary>
    public TavrelProtocolType Transport { get; private set; } = TavrelProtocolType.Tcp;

    /// <summary>Whether the next connection runs the stable connection (TCP and WebSocket).</summary>
    public bool Stable { get; private set; }

    /// <summary>Whether the next connection compresses its frames.</summary>
    public bool Compressed { get; private set; }

    /// <summary>The current session, or null.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>True while the current session's transport is connected.</summary>
    public bool Connected { get; private set; }

    /// <summary>The transport buttons: TCP, WebSocket, UDP.</summary>
    public IReadOnlyList<UIButton> TransportButtons => _transportButtons;

    /// <summary>The button that turns the stable connection on and off.</summary>
    public UIButton StableButton { get; private set; } = null!;

    /// <summary>The button that turns compression on and off.</summary>
    public UIButton CompressButton { get; private set; } = null!;

    /// <summary>"连接": (re)connects with the chosen settings.</summary>
    public UIButton ConnectButton { get; private set; } = null!;

    /// <summary>"发送": sends one echo message.</summary>
    public UIButton SendButton { get; private set; } = null!;

    /// <summary>"关闭": ends the session and hides the panel.</summary>
    public UIButton CloseButton { get; private set; } = null!;

    /// <summary>The log as shown, oldest line first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The label that shows the log.</summary>
    public Text LogText => _log;

    /// <summary>Builds the panel, hidden, over the whole of <paramref name="parent"/>.</summary>
    public static ConnectScreen Create(SceneObject parent)
    {
        var root = UiBuild.Panel(parent, "connect_panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim, blocksClicks: true);
        var screen = root.AddComponent<ConnectScreen>();
        screen.Build(root);
        root.SetActive(false);
        return screen;
    }

    /// <summary>Shows the panel with the addresses the app handed over.</summary>
    public void Open()
    {
        _addresses = GameServerAddresses.FromGlobalSettings();
        SceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>Ends the session and hides the panel.</summary>
    public void Close()
    {
        Disconnect();
        SceneObject.SetActive(false);
    }

    /// <summary>Chooses the transport of the next connection.</summary>
    public void SelectTransport(TavrelProtocolType transport)
    {
        Transport = transport;
        Refresh();
    }

    /// <summary>Starts a session with the chosen settings, ending the current one first.</summary>
    public void Connect()
    {
        Disconnect();
        string name = TransportName(Transport);
        bool stable = Stable && Transport != TavrelProtocolType.Udp;
        var session = new GameSession(_nextSocketId++);
        try
        {
            session.Init(Transport);
        }
        catch (NotSupportedException)
        {
            AddLine($"{name}: not supported yet");
            return;
        }
        string? address = _addresses.Find(Transport, stable);
        if (address is null)
        {
            AddLine($"没有{name}{(stable ? "稳定连接" : "")}服务器地址");
            session.client!.Dispose();
            return;
        }
        if (Stable && !stable) AddLine("UDP 没有稳定连接，按普通连接");
        if (Compressed)
        {
            session.reader.AddHandler(new Decompressor());
            session.writer.AddHandler(new Compressor());
        }
        var client = session.client!;
        if (stable && client is IStableConnectionSocket stableSocket)
        {
            var connection = new StableConnection("lobby", 0, 1 << 16);
            connection.onTryReconnect = (_, _) => { if (Session == session) AddLine("连接中断，正在重连…"); };
            connection.onReconnected = _ => { if (Session == session) AddLine("已重连"); };
            stableSocket.stableConnection = connection;
        }
        if (client is TcpSocket tcp && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == "tls")
            tcp.sslTargetHost = uri.IdnHost;
        session.Listen<echo_result>(OnEcho);
        client.onConnected += () => OnConnected(session, address);
        client.onError += e => OnError(session, e);
        Session = session;
        AddLine($"正在连接 {address}（{Describe(Transport, stable, Compressed)}）");
        try
        {
            session.Connect(address);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            Session = null;
            client.Dispose();
            AddLine($"地址无法使用：{e.Message}");
        }
    }

    /// <summary>Sends one echo message on the connected session.</summary>
    public void SendEcho()
    {
        if (Session is not { } session || !Connected)
        {
            AddLine("未连接，无法发送");
            return;
        }
        int seq = ++_sequence;
        session.Send(new rpc_server_echo { seq = seq, text = EchoText });
        AddLine($"发送 #{seq}：{EchoText}");
    }

    /// <summary>Ends the current session, if any.</summary>
    public void Disconnect()
    {
        var session = Session;
        Session = null;
        Connected = false;
        if (session is null) return;
        try
        {
            session.Disconnect(true);
        }
        catch (Exception e)
        {
            Log.Warning("ConnectScreen: closing session {0} failed: {1}", session.id, e.Message);
        }
    }

    /// <summary>Adds a line to the log, dropping the oldest past <see cref="LogLines"/>.</summary>
    public void AddLine(string line)
    {
        string shown = line.ReplaceLineEndings(" ");
        if (shown.Length > MaxLineLength) shown = shown[..(MaxLineLength - 1)] + "…";
        _lines.Add(shown);
        if (_lines.Count > LogLines) _lines.RemoveRange(0, _lines.Count - LogLines);
        _log.Content = string.Join("\n", _lines);
        Log.Info("ConnectScreen: {0}", line);
    }

    protected override void Update()
    {
        var session = Session;
        if (session is null) return;
        try
        {
            session.Update();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"ConnectScreen: session {session.id} update failed: {e.Message}");
        }
    }

    protected override void OnDestroy() => Disconnect();

    private void OnConnected(GameSession session, string address)
    {
        if (Session != session) return;
        Connected = true;
        AddLine($"已连接 {address}");
    }

    private void OnError(GameSession session, NetworkException? error)
    {
        if (Session != session) return;
        Session = null;
        Connected = false;
        string text = error?.ToString() is { Length: > 0 } t ? t : "未知原因";
        AddLine(error is { isPurposely: true } ? "已断开" : $"连接断开：{text}");
    }

    private void OnEcho(echo_result message) => AddLine($"回显 #{message.seq}：{message.text}");

    private void Build(SceneObject root)
    {
        var box = UiBuild.Panel(root, "box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 1400), Box, blocksClicks: true);
        var column = box.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(44, 44, 40, 40);
        column.Spacing = 26;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildForceExpandHeight = false;

        var title = UiBuild.Label(box, "title", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "连接服务器", 60, Chosen, FontStyle.Bold);
        UiBuild.Size(title.SceneObject, 90);
        _address = UiBuild.Label(box, "address", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 34, Soft, FontStyle.Normal);
        UiBuild.Size(_address.SceneObject, 56);

        var transports = Row(box, "transports", 110);
        for (int i = 0; i < Transports.Length; i++)
        {
            var transport = Transports[i].Type;
            _transportButtons[i] = UiBuild.Button(transports, "transport_" + Transports[i].Name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero,
                Transports[i].Name, 40, Idle, Soft, () => SelectTransport(transport));
        }

        var options = Row(box, "options", 110);
        StableButton = UiBuild.Button(options, "stable_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 40, Idle, Soft, () =>
        {
            Stable = !Stable;
            Refresh();
        });
        CompressButton = UiBuild.Button(options, "compress_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 40, Idle, Soft, () =>
        {
            Compressed = !Compressed;
            Refresh();
        });

        var actions = Row(box, "actions", 120);
        ConnectButton = UiBuild.Button(actions, "connect_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "连接", 46, Blue, Color.White, Connect);
        SendButton = UiBuild.Button(actions, "send_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "发送", 46, Green, Color.White, SendEcho);

        var logBox = UiBuild.Panel(box, "log", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, LogBox, blocksClicks: false);
        UiBuild.Size(logBox, 520, flexibleHeight: 1);
        _log = UiBuild.Label(UiBuild.Fill(logBox, "lines_area", 0), "lines", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-48, -40),
            "", 30, Soft, FontStyle.Normal, TextAnchor.UpperLeft);

        var bottom = Row(box, "bottom", 110);
        var closeRow = bottom.GetComponent<HorizontalLayoutGroup>()!;
        closeRow.Padding = new RectOffset(220, 220, 0, 0);
        CloseButton = UiBuild.Button(bottom, "close_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "关闭", 44, Grey, Color.White, Close);

        Refresh();
    }

    private static SceneObject Row(SceneObject parent, string name, float height)
    {
        var row = UiBuild.Child(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        UiBuild.Size(row, height);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    private void Refresh()
    {
        for (int i = 0; i < Transports.Length; i++) Show(_transportButtons[i], Transports[i].Type == Transport);
        UiBuild.Caption(StableButton).Content = Stable ? "稳定连接：开" : "稳定连接：关";
        Show(StableButton, Stable);
        UiBuild.Caption(CompressButton).Content = Compressed ? "压缩：开" : "压缩：关";
        Show(CompressButton, Compressed);
        bool stable = Stable && Transport != TavrelProtocolType.Udp;
        _address.Content = "服务器：" + (_addresses.Find(Transport, stable) ?? "未配置");
    }

    private static void Show(UIButton button, bool on)
    {
        UiBuild.Background(button).Color = on ? Chosen : Idle;
        UiBuild.Caption(button).Color = on ? Dark : Soft;
    }

    private static string TransportName(TavrelProtocolType transport)
        => Array.Find(Transports, t => t.Type == transport).Name ?? transport.ToString();

    private static string Describe(TavrelProtocolType transport, bool stable, bool compressed)
        => $"{TransportName(transport)}，稳定连接{(stable ? "开" : "关")}，压缩{(compressed ? "开" : "关")}";
}
