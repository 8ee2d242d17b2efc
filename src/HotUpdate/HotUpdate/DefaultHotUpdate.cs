using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>What every hot-update delegate does unless it says otherwise.</summary>
public static class DefaultHotUpdate
{
    /// <summary>Parameters for the operation's play mode: offline as they are; host and web with the package's
    /// remote-address service and its built-in query service (or the operation's default one).</summary>
    /// <exception cref="NotSupportedException">Editor simulation: there is no editor in the application.</exception>
    public static InitializeParameters? GetInitializeParameters(VaelHotUpdateOperation operation, IPackageInfo info)
    {
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentNullException.ThrowIfNull(info);
        switch (operation.playMode)
        {
            case PlayMode.EditorSimulation:
                throw new NotSupportedException("The editor-simulation play mode works only inside the engine's editor.");
            case PlayMode.Offline:
                return new OfflineModeParameters();
            case PlayMode.Host:
                return new HostModeParameters
                {
                    RemoteAddressService = info.remoteServices,
                    BuiltinQueryService = info.buildinQueryServices ?? operation.defaultBuildinQueryServices,
                };
            case PlayMode.Web:
                return new WebModeParameters
                {
                    RemoteAddressService = info.remoteServices,
                    BuiltinQueryService = info.buildinQueryServices ?? operation.defaultBuildinQueryServices,
                };
            default:
                return null;
        }
    }

    /// <summary>Logs each package's version, then continues in host or web mode and finishes otherwise.</summary>
    public static void OnInitializedAllPackages(VaelHotUpdateOperation operation)
    {
        foreach (var detail in operation.handlingPackageDetails.Values)
            Log.Info("Initialized package: " + detail.packageName + " version: " + LogText.Quote(detail.localVersion));
        if (operation.playMode is PlayMode.Host or PlayMode.Web) operation.Continue();
        else operation.Done();
    }

    /// <summary>Logs each package's local and remote version, then continues.</summary>
    public static void OnUpdatedAllPackagesVersion(VaelHotUpdateOperation operation)
    {
        foreach (var detail in operation.handlingPackageDetails.Values)
            Log.Info("Updated package " + detail.packageName + " version: " + LogText.Quote(detail.localVersion) + " version: " + LogText.Quote(detail.remoteVersion));
        operation.Continue();
    }

    /// <summary>Logs, then finishes in web mode (files come when loaded) and continues otherwise.</summary>
    public static void OnUpdatedAllPackagesManifest(VaelHotUpdateOperation operation)
    {
        Log.Info("Updated all package manifest");
        if (operation.playMode == PlayMode.Web) operation.Done();
        else operation.Continue();
    }

    /// <summary>Logs, then continues.</summary>
    public static void OnClearedAllPackagesCache(VaelHotUpdateOperation operation)
    {
        Log.Info("Cleared all package cache");
        operation.Continue();
    }

    /// <summary>Finishes when there is nothing to download, else continues.</summary>
    public static void OnCreatedAllPackagesDownloader(VaelHotUpdateOperation operation)
    {
        if (operation.totalDownloadCount == 0) operation.Done();
        else operation.Continue();
    }

    /// <summary>Logs the error; retrying is the downloader's business.</summary>
    public static void OnDownloadError(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail, string fileName, string error)
    {
        Log.Error("Download error : " + detail.packageName + " - " + fileName + " - " + error);
    }

    /// <summary>Logs the package's progress and the operation's.</summary>
    public static void OnDownloadProgress(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail)
    {
        if (detail.downloader is { } downloader)
            Log.Info("Package " + detail.packageName + " download progress : " + Counts(downloader.CurrentDownloadCount, downloader.TotalDownloadCount,
                downloader.CurrentDownloadBytes, downloader.TotalDownloadBytes));
        Log.Info("Total download progress : " + Counts(operation.currentDownloadCount, operation.totalDownloadCount,
            operation.currentDownloadBytes, operation.totalDownloadBytes));
    }

    /// <summary>Logs, then continues.</summary>
    public static void OnDownloadedAllPackagesFiles(VaelHotUpdateOperation operation)
    {
        Log.Info("Downloaded all package files");
        operation.Continue();
    }

    private static string Counts(int currentCount, int totalCount, long currentBytes, long totalBytes)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1} {2}/{3}", currentCount, totalCount, currentBytes, totalBytes);
}
