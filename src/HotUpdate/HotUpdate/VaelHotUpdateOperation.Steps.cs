using System.Collections;
using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

// The six steps. A routine remembers its state, passes every awaited platform operation through CheckContext and,
// when it finishes, sets the next trigger and hands over to the delegate.
public partial class VaelHotUpdateOperation
{
    /// <summary>Creates (when missing) and initialises each package in order; records the version each reports.</summary>
    protected virtual IEnumerator InitializePackages()
    {
        const EHotUpdateState state = EHotUpdateState.InitializePackages;
        foreach (var info in _infos)
        {
            string name = info.packageName;
            // A name listed twice shares one detail; the package is initialised once.
            if (_details.ContainsKey(name)) continue;
            var package = PackageManager.TryGetPackage(name) ?? PackageManager.CreatePackage(name);

            InitializeParameters? parameters;
            try { parameters = _hotUpdateDelegate.GetInitializeParameters(this, info); }
            catch (Exception e)
            {
                Fail(Text("{0} {1} initializeParameters error: {2}", name, playMode, e.Message));
                yield break;
            }
            if (parameters is null)
            {
                Fail(Text("{0} {1} initializeParameters is null", name, playMode));
                yield break;
            }

            var initialization = package.InitializeAsync(parameters);
            if (initialization is null)
            {
                Fail(Text("{0} {1} initializationOperation is null", name, playMode));
                yield break;
            }
            yield return initialization;
            if (!CheckContext(state, initialization)) yield break;
            GetPackageHotUpdateDetail(name).localVersion = initialization.PackageVersion;
        }
        _nextTrigger = EHotUpdateState.UpdatePackagesVersion;
        _hotUpdateDelegate.OnInitializedAllPackages(this);
    }

    /// <summary>Takes each package's version from the delegate, or asks the patch server when it gives none.</summary>
    protected virtual IEnumerator UpdatePackagesVersion()
    {
        const EHotUpdateState state = EHotUpdateState.UpdatePackagesVersion;
        foreach (var detail in _details.Values.ToArray())
        {
            string? version = _hotUpdateDelegate.GetRemoteVersion(this, detail);
            if (!string.IsNullOrEmpty(version))
            {
                detail.remoteVersion = version;
                continue;
            }
            var request = PackageManager.GetPackage(detail.packageName).RequestPackageVersionAsync(true, RequestTimeoutSeconds);
            yield return request;
            if (!CheckContext(state, request)) yield break;
            detail.remoteVersion = request.PackageVersion;
        }
        _nextTrigger = EHotUpdateState.UpdatePackagesManifest;
        _hotUpdateDelegate.OnUpdatedAllPackagesVersion(this);
    }

    /// <summary>Makes each package's manifest the one of its remote version (saving the version locally).</summary>
    protected virtual IEnumerator UpdatePackagesManifest()
    {
        const EHotUpdateState state = EHotUpdateState.UpdatePackagesManifest;
        foreach (var detail in _details.Values.ToArray())
        {
            var update = PackageManager.GetPackage(detail.packageName).UpdatePackageManifestAsync(detail.remoteVersion, true, RequestTimeoutSeconds);
            yield return update;
            if (!CheckContext(state, update)) yield break;
        }
        _nextTrigger = EHotUpdateState.ClearPackagesCache;
        _hotUpdateDelegate.OnUpdatedAllPackagesManifest(this);
    }

    /// <summary>Removes each package's cached files that its active manifest no longer lists.</summary>
    protected virtual IEnumerator ClearPackagesCache()
    {
        const EHotUpdateState state = EHotUpdateState.ClearPackagesCache;
        foreach (var detail in _details.Values.ToArray())
        {
            var clear = PackageManager.GetPackage(detail.packageName).ClearUnusedCacheFilesAsync();
            yield return clear;
            if (!CheckContext(state, clear)) yield break;
        }
        _nextTrigger = EHotUpdateState.CreatePackagesDownloader;
        _hotUpdateDelegate.OnClearedAllPackagesCache(this);
    }

    /// <summary>Creates one downloader per package and adds up the totals; runs at once, without a routine.</summary>
    protected virtual void CreatePackagesDownloader()
    {
        foreach (var detail in _details.Values.ToArray())
        {
            var downloader = PackageManager.GetPackage(detail.packageName).CreateDownloader(_downloadingMax, _retryDownloadTimes, RequestTimeoutSeconds);
            detail.downloader = downloader;
            Log.Info("Create downloader for {0} total count:{1} total bytes:{2}", detail.packageName, downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
            totalDownloadCount += downloader.TotalDownloadCount;
            totalDownloadBytes += downloader.TotalDownloadBytes;
        }
        _nextTrigger = EHotUpdateState.DownloadPackagesFiles;
        _hotUpdateDelegate.OnCreatedAllPackagesDownloader(this);
    }

    /// <summary>Begins every download side by side, then waits for each downloader in order.</summary>
    protected virtual IEnumerator DownloadPackagesFiles()
    {
        const EHotUpdateState state = EHotUpdateState.DownloadPackagesFiles;
        var reported = new Dictionary<PackageDownloader, (int Count, long Bytes)>();
        var details = _details.Values.Where(d => d.downloader is not null).ToArray();
        foreach (var detail in details)
        {
            var downloader = detail.downloader!;
            downloader.OnDownloadError = (fileName, error) =>
            {
                if (CheckStatus()) _hotUpdateDelegate.OnDownloadError(this, detail, fileName, error);
            };
            downloader.OnDownloadProgress = (_, currentCount, _, currentBytes) =>
            {
                if (!CheckStatus()) return;
                var previous = reported.GetValueOrDefault(downloader);
                currentDownloadCount += currentCount - previous.Count;
                currentDownloadBytes += currentBytes - previous.Bytes;
                reported[downloader] = (currentCount, currentBytes);
                Progress = totalDownloadBytes > 0 ? Math.Clamp((float)((double)currentDownloadBytes / totalDownloadBytes), 0f, 1f) : 0f;
                _hotUpdateDelegate.OnDownloadProgress(this, detail);
            };
            downloader.BeginDownload();
        }
        foreach (var detail in details)
        {
            var downloader = detail.downloader!;
            yield return downloader;
            if (!CheckContext(state, downloader)) yield break;
        }
        _nextTrigger = EHotUpdateState.Done;
        _hotUpdateDelegate.OnDownloadedAllPackagesFiles(this);
    }
}
