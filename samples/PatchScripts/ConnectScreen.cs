using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using PatchScripts.Net;
using Protocols;
using Tavrel.Network;

namespace PatchScripts;

/// <summary>Where the panel's session is, as the player reads it.</summary>
public enum ConnectionState
{
    /// <summary>No session: "未连接".</summary>
    Disconnected,

    /// <summary>The first connect (and the stable connection's handshake) is under way: "连接中".</summary>
    Connecting,

    /// <summary>Messages go through: "已连接".</summary>
    Connected,

    /// <summary>A stable connection lost its transport and is waiting for or making a reconnect attempt: "重新连接中".</summary>
    Reconnecting,
}

/// <summary>The lobby's connect panel: choose a transport, the stable connection and compression, connect to the game
/// server, send echo messages, disconnect, and read the session's state and the last lines of its log.</summary>
/// <remarks>
/// The component sits on the panel's root and runs the session's frame work while the panel is open; closing the
/// panel ends the session. Sessions are made here, on the main thread, when "连接" is clicked. A transport this build
/// of the network library cannot make shows "not supported yet" in the log instead. The state is read from the
/// transport every frame, because a stable connection's reconnect attempts come and go without an event of their
/// own; the series of attempts shows as one log line that counts up. Why a connection ended is said in words
/// (<see cref="DisconnectReason"/>); the library's own text goes to the engine log. Units are those of the lobby's
/// 1080 x 1920 reference screen.
/// </remarks>
public sealed class ConnectScreen : Behaviour
{
    /// <summary>How many log lines the panel shows; older ones scroll away.</summary>
    public const int LogLines = 8;

    /// <summary>The text each echo message carries.</summary>
    public const string EchoText = "你好，服务器！";

    private const int MaxLineLength = 60;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.42f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color Live = new(0.45f, 0.86f, 0.56f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);
    // The switches are one sprite made to be tinted: gold when chosen, slate when not, dark when greyed out (as
    // "断开" is while there is nothing to end), each with a caption that reads on it.
    private static readonly Color Chosen = new(1.0f, 0.84f, 0.45f);
    private static readonly Color ChosenText = new(0.24f, 0.14f, 0.02f);
    private static readonly Color Idle = new(0.34f, 0.43f, 0.66f);
    private static readonly Color Off = new(0.22f, 0.25f, 0.33f);
    private static readonly Color OffText = new(0.50f, 0.55f, 0.63f);

    private static readonly (TavrelProtocolType Type, string Name)[] Transports =
        [(TavrelProtocolType.Tcp, "TCP"), (TavrelProtocolType.Web, "WebSocket"), (TavrelProtocolType.Udp, "UDP")];

    private readonly List<string> _lines = new();
    private readonly UIButton[] _transportButtons = new UIButton[Transports.Length];
    private GameServerAddresses _addresses = GameServerAddresses.Parse(null, null);
    private int _nextSocketId = 1;
    private int _sequence;
    private Text _address = null!;
    private Text _state = null!;
    private Text _log = null!;
    private StableConnection? _stableConnection;
    private bool _everConnected;

    // The counting line of the current series of reconnect attempts: its place in the log (-1 when none is shown),
    // the attempts it counts and the words it starts with.
    private int _reconnectLine = -1;
    private int _reconnectAttempts;
    private string _reconnectReason = "";
    private bool _reconnecting;

    /// <summary>The chosen transport.</summary>
    public TavrelProtocolType Transport { get; private set; } = TavrelProtocolType.Tcp;

    /// <summary>Whether the player turned the stable connection on; kept while a transport without it (UDP) is chosen.</summary>
    public bool StableChosen { get; private set; }

    /// <summary>Whether the next connection runs the stable connection: chosen, and the transport has it (TCP and WebSocket).</summary>
    public bool Stable => StableChosen && HasStableConnection(Transport);

    /// <summary>Whether the next connection compresses its frames.</summary>
    public bool Compressed { get; private set; }

    /// <summary>The current session, or null.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>Where the current session is.</summary>
    public ConnectionState State { get; private set; }

    /// <summary>True while the current session's messages go through.</summary>
    public bool Connected => State == ConnectionState.Connected;

    /// <summary>The transport buttons: TCP, WebSocket, UDP.</summary>
    public IReadOnlyList<UIButton> TransportButtons => _transportButtons;

    /// <summary>The button that turns the stable connection on and off; greyed out and inert for UDP.</summary>
    public UIButton StableButton { get; private set; } = null!;

    /// <summary>The button that turns compression on and off.</summary>
    public UIButton CompressButton { get; private set; } = null!;

    /// <summary>"连接": (re)connects with the chosen settings.</summary>
    public UIButton ConnectButton { get; private set; } = null!;

    /// <summary>"断开": ends the session; usable only while there is one.</summary>
    public UIButton DisconnectButton { get; private set; } = null!;

    /// <summary>"发送": sends one echo message.</summary>
    public UIButton SendButton { get; private set; } = null!;

    /// <summary>"关闭": ends the session and hides the panel.</summary>
    public UIButton CloseButton { get; private set; } = null!;

    /// <summary>The log as shown, oldest line first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The label that shows the log.</summary>
    public Text LogText => _log;

    /// <summary>The label that shows <see cref="State"/> ("状态：已连接").</summary>
    public Text StateLabel => _state;

    /// <summary>True while the panel is on screen.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Builds the panel, hidden, over the whole of <paramref name="parent"/>.</summary>
    public static ConnectScreen Create(SceneObject parent)
    {
        var root = UiBuild.Panel(parent, "connect_panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim, blocksClicks: true);
        var screen = root.AddComponent<ConnectScreen>();
        screen.Build(root);
        root.SetActive(false);
        return screen;
    }

    /// <summary>The player-facing name of <paramref name="state"/>.</summary>
    public static string StateName(ConnectionState state) => state switch
    {
        ConnectionState.Connecting => "连接中",
        ConnectionState.Connected => "已连接",
        ConnectionState.Reconnecting => "重新连接中",
        _ => "未连接",
    };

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

    /// <summary>Turns the stable connection on or off for the next connection; nothing while the transport has none.</summary>
    public void ToggleStable()
    {
        if (!HasStableConnection(Transport)) return;
        StableChosen = !StableChosen;
        Refresh();
    }

    /// <summary>Starts a session with the chosen settings, ending the current one first.</summary>
    public void Connect()
    {
        Disconnect();
        string name = TransportName(Transport);
        bool stable = Stable;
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
        if (Compressed)
        {
            session.reader.AddHandler(new Decompressor());
            session.writer.AddHandler(new Compressor());
        }
        var client = session.client!;
        StableConnection? connection = null;
        if (stable && client is IStableConnectionSocket stableSocket)
        {
            connection = new StableConnection("lobby", 0, 1 << 16);
            connection.onTryReconnect = (_, _) => { if (Session == session) UpdateState(); };
            connection.onReconnected = _ => OnReconnected(session);
            stableSocket.stableConnection = connection;
        }
        if (client is TcpSocket tcp && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == "tls")
            tcp.sslTargetHost = uri.IdnHost;
        session.Listen<echo_result>(OnEcho);
        client.onConnected += () => OnConnected(session, address);
        client.onError += e => OnError(session, e);
        Session = session;
        _stableConnection = connection;
        AddLine($"正在连接 {address}（{Describe(Transport, stable, Compressed)}）");
        try
        {
            session.Connect(address);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            EndSession();
            client.Dispose();
            AddLine($"地址无法使用：{e.Message}");
        }
        UpdateState();
    }

    /// <summary>Sends one echo message on the session; while a stable connection reconnects it goes out once it is back.</summary>
    public void SendEcho()
    {
        if (Session is not { } session || State is not (ConnectionState.Connected or ConnectionState.Reconnecting))
        {
            AddLine("未连接，无法发送");
            return;
        }
        int seq = ++_sequence;
        session.Send(new rpc_server_echo { seq = seq, text = EchoText });
        AddLine($"发送 #{seq}：{EchoText}");
    }

    /// <summary>"断开": ends the session the player started and says so.</summary>
    public void DisconnectByPlayer()
    {
        if (Session is null) return;
        Disconnect();
        AddLine("已断开");
    }

    /// <summary>Ends the current session, if any.</summary>
    public void Disconnect()
    {
        var session = Session;
        EndSession();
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
        _lines.Add(Fit(line));
        if (_lines.Count > LogLines)
        {
            int drop = _lines.Count - LogLines;
            _lines.RemoveRange(0, drop);
            if (_reconnectLine >= 0) _reconnectLine = _reconnectLine >= drop ? _reconnectLine - drop : -1;
        }
        ShowLog();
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
        UpdateState();
    }

    protected override void OnDestroy() => Disconnect();

    private void OnConnected(GameSession session, string address)
    {
        if (Session != session) return;
        _everConnected = true;
        AddLine($"已连接 {address}");
        UpdateState();
    }

    private void OnReconnected(GameSession session)
    {
        if (Session != session) return;
        EndReconnectSeries();
        AddLine("已重新连接");
        UpdateState();
    }

    private void OnError(GameSession session, NetworkException? error)
    {
        if (Session != session) return;
        bool wasReconnecting = _reconnecting;
        bool wasConnected = _everConnected;
        EndSession();
        if (error is { isPurposely: true })
        {
            AddLine("已断开");
            return;
        }
        Log.Warning("ConnectScreen: session {0} ended: {1}", session.id, DisconnectReason.Raw(error));
        string words = DisconnectReason.Describe(error);
        AddLine(wasReconnecting ? $"重新连接失败：{words}" : wasConnected ? $"连接断开：{words}" : $"连接失败：{words}");
    }

    private void OnEcho(echo_result message) => AddLine($"回显 #{message.seq}：{message.text}");

    /// <summary>Forgets the session and everything shown about it (the lines stay).</summary>
    private void EndSession()
    {
        Session = null;
        _stableConnection = null;
        _everConnected = false;
        EndReconnectSeries();
        UpdateState();
    }

    /// <summary>Reads where the session is; starts or advances the counting line of a series of reconnect attempts.</summary>
    private void UpdateState()
    {
        var state = ReadState();
        if (state == ConnectionState.Reconnecting)
        {
            var sc = _stableConnection;
            if (!_reconnecting)
            {
                _reconnecting = true;
                _reconnectAttempts = 0;
                _reconnectReason = DisconnectReason.Describe(sc?.disconnectException);
                Log.Warning("ConnectScreen: session {0} lost its connection: {1}", Session!.id, DisconnectReason.Raw(sc?.disconnectException));
                AddLine(ReconnectText());
                _reconnectLine = _lines.Count - 1;
            }
            // The library counts the attempt it starts and clears the count when the series ends.
            int attempts = sc is null ? 0 : sc.reconnectTotalTimes;
            if (attempts > _reconnectAttempts)
            {
                _reconnectAttempts = attempts;
                ShowReconnectLine();
            }
        }
        if (state == State) return;
        State = state;
        // Nothing to repaint while the panel is being torn down.
        if (EngineObject.IsAlive(_state) && EngineObject.IsAlive(DisconnectButton)) Refresh();
    }

    private ConnectionState ReadState()
    {
        var client = Session?.client;
        if (client is null || client.isDisposed) return ConnectionState.Disconnected;
        var transport = client.state;
        var sc = _stableConnection;
        // The library keeps the error that started a series of reconnect attempts until one succeeds.
        if (_everConnected && sc is not null && (transport == SocketBase.EState.TryReconnect || sc.disconnectException is not null))
            return ConnectionState.Reconnecting;
        if (transport == SocketBase.EState.Connected) return _everConnected ? ConnectionState.Connected : ConnectionState.Connecting;
        if (!_everConnected) return ConnectionState.Connecting;
        // The transport went down and is on its way to report why (without a stable connection that ends the
        // session) or to record the error a reconnect series starts from: nothing to show until then.
        return sc is null ? ConnectionState.Disconnected : State;
    }

    private string ReconnectText()
        => _reconnectAttempts == 0 ? $"{_reconnectReason}，重新连接中…" : $"{_reconnectReason}，重新连接中…（第 {_reconnectAttempts} 次）";

    private void ShowReconnectLine()
    {
        string text = ReconnectText();
        if (_reconnectLine < 0)
        {
            AddLine(text);
            _reconnectLine = _lines.Count - 1;
            return;
        }
        _lines[_reconnectLine] = Fit(text);
        ShowLog();
        Log.Info("ConnectScreen: {0}", text);
    }

    private void EndReconnectSeries()
    {
        _reconnecting = false;
        _reconnectLine = -1;
        _reconnectAttempts = 0;
    }

    private static string Fit(string line)
    {
        string shown = line.ReplaceLineEndings(" ");
        return shown.Length > MaxLineLength ? shown[..(MaxLineLength - 1)] + "…" : shown;
    }

    private void ShowLog() => _log.Content = string.Join("\n", _lines);

    private void Build(SceneObject root)
    {
        var box = UiBuild.Dialog(root, "box", new Vector2(980, 1400));
        var column = box.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(44, 44, 40, 40);
        column.Spacing = 26;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildForceExpandHeight = false;

        var title = UiBuild.Label(box, "title", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "连接服务器", 52, Gold, FontStyle.Bold);
        UiBuild.Shadowed(title, TextShadow, 3);
        UiBuild.Size(title.SceneObject, 90);
        // The rule hangs under the title, outside the column's layout.
        UiBuild.Picture(title.SceneObject, "rule", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(560, 4), "rule_gold",
            sliced: false, blocksClicks: false, new Color(1, 1, 1, 0.8f));
        _address = UiBuild.Label(box, "address", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 32, Soft, FontStyle.Normal);
        UiBuild.Size(_address.SceneObject, 50);
        _state = UiBuild.Label(box, "state", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 34, Soft, FontStyle.Bold);
        UiBuild.Shadowed(_state, TextShadow, 2);
        UiBuild.Size(_state.SceneObject, 50);

        var transports = Row(box, "transports", 110);
        for (int i = 0; i < Transports.Length; i++)
        {
            var transport = Transports[i].Type;
            _transportButtons[i] = UiBuild.Button(transports, "transport_" + Transports[i].Name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero,
                Transports[i].Name, 40, "button_tint", Color.White, () => SelectTransport(transport), Idle);
        }

        var options = Row(box, "options", 110);
        StableButton = UiBuild.Button(options, "stable_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 40, "button_tint", Color.White,
            ToggleStable, Idle);
        CompressButton = UiBuild.Button(options, "compress_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 40, "button_tint", Color.White, () =>
        {
            Compressed = !Compressed;
            Refresh();
        }, Idle);

        var actions = Row(box, "actions", 120);
        ConnectButton = UiBuild.Button(actions, "connect_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "连接", 46, "button_blue", Color.White, Connect);
        DisconnectButton = UiBuild.Button(actions, "disconnect_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "断开", 46, "button_red", Color.White,
            DisconnectByPlayer);
        SendButton = UiBuild.Button(actions, "send_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "发送", 46, "button_green", Color.White, SendEcho);

        var logBox = UiBuild.Picture(box, "log", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "inset", sliced: true, blocksClicks: false).SceneObject;
        UiBuild.Size(logBox, 440, flexibleHeight: 1);
        _log = UiBuild.Label(UiBuild.Fill(logBox, "lines_area", 0), "lines", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-56, -48),
            "", 30, Soft, FontStyle.Normal, TextAnchor.UpperLeft);

        var bottom = Row(box, "bottom", 110);
        var closeRow = bottom.GetComponent<HorizontalLayoutGroup>()!;
        closeRow.Padding = new RectOffset(220, 220, 0, 0);
        CloseButton = UiBuild.Button(bottom, "close_btn", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, "关闭", 44, "button_grey", Color.White, Close);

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
        bool stableAvailable = HasStableConnection(Transport);
        UiBuild.Caption(StableButton).Content = Stable ? "稳定连接：开" : "稳定连接：关";
        StableButton.Interactable = stableAvailable;
        if (stableAvailable) Show(StableButton, Stable);
        else ShowOff(StableButton);
        UiBuild.Caption(CompressButton).Content = Compressed ? "压缩：开" : "压缩：关";
        Show(CompressButton, Compressed);
        _address.Content = "服务器：" + (_addresses.Find(Transport, Stable) ?? "未配置");

        _state.Content = "状态：" + StateName(State);
        _state.Color = State switch
        {
            ConnectionState.Connected => Live,
            ConnectionState.Connecting or ConnectionState.Reconnecting => Gold,
            _ => Soft,
        };
        bool live = State != ConnectionState.Disconnected;
        DisconnectButton.Interactable = live;
        if (live) UiBuild.Restyle(DisconnectButton, "button_red", Color.White, Color.White);
        else ShowOff(DisconnectButton);
    }

    private static void Show(UIButton button, bool on) => UiBuild.Restyle(button, "button_tint", on ? Chosen : Idle, on ? ChosenText : Color.White);

    /// <summary>Greys a button out: it takes no clicks.</summary>
    private static void ShowOff(UIButton button) => UiBuild.Restyle(button, "button_tint", Off, OffText);

    private static bool HasStableConnection(TavrelProtocolType transport) => transport != TavrelProtocolType.Udp;

    private static string TransportName(TavrelProtocolType transport)
        => Array.Find(Transports, t => t.Type == transport).Name ?? transport.ToString();

    private static string Describe(TavrelProtocolType transport, bool stable, bool compressed)
        => $"{TransportName(transport)}，稳定连接{(stable ? "开" : "关")}，压缩{(compressed ? "开" : "关")}";
}
