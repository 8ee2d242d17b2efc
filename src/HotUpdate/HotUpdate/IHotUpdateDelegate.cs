using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>Receives the steps of a <see cref="VaelHotUpdateOperation"/> and supplies its inputs.</summary>
/// <remarks>The step callbacks (initialised, versions, manifests, cache cleared, downloaders created, downloaded)
/// must eventually call the operation's <see cref="VaelHotUpdateOperation.Continue"/> or
/// <see cref="VaelHotUpdateOperation.Done"/>; until one of them does, the operation stays in its state.</remarks>
public interface IHotUpdateDelegate
{
    /// <summary>The initialisation parameters of one package.</summary>
    InitializeParameters? GetInitializeParameters(VaelHotUpdateOperation operation, IPackageInfo info)
        => DefaultHotUpdate.GetInitializeParameters(operation, info);

    /// <summary>The version to update a package to; null or empty asks the patch server.</summary>
    string? GetRemoteVersion(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail) => null;

    /// <summary>Every package was initialised.</summary>
    void OnInitializedAllPackages(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnInitializedAllPackages(operation);

    /// <summary>Every package knows the version it goes to.</summary>
    void OnUpdatedAllPackagesVersion(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnUpdatedAllPackagesVersion(operation);

    /// <summary>Every package's manifest is the one of its new version.</summary>
    void OnUpdatedAllPackagesManifest(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnUpdatedAllPackagesManifest(operation);

    /// <summary>Stale cached files were removed.</summary>
    void OnClearedAllPackagesCache(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnClearedAllPackagesCache(operation);

    /// <summary>Every package has its downloader; the totals are known.</summary>
    void OnCreatedAllPackagesDownloader(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnCreatedAllPackagesDownloader(operation);

    /// <summary>A file failed for good; the operation is not advanced by this call.</summary>
    void OnDownloadError(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail, string fileName, string error)
        => DefaultHotUpdate.OnDownloadError(operation, detail, fileName, error);

    /// <summary>A downloader moved on.</summary>
    void OnDownloadProgress(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail) => DefaultHotUpdate.OnDownloadProgress(operation, detail);

    /// <summary>Every downloader finished.</summary>
    void OnDownloadedAllPackagesFiles(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnDownloadedAllPackagesFiles(operation);
}
