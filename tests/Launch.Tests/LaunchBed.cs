using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using App;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Net;
using Engine.UI;
using NativeScripts;
using Newtonsoft.Json.Linq;
using PatchServer;
using Platform.AndroidBridge;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using Platform.CrashReporting;

namespace Launch.Tests;

/// <summary>What a launch bed serves and runs.</summary>
internal sealed record LaunchOptions
{
    /// <summary>The installed application version.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>"min_app_version" of the update information.</summary>
    public string MinAppVersion { get; init; } = "1.0.0";

    /// <summary>The body of "serverstate.json".</summary>
    public string ServerState { get; init; } = "1";

    /// <summary>Whether the patch server is up when the launch starts (its port is taken either way).</summary>
    public bool StartServer { get; init; } = true;

    /// <summary>Extra members of the update information's "sdk" object.</summary>
    public JObject? Sdk { get; init; }

    /// <summary>Answers of the desktop host activity.</summary>
    public bool SupportsCustomServer { get; init; } = true;

    /// <summary>The screen size of the headless engine (and of the window).</summary>
    public (int Width, int Height) Screen { get; init; } = (540, 960);

    /// <summary>Run in a real window with the scene and canvas renderers instead of headless (needs a display).</summary>
    public bool Windowed { get; init; }

    /// <summary>The package manager's window for the slowest acceptable download; its default when null.</summary>
    public TimeSpan? SlowDownloadWindow { get; init; }

    /// <summary>Leave the app's "remote_config" resource as it ships instead of pointing it at the bed's server, for a
    /// test that points the client elsewhere through the app's settings.</summary>
    public bool KeepShippedRemoteConfig { get; init; }
}

/// <summary>The whole cold start in one process: the real local patch server over HTTPS on loopback (port 0, its own
/// authority) serving a patch built by the patch builder from the sample game, a headless engine over temp folders
/// with the app's own resources (the launch settings pointing at that server), the desktop Java side and the app's
/// start scene. Everything is removed again on dispose.</summary>
internal sealed class LaunchBed : IDisposable
{
    public const string PatchVersion = "1.0.1";

    public static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "fixtures", "patchscripts");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "h14-launch-" + Guid.NewGuid().ToString("N"));
    private readonly LaunchOptions _options;
    private readonly X509Authority _authority = new();
    private DesktopAndroidRuntime? _android;
    private JavaCallLog? _calls;
    private PatchFileServer? _server;
    private readonly Action<string> _onProcess;

    public LaunchBed(LaunchOptions? options = null)
    {
        _options = options ?? new LaunchOptions();
        ServerRoot = Sub("server");
        PatchFolder = Sub("server/game/Android/packages");
        Resources = Sub("data/Resources");
        DataFolder = Sub("data");
        Persistent = Sub("user");
        Key = PatchSigningKey.LoadOrCreate(Path.Combine(Sub("keys"), "signing.pem"));
        Builder = new PatchBuilder(Key);
        Port = FreePort();
        Built = BuildPatch();
        WriteServerFiles();
        CopyAppResources();

        GlobalSettings.ServerMaintain = false;
        GlobalSettings.UpdateInfo = null;
        CrashReporter.GlobalScope.Clear();
        AnalyticsManager.ServerUrl = BaseUrl + "analytics/trk";
        _onProcess = Processes.Add;
        NativeMain.ProcessShown += _onProcess;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);

        if (_options.StartServer) StartServerOnAFreePort();
        else _authority.Ensure(Sub("certs"));
        TrustedRoots.Shared.Add(_authority.Certificate!);
        StartEngine();
    }

    private HeadlessHost? _headless;
    private DesktopHost? _window;
    private UIRenderer? _renderer;
    private SceneRenderer? _scene;

    /// <summary>The headless host; a windowed bed has none.</summary>
    public HeadlessHost Host => _headless ?? throw new InvalidOperationException("A windowed bed has no headless host.");

    /// <summary>The window host of a windowed bed.</summary>
    public DesktopHost Window => _window ?? throw new InvalidOperationException("A headless bed has no window.");

    /// <summary>The running engine.</summary>
    public EngineContext Context => _headless is not null ? _headless.Context : Window.Context;
    public PatchSigningKey Key { get; }
    public PatchBuilder Builder { get; }
    public int Port { get; private set; }
    public string BaseUrl => $"https://127.0.0.1:{Port}/";
    public string ServerRoot { get; }
    public string PatchFolder { get; }
    public string Resources { get; }
    public string DataFolder { get; }
    public string Persistent { get; }
    public IReadOnlyDictionary<string, BuiltPackage> Built { get; }
    public CapturingLogSink Logs { get; } = new();

    /// <summary>The process codes in the order the boot component showed them.</summary>
    public List<string> Processes { get; } = new();

    /// <summary>One line per request served, "GET /game/serverstate.json?123 -> 200", in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Links the host activity was asked to open.</summary>
    public ConcurrentQueue<Uri> OpenedLinks { get; } = new();

    public PatchFileServer Server => _server ?? throw new InvalidOperationException("The patch server is not running.");

    /// <summary>Calls across the Android bridge since the engine started.</summary>
    public IReadOnlyList<JavaCall> JavaCalls => _calls!.Calls;

    public NativeMain Boot => NativeMain.Instance ?? throw new InvalidOperationException("No boot component is running.");

    public PnlConfirmCs Dialog => Boot.CsComfirmPanel ?? throw new InvalidOperationException("The boot component has no confirm dialog.");

    public HotUpdater Updater => Boot.GetComponent<HotUpdater>() ?? throw new InvalidOperationException("The boot object has no HotUpdater.");

    /// <summary>The downloaded entry component on the boot object, once added.</summary>
    public Behaviour? GameApp
    {
        get
        {
            var main = NativeMain.Instance;
            if (main == null) return null;
            return main.SceneObject.Components.OfType<Behaviour>().FirstOrDefault(c => c.GetType().FullName == NativeMain.EntryTypeName);
        }
    }

    /// <summary>Paths of the requests served so far, query included.</summary>
    public IReadOnlyList<string> RequestPaths => Requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal) || r.StartsWith("HEAD ", StringComparison.Ordinal) || r.StartsWith("POST ", StringComparison.Ordinal)).Select(r => r.Split(' ')[1]).ToList();

    public string Sub(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The address a bundle is served at.</summary>
    public string BundlePath(string package) => "/game/Android/packages/" + Built[package].Manifest.Bundles.Single().FileName;

    /// <summary>The addresses every bundle of a package is served at (the resource package has one per content folder).</summary>
    public IReadOnlyList<string> BundlePaths(string package) => Built[package].Manifest.Bundles.Select(b => "/game/Android/packages/" + b.FileName).ToList();

    /// <summary>Starts the patch server on the bed's port (again).</summary>
    public void StartServer()
    {
        if (_server is not null) throw new InvalidOperationException("The patch server runs already.");
        var server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = ServerRoot,
            Port = Port,
            CertificateFolder = Sub("certs"),
            InboxFolder = Sub("inbox"),
            Log = Requests.Enqueue,
        });
        server.StartAsync().GetAwaiter().GetResult();
        _server = server;
        // A copy: the server disposes its own when it stops, and the bed still needs it to stop trusting it.
        _authority.Certificate ??= System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(server.Authority!.RawData);
    }

    // The port was free when it was picked, but on a shared machine another process may take it before the server
    // binds: then the bed picks another and points its files at it.
    private void StartServerOnAFreePort()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                StartServer();
                return;
            }
            catch (IOException e) when (attempt < 5 && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                Port = FreePort();
                WriteServerFiles();
                CopyAppResources();
                AnalyticsManager.ServerUrl = BaseUrl + "analytics/trk";
            }
        }
    }

    /// <summary>Loads the app's start scene: from here the boot component runs.</summary>
    public void Launch() => BootScene.Load(Context.Scenes);

    /// <summary>Shuts the engine down and starts it again over the same folders, as the next launch of the app would.</summary>
    public void Restart()
    {
        StopEngine();
        Processes.Clear();
        StartEngine();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; between frames only the processor is yielded to the
    /// network and file threads. The real-time limit only guards against a hang.</summary>
    public void Run(Func<bool> done, double limitSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"The launch did not get there in {limitSeconds} s; it is in {NativeMain.Instance?.CurrentState}, processes {string.Join(",", Processes)}.");
            StepFrame();
            if (!done()) Thread.Yield();
        }
    }

    /// <summary>Runs one frame: a fixed step headless, a real (paced) frame in a window.</summary>
    public void StepFrame()
    {
        if (_headless is not null) _headless.Step();
        else Window.RunFrame();
    }

    /// <summary>Saves the next frame of the window as PNG.</summary>
    public void Screenshot(string path)
    {
        Window.RequestScreenshot(path);
        Window.RunFrame();
    }

    /// <summary>Whether the confirm dialog exists and is shown.</summary>
    public bool DialogShown => NativeMain.Instance != null && Boot.CsComfirmPanel != null && Dialog.IsShown;

    /// <summary>Runs until the confirm dialog is shown.</summary>
    public void RunUntilDialog() => Run(() => DialogShown);

    /// <summary>Clicks <paramref name="button"/> with the left pointer button at its centre, through the real event dispatch.</summary>
    public void Click(UIButton button)
    {
        var rt = button.RectTransform ?? throw new InvalidOperationException($"'{button.Name}' has no rectangle.");
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var center = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Host.Input.Pointer = center;
        Host.Step();
        Host.Input.Press(0);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    /// <summary>The funnel events handed to analytics, (event type, event id) in order: still queued or already posted.</summary>
    public IReadOnlyList<(string Type, string Id)> FunnelEvents()
    {
        // The queue is read before the collector's file: a post that completes in between leaves its events in the
        // file, where they are found, instead of in neither. An event seen in both counts once.
        var records = new List<JObject>();
        if (Platform.Analytics.AnalyticsSdk.GetInstance() is { } analytics) records.AddRange(analytics.PeekPending());
        string posted = Path.Combine(_root, "inbox", "analytics", "trk.log");
        if (File.Exists(posted))
            foreach (string line in File.ReadAllLines(posted))
                if (line.Trim().Length > 0) Collect(JToken.Parse(line), records);
        return records
            .DistinctBy(r => (string?)r["#uuid"] ?? r.ToString(Newtonsoft.Json.Formatting.None))
            .Where(r => r["properties"]?["eventId"] is not null)
            .Select(r => ((string)r["#event_name"]!, (string)r["properties"]!["eventId"]!))
            .ToList();

        static void Collect(JToken token, List<JObject> into)
        {
            if (token is JObject o && o["#event_name"] is not null) into.Add(o);
            foreach (var child in token.Children()) Collect(child, into);
        }
    }

    /// <summary>Writes "updateinfo.json" with the bed's versions and <paramref name="change"/> applied.</summary>
    public void WriteUpdateInfo(Action<JObject>? change = null)
    {
        var sdk = new JObject
        {
            ["ageTip"] = "适龄提示：本游戏适合12岁以上的用户。",
            ["warningTip"] = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
            ["gradingTip"] = "本游戏适合12岁以上的用户使用。",
            ["ftueEvent"] = true,
            ["btnCustomServer"] = true,
            ["customServiceUrl"] = "https://example.com/help",
        };
        if (_options.Sdk is { } extra)
            foreach (var member in extra.Properties()) sdk[member.Name] = member.Value.DeepClone();
        string resources = BaseUrl + "game/Android/packages";
        var info = new JObject
        {
            ["app_url"] = BaseUrl + "game/Android/app",
            ["app_version"] = _options.AppVersion,
            ["eletronic_tag_url"] = "",
            ["white_list"] = "",
            ["game_server"] = new JArray(),
            ["min_app_version"] = _options.MinAppVersion,
            ["patch_version"] = PatchVersion,
            ["pay_server"] = new JArray(),
            ["resource_url"] = resources,
            ["sdk"] = sdk,
            ["verify_app_version"] = "",
            ["verify_patch_version"] = PatchVersion,
            ["verify_game_server"] = new JArray(),
            ["verify_pay_server"] = new JArray(),
            ["verify_resource_url"] = resources,
            ["verify_sdk"] = sdk.DeepClone(),
        };
        change?.Invoke(info);
        File.WriteAllText(Path.Combine(ServerRoot, "game", "Android", "updateinfo.json"), info.ToString());
    }

    /// <summary>Writes a file of the patch server.</summary>
    public void WriteServerFile(string path, string text) => File.WriteAllText(Path.Combine(ServerRoot, path), text);

    public void Dispose()
    {
        try
        {
            StopEngine();
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            NativeMain.ProcessShown -= _onProcess;
            if (_authority.Certificate is { } ca) TrustedRoots.Shared.Remove(ca);
            Log.RemoveSink(Logs);
            Key.Dispose();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void StartEngine()
    {
        var engine = new EngineOptions
        {
            ResourcesFolder = Resources,
            DataPath = DataFolder,
            PersistentDataPath = Persistent,
            AppVersion = _options.AppVersion,
            ScreenWidth = _options.Screen.Width,
            ScreenHeight = _options.Screen.Height,
            RandomSeed = 1,
        };
        if (_options.Windowed)
        {
            _window = new DesktopHost(engine, new DesktopWindowOptions
            {
                Title = "Game Client",
                Width = _options.Screen.Width,
                Height = _options.Screen.Height,
                Resizable = false,
                ShowFrameCounter = false,
            });
            _renderer = new UIRenderer();
            // As the app draws: the world's cameras, then the canvases.
            _scene = new SceneRenderer(_renderer);
            _scene.Attach(_window);
        }
        else
        {
            _headless = new HeadlessHost(engine);
        }
        _android = DesktopAndroidRuntime.Install(new DesktopHostActivityOptions
        {
            OpenLink = uri => { OpenedLinks.Enqueue(uri); return true; },
            StartNewInstance = () => false,
            SupportsCustomServer = _options.SupportsCustomServer,
        });
        _calls = JavaRuntime.Record();
        var packages = new PackageManagerOptions
        {
            CacheFolder = Path.Combine(Persistent, "Packages"),
            BuiltinFolder = Path.Combine(DataFolder, "BuiltinPackages"),
            ManifestPublicKeyPem = Key.PublicKeyPem,
        };
        if (_options.SlowDownloadWindow is { } window) packages = packages with { SlowDownloadWindow = window };
        PackageManager.Initialize(packages);
    }

    private void StopEngine()
    {
        PackageManager.Shutdown();
        _headless?.Dispose();
        _headless = null;
        // The renderers hold GPU objects of the window: they go before the window closes.
        _scene?.Dispose();
        _scene = null;
        _renderer?.Dispose();
        _renderer = null;
        _window?.Dispose();
        _window = null;
        _calls?.Dispose();
        _android?.Dispose();
        _calls = null;
        _android = null;
    }

    /// <summary>The sample game's three packages, as run.sh builds them.</summary>
    private Dictionary<string, BuiltPackage> BuildPatch()
    {
        string meta = Sub("content/meta");
        File.Copy(typeof(Behaviour).Assembly.Location, Path.Combine(meta, "Engine.dll"));
        return new Dictionary<string, BuiltPackage>
        {
            ["GameMeta"] = Builder.BuildPackage(PackageSource.FromMetadataFolder("GameMeta", PatchVersion, meta), PatchFolder),
            ["GameCode"] = Builder.BuildPackage(PackageSource.FromCodeFolder("GameCode", PatchVersion, Path.Combine(FixtureFolder, "code")), PatchFolder),
            ["GameRes"] = Builder.BuildPackage(PackageSource.FromResourceFolder("GameRes", PatchVersion, ResourceContent()), PatchFolder),
        };
    }

    /// <summary>The game's content with the mini-game's generated art and sounds in its "minigame" folder.</summary>
    private string ResourceContent()
    {
        string content = Sub("content/res");
        string shipped = Path.Combine(FixtureFolder, "content");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        Directory.CreateDirectory(Path.Combine(content, "minigame"));
        foreach (var (name, bytes) in MiniGameArt.Generator.Files()) File.WriteAllBytes(Path.Combine(content, "minigame", name), bytes);
        return content;
    }

    private void WriteServerFiles()
    {
        WriteServerFile("game/serverstate.json", _options.ServerState);
        WriteUpdateInfo();
    }

    private void CopyAppResources()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Resources, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        if (_options.KeepShippedRemoteConfig) return;
        var remote = JObject.Parse(File.ReadAllText(Path.Combine(Resources, "remote_config.json")));
        remote["resource_ip"] = BaseUrl;
        File.WriteAllText(Path.Combine(Resources, "remote_config.json"), remote.ToString());
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The authority the app must trust: the running server's, or one made ahead in the certificate folder.</summary>
    private sealed class X509Authority
    {
        public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate;

        public void Ensure(string folder)
        {
            using var set = new CertificateStore(folder).LoadOrCreate();
            Certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(set.Authority.RawData);
        }
    }
}
