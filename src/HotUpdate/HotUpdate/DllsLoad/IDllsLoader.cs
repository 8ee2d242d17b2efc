using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>Turns one code or metadata package into running code: loads its bundle's assets, then hands the bytes to the code runtime.</summary>
/// <remarks>Disposing releases the handle and destroys the package.</remarks>
public interface IDllsLoader : IDisposable
{
    /// <summary>The package the loader reads.</summary>
    AssetPackage package { get; }

    /// <summary>The load of all assets of the bundle, or null before <see cref="StartLoadAssets"/> (or when it found nothing to load).</summary>
    AllAssetsHandle? handle { get; }

    /// <summary>Starts the asynchronous load; null when the package holds nothing this loader can load (the reason is logged).</summary>
    AllAssetsHandle? StartLoadAssets();

    /// <summary>Loads the loaded bytes into the code runtime; error is null on success.</summary>
    (bool ok, string? error) LoadDlls();
}
