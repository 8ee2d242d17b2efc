using System.Collections.Concurrent;
using Engine;
using NativeScripts.SDK;
using Newtonsoft.Json.Linq;
using Platform.AndroidBridge;

namespace Scripts.Tests.Sdk;

/// <summary>A headless engine over temp folders with the desktop's Java side installed, its calls recorded and its outside effects caught.</summary>
internal sealed class SdkTestHost : IDisposable
{
    private readonly string _root;
    private int _restarts;

    /// <param name="userFolder">The user's data folder to run over (a later launch of the same installation); a fresh one under the host's temp folder by default.</param>
    public SdkTestHost(Func<DesktopHostActivityOptions, DesktopHostActivityOptions>? adjust = null, string appVersion = "1.0.0", string? userFolder = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "h8-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_root, "Resources"),
            DataPath = Path.Combine(_root, "App"),
            PersistentDataPath = userFolder ?? Path.Combine(_root, "User"),
            AppVersion = appVersion,
            DeviceModel = "Desktop-Test",
        });
        var options = new DesktopHostActivityOptions
        {
            OpenLink = uri => { Opened.Enqueue(uri); return true; },
            StartNewInstance = () => { Interlocked.Increment(ref _restarts); return true; },
        };
        Runtime = DesktopAndroidRuntime.Install(adjust is null ? options : adjust(options));
        Calls = JavaRuntime.Record();
    }

    public HeadlessHost Host { get; }

    public DesktopAndroidRuntime Runtime { get; }

    public JavaCallLog Calls { get; }

    public CapturingLogSink LogSink { get; } = new();

    public ConcurrentQueue<Uri> Opened { get; } = new();

    public int Restarts => Volatile.Read(ref _restarts);

    public string Root => _root;

    public string UserFolder => Application.PersistentDataPath;

    public string AllLog => string.Join("\n", LogSink.Entries.Select(e => e.ToString()));

    /// <summary>The host activity's calls as "method(args)" texts, in order.</summary>
    public IReadOnlyList<string> ActivityCalls
        => Calls.On(DesktopHostActivity.ClassName, JavaCallKind.Method).Select(c => c.ToString()[(DesktopHostActivity.ClassName.Length + 1)..]).ToArray();

    /// <summary>Loads update information whose "sdk" object is <paramref name="sdk"/>.</summary>
    public static void LoadUpdateInfo(JObject? sdk, string resourceUrl = "https://cdn.example/game")
    {
        var info = new JObject { ["patch_version"] = "1.0.3", ["resource_url"] = resourceUrl };
        if (sdk is not null) info["sdk"] = sdk;
        UpdateInfoConfig.LoadUpdateInfoConfig(info.ToString());
    }

    /// <summary>Makes the bridge as the launch does: the object "WSDKManager" with the component, registered with the Java side.</summary>
    public WSDKManager CreateManager()
    {
        var obj = new SceneObject("WSDKManager");
        var manager = obj.AddComponent<WSDKManager>();
        manager.SetObjectName(obj.Name);
        Host.Context.Scenes.KeepAlive(obj);
        return manager;
    }

    public void Dispose()
    {
        try
        {
            Calls.Dispose();
            Runtime.Dispose();
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
