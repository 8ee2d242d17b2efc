using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>What a hot-update operation knows about one package.</summary>
public class PackageHotUpdateDetail
{
    /// <summary>The package's name.</summary>
    public string packageName = "";

    /// <summary>The version the package's initialisation reported.</summary>
    public string localVersion = "";

    /// <summary>The version the package is updated to.</summary>
    public string remoteVersion = "";

    /// <summary>The package's downloader, once the downloaders are created.</summary>
    public PackageDownloader? downloader;
}
