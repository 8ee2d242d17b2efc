using System.Diagnostics;
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>A headless engine, a package manager with a fresh signing key, and folders for the patch, the cache and the built-in copy.</summary>
public sealed class PackageTestBed : IDisposable
{
    private readonly TempFolder _root = new("bed");

    public PackageTestBed(Func<HttpMessageHandler>? httpHandler = null, Engine.Net.TrustedRoots? roots = null,
        Func<PackageManagerOptions, PackageManagerOptions>? configure = null)
    {
        Roots = roots;
        Configure = configure;
        PatchFolder = _root.Sub("patch");
        Persistent = _root.Sub("persistent");
        DataFolder = _root.Sub("data");
        Resources = _root.Sub("data/Resources");
        Key = PatchSigningKey.LoadOrCreate(System.IO.Path.Combine(_root.Sub("keys"), "signing.pem"));
        Builder = new PatchBuilder(Key);
        HttpHandler = httpHandler;
        Host = new HeadlessHost(new EngineOptions { ResourcesFolder = Resources, DataPath = DataFolder, PersistentDataPath = Persistent });
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        StartManager();
    }

    public HeadlessHost Host { get; private set; }
    public PatchSigningKey Key { get; }
    public PatchBuilder Builder { get; }
    public string PatchFolder { get; }
    public string Persistent { get; }
    public string DataFolder { get; }
    public string Resources { get; }
    public string CacheRoot => System.IO.Path.Combine(Persistent, "Packages");
    public string BuiltinRoot => System.IO.Path.Combine(DataFolder, "BuiltinPackages");
    public CapturingLogSink Logs { get; } = new();
    public Func<HttpMessageHandler>? HttpHandler { get; }
    public Engine.Net.TrustedRoots? Roots { get; }

    /// <summary>Changes the options of every manager the bed starts.</summary>
    public Func<PackageManagerOptions, PackageManagerOptions>? Configure { get; }

    public string Folder(string name) => _root.Sub(name);

    public PackageManagerOptions Options
    {
        get
        {
            var options = new PackageManagerOptions
            {
                CacheFolder = CacheRoot,
                BuiltinFolder = BuiltinRoot,
                ManifestPublicKeyPem = Key.PublicKeyPem,
                HttpHandlerFactory = HttpHandler,
                TrustedRoots = Roots,
            };
            return Configure is null ? options : Configure(options);
        }
    }

    /// <summary>Starts the manager afresh over the same folders, as the next run of the app would.</summary>
    public void StartManager()
    {
        PackageManager.Shutdown();
        PackageManager.Initialize(Options);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds. File and socket work runs on the thread pool, so the
    /// loop yields the processor between frames; the deadline only guards against a hang.</summary>
    public void Run(Func<bool> done, float frameSeconds = 1f / 60f, double deadlineSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > deadlineSeconds) throw new TimeoutException("The engine did not reach the expected state in time.");
            Host.Step(frameSeconds);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs an operation to completion.</summary>
    public T Complete<T>(T operation) where T : PackageOperation
    {
        Run(() => operation.IsDone);
        return operation;
    }

    /// <summary>Creates and initialises a host-mode package against <paramref name="remote"/>.</summary>
    public AssetPackage HostPackage(string name, IRemoteAddressService remote, IBuiltinQueryService? builtins = null)
    {
        var package = PackageManager.CreatePackage(name);
        var init = Complete(package.InitializeAsync(new HostModeParameters { RemoteAddressService = remote, BuiltinQueryService = builtins }));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Version request, manifest update, cache clearing: the steps before a download.</summary>
    public void UpdateToLatest(AssetPackage package)
    {
        var version = Complete(package.RequestPackageVersionAsync());
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = Complete(package.UpdatePackageManifestAsync(version.PackageVersion));
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        var clear = Complete(package.ClearUnusedCacheFilesAsync());
        Assert.True(clear.Status == OperationStatus.Succeeded, clear.Error);
    }

    /// <summary>A downloader for the package, begun and run to its end.</summary>
    public PackageDownloader Download(AssetPackage package, int parallel = 4, int retries = 2)
    {
        var downloader = package.CreateDownloader(parallel, retries);
        downloader.BeginDownload();
        return Complete(downloader);
    }

    /// <summary>A resource folder with one subfolder per entry of <paramref name="files"/> ("sub/name" to text).</summary>
    public string ResourceFolder(string name, params (string Path, string Text)[] files)
    {
        string folder = Folder(name);
        foreach (var (path, text) in files)
        {
            string full = System.IO.Path.Combine(folder, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return folder;
    }

    public void Dispose()
    {
        PackageManager.Shutdown();
        Host.Dispose();
        Log.RemoveSink(Logs);
        Key.Dispose();
        _root.Dispose();
    }
}
