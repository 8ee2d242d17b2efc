using Engine;

namespace Platform.AssetPackages;

/// <summary>Loads every asset of the bundle that holds one address; the loaded objects are handed out in bundle order.</summary>
/// <remarks>
/// The bundle comes from the built-in copy when the built-in query service lists it, else from the cache, else it is
/// downloaded (host and web modes). It is checked against the manifest (size, CRC-32, SHA-256) every time it is read;
/// a damaged cached copy is dropped and fetched again once.
/// </remarks>
public sealed class AllAssetsHandle : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly string _location;
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<EngineObject> _objects = new();
    private Task<List<BundleEntry>>? _work;
    private long _totalBytes;
    private long _downloadedBytes;
    private bool _downloadDone;
    private bool _released;

    internal AllAssetsHandle(AssetPackage package, string location, uint priority)
    {
        _package = package;
        _location = location;
        Priority = priority;
    }

    /// <summary>The address the load was asked for.</summary>
    public string Location => _location;

    /// <summary>Priority asked for; loads run as they come.</summary>
    public uint Priority { get; }

    /// <summary>The error of the load, or the empty text.</summary>
    public string LastError => Error;

    /// <summary>The loaded objects in bundle order; empty until the load succeeded and after release.</summary>
    public IReadOnlyList<EngineObject> AllAssetObjects => _objects;

    /// <summary>The loaded object at <see cref="Location"/> itself, or null before the load succeeded.</summary>
    public EngineObject? AssetObject { get; private set; }

    /// <summary>The bundle file the location is in, once known.</summary>
    public string BundleName { get; private set; } = "";

    /// <summary>How far the bundle's download has come (done with 0 bytes when it was local).</summary>
    public DownloadStatus GetDownloadStatus()
        => new(_downloadDone || IsFinal, Interlocked.Read(ref _totalBytes), Math.Min(Interlocked.Read(ref _downloadedBytes), Interlocked.Read(ref _totalBytes)));

    /// <summary>Destroys the loaded objects and forgets them; calling it again does nothing.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _cancel.Cancel();
        foreach (var obj in _objects) EngineObject.Destroy(obj);
        _objects.Clear();
        AssetObject = null;
    }

    protected override void OnStart()
    {
        PackageManifest manifest;
        try { manifest = _package.RequireManifest(); }
        catch (InvalidOperationException e) { MarkFailed(e.Message); return; }
        if (manifest.FindAsset(_location) is not { } asset) { MarkFailed($"package '{_package.Name}' has no asset at '{_location}'"); return; }
        var bundle = manifest.FindBundle(asset.BundleName)!;
        BundleName = bundle.FileName;

        var store = _package.Store;
        string? builtin = _package.IsBuiltin(bundle) ? store.BuiltinPath(bundle.FileName) : null;
        string cached = store.CachePath(bundle.FileName);
        bool canFetch = _package.PlayMode != PlayMode.Offline && _package.Remote is not null;
        if (builtin is null && !store.IsCached(bundle))
        {
            if (!canFetch) { MarkFailed($"package '{_package.Name}': {bundle.FileName} is neither built in nor cached, and offline mode cannot fetch it"); return; }
            Interlocked.Exchange(ref _totalBytes, bundle.Size);
        }
        else _downloadDone = true;

        Func<Task>? fetch = canFetch ? MakeFetch(bundle) : null;
        _work = Task.Run(async () =>
        {
            string path = builtin ?? cached;
            if (builtin is null && !store.IsCached(bundle)) await fetch!().ConfigureAwait(false);
            byte[] bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            string? wrong = BundleStore.Verify(bytes, bundle);
            if (wrong is not null)
            {
                if (builtin is not null) throw new FetchException($"The built-in copy of package '{_package.Name}' is damaged: {wrong}.");
                if (fetch is null) throw new FetchException($"The cached copy of package '{_package.Name}' is damaged: {wrong}.");
                Log.Warning("Package '{0}': dropping a damaged cached file: {1}", _package.Name, wrong);
                BundleStore.TryDelete(cached);
                Interlocked.Exchange(ref _totalBytes, bundle.Size);
                await fetch().ConfigureAwait(false);
                bytes = await File.ReadAllBytesAsync(cached, _cancel.Token).ConfigureAwait(false);
                wrong = BundleStore.Verify(bytes, bundle);
                if (wrong is not null) throw new FetchException($"Package '{_package.Name}': {wrong}.");
            }
            _downloadDone = true;
            if (!BundleFile.TryRead(bytes, out var entries, out string error))
                throw new FetchException($"Package '{_package.Name}': {bundle.FileName} is not a readable bundle: {error}.");
            return entries;
        });
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work) return;
        if (!work.IsCompletedSuccessfully)
        {
            MarkFailed(work.Exception?.GetBaseException().Message ?? "the load was cancelled");
            return;
        }
        if (_released) { MarkFailed("the handle was released before the load finished"); return; }
        foreach (var entry in work.Result)
        {
            string name = AssetName(entry.Address);
            EngineObject asset = entry.Kind == AssetKind.Data ? new DataAsset(name, entry.Bytes) : new TextAsset(name, entry.Bytes);
            _objects.Add(asset);
            if (entry.Address == _location) AssetObject = asset;
        }
        MarkSucceeded();
    }

    protected override void OnAbort() => _cancel.Cancel();

    /// <summary>An asset's object name: its file name without the last suffix ("Game.dll.bytes" is "Game.dll").</summary>
    public static string AssetName(string address)
    {
        string file = address[(address.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private Func<Task> MakeFetch(BundleRecord bundle)
    {
        var package = _package;
        var remote = package.Remote!;
        bool https = package.RequiresHttps;
        return async () =>
        {
            string lastError = "";
            foreach (string address in PackageVersionOperation.Addresses(remote, bundle.FileName))
            {
                try
                {
                    var uri = FileFetcher.ParseAddress(address);
                    await package.Store.FetchAsync(FileFetcher.For(uri, package.Manager.Http), uri, bundle, package.Manager.Options.Limits(TimeSpan.FromSeconds(60)), https,
                        n => Interlocked.Exchange(ref _downloadedBytes, n), _cancel.Token).ConfigureAwait(false);
                    return;
                }
                catch (FetchException e) { lastError = e.Message; }
            }
            throw new FetchException($"Package '{package.Name}': {bundle.FileName} could not be downloaded: {lastError}");
        };
    }
}
