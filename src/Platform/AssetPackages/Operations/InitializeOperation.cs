using Engine;

namespace Platform.AssetPackages;

/// <summary>Initialises a package in a play mode; reports the version it initialised with.</summary>
/// <remarks>
/// Offline: the built-in copy, which must exist. Host: the cached version if its manifest verifies, else the
/// built-in copy, else no manifest yet (version empty). Web: the built-in query service's version, with the built-in
/// manifest when the application ships that version.
/// </remarks>
public sealed class InitializeOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly InitializeParameters _parameters;

    internal InitializeOperation(AssetPackage package, InitializeParameters parameters)
    {
        _package = package;
        _parameters = parameters;
    }

    /// <summary>The package version the package initialised with; empty when it has no local manifest.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override void OnStart()
    {
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (_package.IsInitialized) { MarkFailed($"package '{_package.Name}' is already initialised"); return; }
        switch (_parameters)
        {
            case OfflineModeParameters:
                InitializeOffline();
                break;
            case HostModeParameters host:
                InitializeHost(host.BuiltinQueryService, host.RemoteAddressService);
                break;
            case WebModeParameters web:
                InitializeWeb(web.BuiltinQueryService, web.RemoteAddressService);
                break;
            default:
                MarkFailed($"package '{_package.Name}': play mode {_parameters.Mode} works only inside the editor");
                break;
        }
    }

    private void InitializeOffline()
    {
        if (!ManifestFiles.TryReadFolder(_package, _package.BuiltinFolder, "built-in copy", out var manifest, out string error))
        {
            MarkFailed(error.Length > 0 ? error : $"package '{_package.Name}' has no built-in copy in {_package.BuiltinFolder}");
            return;
        }
        Finish(PlayMode.Offline, null, null, manifest!);
    }

    private void InitializeHost(IBuiltinQueryService? query, IRemoteAddressService? remote)
    {
        if (remote is null) { MarkFailed($"package '{_package.Name}': host mode needs a remote-address service"); return; }
        if (ManifestFiles.TryReadFolder(_package, _package.CacheFolder, "cached copy", out var cached, out string cacheError))
        {
            Finish(PlayMode.Host, query, remote, cached!);
            return;
        }
        if (cacheError.Length > 0) Log.Warning("Package '{0}': ignoring its cache: {1}", _package.Name, cacheError);
        if (!ManifestFiles.TryReadFolder(_package, _package.BuiltinFolder, "built-in copy", out var builtin, out string builtinError) && builtinError.Length > 0)
        {
            MarkFailed(builtinError);
            return;
        }
        Finish(PlayMode.Host, query, remote, builtin);
    }

    private void InitializeWeb(IBuiltinQueryService? query, IRemoteAddressService? remote)
    {
        if (remote is null) { MarkFailed($"package '{_package.Name}': web mode needs a remote-address service"); return; }
        string version = query is null ? "" : query.GetVersion(_package.Name) ?? "";
        PackageManifest? manifest = null;
        if (version.Length > 0)
        {
            if (!PackageFileNames.TryValidate(version, out string why)) { MarkFailed($"package '{_package.Name}': built-in version refused: {why}"); return; }
            if (!ManifestFiles.TryReadManifest(_package, _package.BuiltinFolder, version, "built-in copy", out manifest, out string error) && error.Length > 0)
            {
                MarkFailed(error);
                return;
            }
        }
        _package.CompleteInitialize(PlayMode.Web, query, remote, manifest, version);
        PackageVersion = version;
        MarkSucceeded();
    }

    private void Finish(PlayMode mode, IBuiltinQueryService? query, IRemoteAddressService? remote, PackageManifest? manifest)
    {
        string version = manifest is null ? "" : manifest.PackageVersion;
        _package.CompleteInitialize(mode, query, remote, manifest, version);
        PackageVersion = version;
        MarkSucceeded();
    }
}
