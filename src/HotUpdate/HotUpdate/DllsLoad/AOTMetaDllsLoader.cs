using Engine;
using Platform.AssetPackages;
using Platform.Code;

namespace Vael.Runtime;

/// <summary>Registers the supplementary metadata of a metadata package for assemblies compiled ahead of time into the application.</summary>
public class AOTMetaDllsLoader : IDllsLoader
{
    /// <summary>The address of one metadata file, by which the bundle holding all of them is found.</summary>
    /// <remarks>Must match how the patch server's packages are built (see the patch builder's content conventions).</remarks>
    public const string METADATA_LOCATION = "AOTMetaDlls/Engine" + HotUpdateDllsLoader.DLL_EXTENSION + HotUpdateDllsLoader.FILE_EXTENSION;

    private bool _disposed;

    /// <summary>A loader for the package <paramref name="packageName"/>, which must exist.</summary>
    /// <exception cref="InvalidOperationException">No package of that name exists.</exception>
    public AOTMetaDllsLoader(string packageName)
    {
        package = PackageManager.TryGetPackage(packageName) ?? throw new InvalidOperationException("未找到 '" + packageName + "' Bundlex 包");
    }

    public AssetPackage package { get; }

    public AllAssetsHandle? handle { get; private set; }

    /// <summary>Loads the bundle holding <see cref="METADATA_LOCATION"/>.</summary>
    public AllAssetsHandle? StartLoadAssets() => StartLoadAssets(METADATA_LOCATION);

    /// <summary>Loads every asset of the bundle that holds <paramref name="location"/>, as text assets, priority 0.</summary>
    public AllAssetsHandle StartLoadAssets(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        handle = package.LoadAllAssetsAsync(location, 0);
        return handle;
    }

    /// <summary>Registers each loaded text asset as supplementary metadata in superset mode; the first refusal ends the walk.</summary>
    public (bool ok, string? error) LoadDlls()
    {
        Log.Info("AOTMetaDllsLoader LoadDlls");
        if (handle is not { IsDone: true } loaded) return (false, "AOTMetaDlls 资源未加载完毕");
        if (loaded.Status != OperationStatus.Succeeded) return (false, ErrorOf(loaded, package));

        foreach (var asset in loaded.AllAssetObjects)
        {
            if (asset is not TextAsset text)
            {
                Log.Warning("AOTMetaDllsLoader: {0} is a {1}, not a text asset; skipped", asset.Name, asset.GetType().Name);
                continue;
            }
            var code = CodeRuntime.RegisterSupplementaryMetadata(text.ToArray(), MetadataMode.Superset);
            if (code != MetadataError.Ok) return (false, $"AOTMetaDlls {text.Name} was refused by the code runtime: {code}");
            Log.Info("Loaded AOT metadata {0}: {1} bytes", text.Name, text.Bytes.Length);
        }
        return (true, null);
    }

    /// <summary>Releases the handle and destroys the package; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        handle?.Release();
        PackageManager.DestroyPackage(package.Name);
        GC.SuppressFinalize(this);
    }

    internal static string ErrorOf(AllAssetsHandle handle, AssetPackage package)
        => handle.LastError.Length > 0 ? handle.LastError : $"the assets of package '{package.Name}' could not be loaded";
}
