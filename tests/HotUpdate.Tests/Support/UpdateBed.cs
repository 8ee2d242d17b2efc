using System.Diagnostics;
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace HotUpdate.Tests.Support;

/// <summary>A headless engine over temp folders, a package manager with a fresh signing key, and a patch folder
/// reached through file:// addresses. Disposing removes everything it made.</summary>
public sealed class UpdateBed : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h9-hotupdate-" + Guid.NewGuid().ToString("N"));

    public UpdateBed()
    {
        PatchFolder = Sub("patch");
        Resources = Sub("data/Resources");
        DataFolder = Sub("data");
        Persistent = Sub("persistent");
        Key = PatchSigningKey.LoadOrCreate(Path.Combine(Sub("keys"), "signing.pem"));
        Builder = new PatchBuilder(Key);
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new HeadlessHost(new EngineOptions { ResourcesFolder = Resources, DataPath = DataFolder, PersistentDataPath = Persistent, AppVersion = "1.2.3" });
        PackageManager.Shutdown();
        PackageManager.Initialize(Options);
    }

    public HeadlessHost Host { get; }
    public PatchSigningKey Key { get; }
    public PatchBuilder Builder { get; }
    public string PatchFolder { get; }
    public string Resources { get; }
    public string DataFolder { get; }
    public string Persistent { get; }
    public string CacheRoot => Path.Combine(Persistent, "Packages");
    public string BuiltinRoot => Path.Combine(DataFolder, "BuiltinPackages");
    public CapturingLogSink Logs { get; } = new();

    /// <summary>file:// addresses into the patch folder.</summary>
    public FileRemote Remote => new(new Uri(PatchFolder.TrimEnd('/') + "/").AbsoluteUri.TrimEnd('/'));

    public PackageManagerOptions Options => new()
    {
        CacheFolder = CacheRoot,
        BuiltinFolder = BuiltinRoot,
        ManifestPublicKeyPem = Key.PublicKeyPem,
    };

    public string Sub(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A resource package of text files ("folder/name" to text; one bundle per top folder).</summary>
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

    /// <summary>A package of raw assets in one bundle.</summary>
    public BuiltPackage BuildAssets(string package, string version, params AssetSource[] assets)
        => Builder.BuildPackage(new PackageSource(package, version, [new BundleSource("assets", assets)]), PatchFolder);

    /// <summary>Ships packages inside the app: the built-in copies and the "BuildinFileManifest" resource.</summary>
    public void ShipBuiltin(params BuiltPackage[] packages)
        => PatchBuilder.WriteBuiltinCopy(packages, BuiltinRoot, Path.Combine(Resources, "BuildinFileManifest.json"));

    /// <summary>Steps frames until <paramref name="done"/> holds. File work runs on the thread pool, so between frames
    /// the loop only yields the processor; the real-time limit guards against a hang.</summary>
    public int Run(Func<bool> done, float frameSeconds = 1f / 60f, double limitSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("The engine did not reach the expected state in time.");
            Host.Step(frameSeconds);
            frames++;
            if (!done()) Thread.Yield();
        }
        return frames;
    }

    public void Dispose()
    {
        try
        {
            PackageManager.Shutdown();
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(Logs);
            Key.Dispose();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
