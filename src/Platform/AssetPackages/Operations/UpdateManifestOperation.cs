using Engine;

namespace Platform.AssetPackages;

/// <summary>Makes one version's manifest the active one: from the cache, the built-in copy or the patch server.</summary>
/// <remarks>A fetched manifest is accepted only with a valid signature for the app's key and only if it names this
/// package and version; it is then written to the cache (atomically) and, when asked, the version is saved.</remarks>
public sealed class UpdateManifestOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly string _version;
    private readonly bool _save;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
    private Task<PackageManifest>? _work;

    internal UpdateManifestOperation(AssetPackage package, string version, bool save, TimeSpan timeout)
    {
        _package = package;
        _version = version ?? "";
        _save = save;
        _timeout = timeout;
    }

    /// <summary>The version asked for.</summary>
    public string PackageVersion => _version;

    protected override void OnStart()
    {
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (!_package.IsInitialized) { MarkFailed($"package '{_package.Name}' is not initialised"); return; }
        if (!PackageFileNames.TryValidate(_version, out string why)) { MarkFailed($"package '{_package.Name}': version refused: {why}"); return; }

        try
        {
            if (_package.ActiveManifest is { } active && active.PackageVersion == _version) { Activate(active); return; }
            if (ManifestFiles.TryReadManifest(_package, _package.CacheFolder, _version, "cached copy", out var cached, out string cacheError)) { Activate(cached!); return; }
            if (cacheError.Length > 0) Log.Warning("Package '{0}': ignoring a cached manifest: {1}", _package.Name, cacheError);
            if (ManifestFiles.TryReadManifest(_package, _package.BuiltinFolder, _version, "built-in copy", out var builtin, out string builtinError)) { Activate(builtin!); return; }
            if (builtinError.Length > 0) Log.Warning("Package '{0}': ignoring a built-in manifest: {1}", _package.Name, builtinError);
        }
        catch (IOException e)
        {
            MarkFailed($"package '{_package.Name}': a local manifest could not be read: {e.Message}");
            return;
        }

        if (_package.PlayMode == PlayMode.Offline || _package.Remote is not { } remote)
        {
            MarkFailed($"package '{_package.Name}' has no manifest of version {_version} and cannot fetch one offline");
            return;
        }
        string file = PackageFileNames.ManifestFile(_package.Name, _version);
        string[] addresses = PackageVersionOperation.Addresses(remote, file);
        var package = _package;
        string version = _version;
        _work = Task.Run(async () =>
        {
            string lastError = "";
            foreach (string address in addresses)
            {
                try
                {
                    var uri = FileFetcher.ParseAddress(address);
                    byte[] bytes = await FileFetcher.For(uri, package.Manager.Http)
                        .GetBytesAsync(uri, ManifestSignature.MaxFileBytes, _timeout, false, _cancel.Token).ConfigureAwait(false);
                    if (!ManifestFiles.TryOpen(bytes, package, version, address, out var manifest, out string error)) { lastError = error; continue; }
                    if (manifest!.HoldsCode && uri.Scheme != Uri.UriSchemeHttps)
                    {
                        lastError = $"{address}: refused: package '{package.Name}' holds code, which is fetched over HTTPS only";
                        continue;
                    }
                    // Not flushed: the cached manifest's signature is checked whenever it is read, so one a power cut
                    // emptied is refused then and fetched again.
                    AtomicFile.WriteAllBytes(package.Store.CachePath(file), bytes, flushToDisk: false);
                    return manifest;
                }
                catch (FetchException e) { lastError = e.Message; }
                catch (IOException e) { lastError = $"{address}: the manifest could not be cached: {e.Message}"; }
            }
            throw new FetchException($"Could not update the manifest of package '{package.Name}' to {version}: {lastError}");
        });
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work) return;
        if (work.IsCompletedSuccessfully) Activate(work.Result);
        else MarkFailed(work.Exception?.GetBaseException().Message ?? "the manifest request was cancelled");
    }

    protected override void OnAbort() => _cancel.Cancel();

    private void Activate(PackageManifest manifest)
    {
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (_save)
        {
            // Not flushed either: an emptied version file is refused when read and the package starts from what it has.
            try { AtomicFile.WriteAllBytes(_package.Store.CachePath(PackageFileNames.VersionFile(_package.Name)), System.Text.Encoding.UTF8.GetBytes(manifest.PackageVersion), flushToDisk: false); }
            catch (IOException e) { MarkFailed($"package '{_package.Name}': the version could not be saved: {e.Message}"); return; }
        }
        _package.SetActiveManifest(manifest);
        MarkSucceeded();
    }
}
