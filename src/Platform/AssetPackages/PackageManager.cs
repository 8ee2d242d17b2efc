using System.Security.Cryptography;
using Engine;

namespace Platform.AssetPackages;

/// <summary>The asset-package manager: packages by name, a default package and the operation scheduler.</summary>
/// <remarks>
/// Main thread only. <see cref="Initialize()"/> registers the scheduler as a <see cref="FramePhase.Operations"/> hook;
/// calls that need it initialise the manager from the resource "PackageManagerSettings" if nobody did. The manager
/// shuts down with the engine context.
/// </remarks>
public static class PackageManager
{
    private static ManagerState? _state;

    static PackageManager()
    {
        EngineContext.ShutDown += Shutdown;
    }

    /// <summary>True between <see cref="Initialize()"/> and <see cref="Shutdown"/>.</summary>
    public static bool IsInitialized => _state is not null;

    /// <summary>The options in use.</summary>
    public static PackageManagerOptions Options => Require().Options;

    /// <summary>Initialises from the resource "PackageManagerSettings" (or defaults); nothing happens when already initialised.</summary>
    public static void Initialize()
    {
        if (_state is null) Initialize(PackageManagerOptions.FromResources());
    }

    /// <summary>Initialises with explicit options.</summary>
    /// <exception cref="InvalidOperationException">Already initialised, or no engine is running.</exception>
    public static void Initialize(PackageManagerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_state is not null) throw new InvalidOperationException("The package manager is already initialised; shut it down first.");
        var context = EngineContext.Current ?? throw new InvalidOperationException("The package manager needs a running engine.");
        var state = new ManagerState(options);
        state.Hook = context.Frame.AddHook(FramePhase.Operations, state.Scheduler.Tick, "PackageManager.Operations");
        _state = state;
    }

    /// <summary>Aborts every operation (their waiters resume now), forgets every package and removes the frame hook.</summary>
    public static void Shutdown()
    {
        var state = _state;
        if (state is null) return;
        _state = null;
        foreach (var package in state.Packages.Values.ToArray()) package.MarkDestroyed();
        state.Scheduler.AbortAll("the package manager shut down");
        state.Packages.Clear();
        state.Hook?.Dispose();
        state.Dispose();
    }

    /// <summary>The default package, or null.</summary>
    public static AssetPackage? DefaultPackage => _state?.DefaultPackage;

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (package.IsDestroyed) throw new ArgumentException($"Package '{package.Name}' was destroyed.", nameof(package));
        EnsureInitialized().DefaultPackage = package;
    }

    /// <summary>A new, uninitialised package.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    /// <exception cref="InvalidOperationException">A package of that name exists.</exception>
    public static AssetPackage CreatePackage(string packageName)
    {
        if (!PackageFileNames.TryValidate(packageName, out string error)) throw new ArgumentException($"Package name refused: {error}.", nameof(packageName));
        var state = EnsureInitialized();
        if (state.Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' already exists.");
        var package = new AssetPackage(packageName, state);
        state.Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName)
        => packageName is not null && _state is { } state && state.Packages.TryGetValue(packageName, out var package) ? package : null;

    /// <summary>The package of that name.</summary>
    /// <exception cref="KeyNotFoundException">There is none.</exception>
    public static AssetPackage GetPackage(string packageName)
        => TryGetPackage(packageName) ?? throw new KeyNotFoundException($"No package named '{packageName}'.");

    /// <summary>Whether a package of that name exists.</summary>
    public static bool ContainsPackage(string packageName) => TryGetPackage(packageName) is not null;

    /// <summary>The packages, in creation order.</summary>
    public static IReadOnlyList<AssetPackage> Packages => _state is { } s ? s.Packages.Values.ToArray() : [];

    /// <summary>Shuts the package down and forgets it; its running operations are aborted and their waiters resume
    /// on the next frame. Destroying a missing package does nothing.</summary>
    public static void DestroyPackage(string packageName)
    {
        if (TryGetPackage(packageName) is not { } package) return;
        var state = _state!;
        state.Packages.Remove(packageName);
        if (ReferenceEquals(state.DefaultPackage, package)) state.DefaultPackage = null;
        package.MarkDestroyed();
        state.Scheduler.AbortPackage(package, $"package '{packageName}' was destroyed");
    }

    /// <summary>Starts an operation in the scheduler: it is set processing and its start hook runs at once.</summary>
    public static void StartOperation(PackageOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        EnsureInitialized().Scheduler.Start(operation, null);
    }

    /// <summary>Operations the scheduler holds now.</summary>
    public static int RunningOperationCount => _state?.Scheduler.Count ?? 0;

    internal static ManagerState EnsureInitialized()
    {
        Initialize();
        return _state!;
    }

    private static ManagerState Require()
        => _state ?? throw new InvalidOperationException("The package manager is not initialised.");
}

/// <summary>Everything one initialised manager holds.</summary>
internal sealed class ManagerState(PackageManagerOptions options) : IDisposable
{
    private HttpFileFetcher? _http;
    private ECDsa? _key;
    private string? _keyError;

    public PackageManagerOptions Options { get; } = options;
    public OperationScheduler Scheduler { get; } = new();
    public Dictionary<string, AssetPackage> Packages { get; } = new(StringComparer.Ordinal);
    public AssetPackage? DefaultPackage { get; set; }
    public IDisposable? Hook { get; set; }

    public HttpFileFetcher Http
    {
        get
        {
            lock (Scheduler)
                return _http ??= new HttpFileFetcher(Options.HttpHandlerFactory?.Invoke()
                                                     ?? HttpFileFetcher.CreateDefaultHandler(Options.TrustedRoots ?? Engine.Net.TrustedRoots.Shared));
        }
    }

    /// <summary>The manifest key, or null with the reason when none is usable.</summary>
    public ECDsa? ManifestKey(out string error)
    {
        lock (Scheduler)
            return ManifestKeyLocked(out error);
    }

    private ECDsa? ManifestKeyLocked(out string error)
    {
        if (_key is null && _keyError is null)
        {
            if (string.IsNullOrWhiteSpace(Options.ManifestPublicKeyPem))
                _keyError = $"no manifest public key is configured (set manifestPublicKeyPem in {PackageManagerSettings.ResourceName})";
            else
            {
                try { _key = ManifestSignature.ImportPublicKey(Options.ManifestPublicKeyPem); }
                catch (ArgumentException e) { _keyError = e.Message; }
            }
        }
        error = _keyError ?? "";
        return _key;
    }

    public void Dispose()
    {
        _http?.Dispose();
        _key?.Dispose();
    }
}
