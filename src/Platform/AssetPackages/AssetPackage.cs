using Engine;

namespace Platform.AssetPackages;

/// <summary>One named asset package: initialised in a play mode, brought up to date, downloaded and loaded from.</summary>
/// <remarks>Main thread only. Every operation it hands out runs in the manager's scheduler and is aborted when the
/// package is destroyed.</remarks>
public sealed class AssetPackage
{
    private readonly ManagerState _manager;
    private Action<string>? _beforeRetry;

    internal AssetPackage(string name, ManagerState manager)
    {
        Name = name;
        _manager = manager;
        Store = new BundleStore(name, manager.Options.CacheFolder, manager.Options.BuiltinFolder);
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>The play mode it was initialised in; meaningful once <see cref="IsInitialized"/>.</summary>
    public PlayMode PlayMode { get; private set; }

    /// <summary>True once an initialisation succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True once the package was destroyed; it can do nothing more.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The manifest in use, or null before one is known.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the manifest in use, or the empty text.</summary>
    public string PackageVersion => ActiveManifest is { } m ? m.PackageVersion : InitializedVersion;

    /// <summary>Where this package's downloads are kept.</summary>
    public string CacheFolder => Store.CacheFolder;

    /// <summary>Where this package's built-in copy is.</summary>
    public string BuiltinFolder => Store.BuiltinFolder;

    internal BundleStore Store { get; }
    internal ManagerState Manager => _manager;
    internal IBuiltinQueryService? BuiltinQuery { get; private set; }
    internal IRemoteAddressService? Remote { get; private set; }
    internal string InitializedVersion { get; private set; } = "";

    /// <summary>The before-retry hook handed to every downloader made after this call; null removes it.</summary>
    /// <remarks>A downloader calls it with the address that failed, after waiting 1 s of unscaled time, before it retries.</remarks>
    public void SetBeforeRetryHook(Action<string>? hook) => _beforeRetry = hook;

    /// <summary>The hook set by <see cref="SetBeforeRetryHook"/>.</summary>
    public Action<string>? BeforeRetryHook => _beforeRetry;

    /// <summary>Initialises the package; the operation reports the version it initialised with.</summary>
    public InitializeOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return Start(new InitializeOperation(this, parameters));
    }

    /// <summary>Asks the patch server for the package's latest version.</summary>
    /// <param name="appendTimeStamp">Adds a time stamp to the address so no cache answers.</param>
    /// <param name="timeoutSeconds">Longest wait for the answer.</param>
    public PackageVersionOperation RequestPackageVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
        => Start(new PackageVersionOperation(this, appendTimeStamp, Seconds(timeoutSeconds)));

    /// <summary>Makes the manifest of <paramref name="packageVersion"/> the active one, fetching it when no local copy has it.</summary>
    /// <param name="savePackageVersion">Remember the version in the cache, so the next run starts from it.</param>
    public UpdateManifestOperation UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion = true, int timeoutSeconds = 60)
        => Start(new UpdateManifestOperation(this, packageVersion, savePackageVersion, Seconds(timeoutSeconds)));

    /// <summary>Deletes cached files the active manifest no longer lists.</summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync() => Start(new ClearCacheOperation(this));

    /// <summary>A downloader for every bundle the active manifest needs that neither the cache nor the application has.</summary>
    /// <param name="parallelLimit">Most files fetched at once (at least 1).</param>
    /// <param name="retryCount">Retries of each failed file.</param>
    /// <param name="timeoutSeconds">Longest wait without data on one request.</param>
    /// <exception cref="InvalidOperationException">The package has no active manifest, or was destroyed.</exception>
    public PackageDownloader CreateDownloader(int parallelLimit, int retryCount, int timeoutSeconds = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelLimit, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(retryCount);
        var manifest = RequireManifest();
        var missing = manifest.Bundles.Where(NeedsDownload).ToList();
        return new PackageDownloader(this, missing, parallelLimit, retryCount, Seconds(timeoutSeconds), _beforeRetry);
    }

    /// <summary>The assets of the active manifest carrying <paramref name="tag"/>, in manifest order.</summary>
    public AssetRecord[] GetAssetInfos(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return RequireManifest().AssetsWithTag(tag).ToArray();
    }

    /// <summary>The asset at an address, or null.</summary>
    public AssetRecord? GetAssetInfo(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return RequireManifest().FindAsset(location);
    }

    /// <summary>Loads every asset of the bundle that holds <paramref name="location"/>, downloading the bundle if needed.</summary>
    /// <remarks>Text, code, symbol and metadata assets load as <see cref="TextAsset"/>s, data assets as <see cref="DataAsset"/>s,
    /// each named after its file name without the last suffix. Release the handle when done.</remarks>
    public AllAssetsHandle LoadAllAssetsAsync(string location, uint priority = 0)
    {
        ArgumentNullException.ThrowIfNull(location);
        return Start(new AllAssetsHandle(this, location, priority));
    }

    public override string ToString() => $"AssetPackage '{Name}' ({(IsDestroyed ? "destroyed" : IsInitialized ? PlayMode.ToString() : "uninitialised")})";

    /// <summary>Whether the bundle is read from the application's copy: offline always, otherwise when the built-in query
    /// service lists it and the copy is really there.</summary>
    internal bool IsBuiltin(BundleRecord bundle)
    {
        if (PlayMode == PlayMode.Offline) return Store.HasBuiltin(bundle);
        return BuiltinQuery is { } query && query.Query(Name, bundle.FileName, bundle.Crc32) && Store.HasBuiltin(bundle);
    }

    internal bool NeedsDownload(BundleRecord bundle) => PlayMode != PlayMode.Offline && !IsBuiltin(bundle) && !Store.IsCached(bundle);

    internal void CompleteInitialize(PlayMode mode, IBuiltinQueryService? query, IRemoteAddressService? remote, PackageManifest? manifest, string version)
    {
        PlayMode = mode;
        BuiltinQuery = query;
        Remote = remote;
        ActiveManifest = manifest;
        InitializedVersion = version;
        IsInitialized = true;
    }

    internal void SetActiveManifest(PackageManifest manifest) => ActiveManifest = manifest;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Whether downloads for this package must use HTTPS: code and metadata are only fetched that way.</summary>
    internal bool RequiresHttps => ActiveManifest is { HoldsCode: true };

    internal PackageManifest RequireManifest()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Package '{Name}' was destroyed.");
        if (!IsInitialized) throw new InvalidOperationException($"Package '{Name}' is not initialised.");
        return ActiveManifest ?? throw new InvalidOperationException($"Package '{Name}' has no manifest yet: update its manifest first.");
    }

    private T Start<T>(T operation) where T : PackageOperation
    {
        _manager.Scheduler.Start(operation, this);
        return operation;
    }

    private static TimeSpan Seconds(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 1, nameof(seconds));
        return TimeSpan.FromSeconds(seconds);
    }
}
