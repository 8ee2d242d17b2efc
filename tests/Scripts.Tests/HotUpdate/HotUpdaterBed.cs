using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using NativeScripts;
using PatchServer;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using Vael.Runtime;

namespace Scripts.Tests.HotUpdate;

/// <summary>The real patch server over HTTPS on loopback, a headless engine over temp folders, the real package
/// manager trusting only that server, and the update information pointing at its patch folder.</summary>
internal sealed class HotUpdaterBed : IDisposable
{
    public static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "fixtures", "patchgame");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "h9-hotupdater-" + Guid.NewGuid().ToString("N"));
    private readonly TrustedRoots _roots = new();

    public HotUpdaterBed(string patchVersion = "2")
    {
        ServerRoot = Sub("server");
        PatchFolder = Sub("server/patch");
        Resources = Sub("data/Resources");
        DataFolder = Sub("data");
        Persistent = Sub("persistent");
        Key = PatchSigningKey.LoadOrCreate(Path.Combine(Sub("keys"), "signing.pem"));
        Builder = new PatchBuilder(Key);
        Server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = ServerRoot,
            Port = 0,
            CertificateFolder = Sub("certs"),
            InboxFolder = Sub("inbox"),
            Log = Requests.Enqueue,
        });
        Server.StartAsync().GetAwaiter().GetResult();
        _roots.Add(Server.Authority!);
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new HeadlessHost(new EngineOptions { ResourcesFolder = Resources, DataPath = DataFolder, PersistentDataPath = Persistent, AppVersion = "1.0.0" });
        SetUpdateInfo(patchVersion, ResourceUrl);
        StartManager();
    }

    public HeadlessHost Host { get; }
    public PatchFileServer Server { get; }
    public PatchSigningKey Key { get; }
    public PatchBuilder Builder { get; }
    public string ServerRoot { get; }
    public string PatchFolder { get; }
    public string Resources { get; }
    public string DataFolder { get; }
    public string Persistent { get; }
    public string CacheRoot => Path.Combine(Persistent, "Packages");
    public string BuiltinRoot => Path.Combine(DataFolder, "BuiltinPackages");
    public CapturingLogSink Logs { get; } = new();

    /// <summary>One line per request served: "GET /patch/x.bundle -> 200".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string ResourceUrl => Server.BaseAddress.AbsoluteUri + "patch";

    public IEnumerable<string> BundleRequests => Requests.Where(r => r.StartsWith("GET /patch/", StringComparison.Ordinal) && r.Contains(".bundle", StringComparison.Ordinal));

    public string Sub(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Loads the update information the launch would have fetched.</summary>
    public static void SetUpdateInfo(string patchVersion, string resourceUrl)
    {
        string json = $$"""
            { "app_url": "", "app_version": "1.0.0", "eletronic_tag_url": "", "white_list": "", "game_server": [], "min_app_version": "1.0.0",
              "patch_version": "{{patchVersion}}", "pay_server": [], "resource_url": "{{resourceUrl}}", "sdk": {},
              "verify_app_version": "", "verify_patch_version": "", "verify_game_server": [], "verify_pay_server": [],
              "verify_resource_url": "", "verify_sdk": {} }
            """;
        UpdateInfoConfig.LoadUpdateInfoConfig(json);
    }

    /// <summary>Starts the package manager afresh over the same folders, as the next launch of the app would.</summary>
    public void StartManager()
    {
        PackageManager.Shutdown();
        PackageManager.Initialize(new PackageManagerOptions
        {
            CacheFolder = CacheRoot,
            BuiltinFolder = BuiltinRoot,
            ManifestPublicKeyPem = Key.PublicKeyPem,
            TrustedRoots = _roots,
        });
    }

    /// <summary>A resource package with one bundle per top folder ("folder/name" to text).</summary>
    public BuiltPackage BuildResources(string package, string version, params (string Path, string Text)[] files)
    {
        string folder = Sub($"content-{package}-{version}-{Guid.NewGuid():N}");
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return Builder.BuildPackage(PackageSource.FromResourceFolder(package, version, folder), PatchFolder);
    }

    /// <summary>The downloaded game (with its symbols), plus extra assemblies given as (file name, bytes).</summary>
    public BuiltPackage BuildCode(string package, string version, params (string File, byte[] Bytes)[] extra)
    {
        string folder = Sub($"code-{package}-{version}-{Guid.NewGuid():N}");
        foreach (string file in Directory.GetFiles(FixtureFolder)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var (file, bytes) in extra) File.WriteAllBytes(Path.Combine(folder, file), bytes);
        return Builder.BuildPackage(PackageSource.FromCodeFolder(package, version, folder), PatchFolder);
    }

    /// <summary>Supplementary metadata for the engine assembly.</summary>
    public BuiltPackage BuildMetadata(string package, string version)
    {
        string folder = Sub($"meta-{package}-{version}-{Guid.NewGuid():N}");
        File.Copy(typeof(Behaviour).Assembly.Location, Path.Combine(folder, "Engine.dll"));
        return Builder.BuildPackage(PackageSource.FromMetadataFolder(package, version, folder), PatchFolder);
    }

    /// <summary>Ships packages inside the app: the built-in copies and the "BuildinFileManifest" resource.</summary>
    public void ShipBuiltin(params BuiltPackage[] packages)
        => PatchBuilder.WriteBuiltinCopy(packages, BuiltinRoot, Path.Combine(Resources, "BuildinFileManifest.json"));

    public static HotUpdateSetting Setting(string defaultPackage, params (string Name, EPackageType Type)[] packages)
    {
        var setting = SettingsAsset.Create<HotUpdateSetting>();
        setting.playMode = PlayMode.Host;
        setting.retryDownloadTimes = 3;
        setting.patchConfig = new PatchConfig
        {
            defaultPackageName = defaultPackage,
            packageInfos = packages.Select(p => new PackageInfo { packageName = p.Name, packageType = p.Type }).ToArray(),
        };
        return setting;
    }

    /// <summary>The usual three packages: metadata, code and the default resources.</summary>
    public static HotUpdateSetting StandardSetting(int retries = 3)
    {
        var setting = Setting("Res", ("Meta", EPackageType.AOTMetaDlls), ("Code", EPackageType.HotUpdateDlls), ("Res", EPackageType.Resources));
        setting.retryDownloadTimes = retries;
        return setting;
    }

    /// <summary>A hot-update component on a boot object, with its setting in place before it wakes, as a scene load does.</summary>
    public static HotUpdater MakeUpdater(VaelHotUpdateSetting? setting)
    {
        var boot = new SceneObject("boot");
        boot.SetActive(false);
        var updater = boot.AddComponent<HotUpdater>();
        updater.setting = setting;
        boot.SetActive(true);
        return updater;
    }

    /// <summary>Runs one <see cref="HotUpdater.StartHotUpdate"/> inside a routine, as the boot component does, to its end.</summary>
    public (bool ok, string? error) RunUpdate(HotUpdater updater, float frameSeconds = 1f / 60f, Action? eachFrame = null)
    {
        var routine = updater.StartRoutine(updater.StartHotUpdate());
        Run(() => routine.IsDone, frameSeconds, eachFrame);
        Assert.Equal(RoutineState.Completed, routine.State);
        return updater.result;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; between frames only the processor is yielded to the
    /// network and file threads. The real-time limit guards against a hang.</summary>
    public void Run(Func<bool> done, float frameSeconds = 1f / 60f, Action? eachFrame = null, double limitSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("The hot update did not finish in time.");
            Host.Step(frameSeconds);
            eachFrame?.Invoke();
            if (!done()) Thread.Yield();
        }
    }

    public static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        try
        {
            PackageManager.Shutdown();
            Host.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Log.RemoveSink(Logs);
            Key.Dispose();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}

