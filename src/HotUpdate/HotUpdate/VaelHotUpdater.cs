using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>The hot-update host: creates, starts, tracks and aborts hot-update operations, and is by default their delegate.</summary>
/// <remarks>Main thread only. Destroying the host aborts every operation it still tracks.</remarks>
public class VaelHotUpdater : Behaviour, IHotUpdateDelegate
{
    /// <summary>The settings every operation made by this host reads; set in the scene.</summary>
    public VaelHotUpdateSetting? setting;

    /// <summary>The operations started and not yet completed, in start order.</summary>
    protected readonly List<IAbortable> _operations = new();

    public virtual InitializeParameters? GetInitializeParameters(VaelHotUpdateOperation operation, IPackageInfo info)
        => DefaultHotUpdate.GetInitializeParameters(operation, info);

    public virtual string? GetRemoteVersion(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail) => null;

    public virtual void OnInitializedAllPackages(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnInitializedAllPackages(operation);

    public virtual void OnUpdatedAllPackagesVersion(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnUpdatedAllPackagesVersion(operation);

    public virtual void OnUpdatedAllPackagesManifest(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnUpdatedAllPackagesManifest(operation);

    public virtual void OnClearedAllPackagesCache(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnClearedAllPackagesCache(operation);

    public virtual void OnCreatedAllPackagesDownloader(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnCreatedAllPackagesDownloader(operation);

    public virtual void OnDownloadError(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail, string fileName, string error)
        => DefaultHotUpdate.OnDownloadError(operation, detail, fileName, error);

    public virtual void OnDownloadProgress(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail) => DefaultHotUpdate.OnDownloadProgress(operation, detail);

    public virtual void OnDownloadedAllPackagesFiles(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnDownloadedAllPackagesFiles(operation);

    /// <summary>The operations still tracked, in start order.</summary>
    public IReadOnlyList<IAbortable> operations => _operations;

    protected override void OnDestroy() => AbortAllOperations();

    /// <summary>Aborts every tracked operation in start order and forgets them.</summary>
    public virtual void AbortAllOperations()
    {
        foreach (var operation in _operations.ToArray())
        {
            try { operation.Abort(); }
            catch (Exception e) { Log.Exception(e, $"Aborting a hot-update operation failed: {e.Message}"); }
        }
        _operations.Clear();
    }

    /// <summary>Starts an operation over <paramref name="infos"/> with this host as its delegate.</summary>
    public virtual VaelHotUpdateOperation StartHotUpdateOperation(IPackageInfo[] infos)
        => StartHotUpdateOperation((IEnumerable<IPackageInfo>)infos, this);

    /// <summary>Starts an operation over <paramref name="infos"/> with this host as its delegate.</summary>
    public virtual VaelHotUpdateOperation StartHotUpdateOperation(IEnumerable<IPackageInfo> infos)
        => StartHotUpdateOperation(infos, this);

    /// <summary>Starts an operation over <paramref name="infos"/> reporting to <paramref name="hotUpdateDelegate"/>.</summary>
    public virtual VaelHotUpdateOperation StartHotUpdateOperation(IHotUpdateDelegate hotUpdateDelegate, IPackageInfo[] infos)
        => StartHotUpdateOperation((IEnumerable<IPackageInfo>)infos, hotUpdateDelegate);

    /// <summary>Filters the packages, makes the operation from this host's setting and starts it; by return its first trigger is recorded.</summary>
    /// <exception cref="InvalidOperationException">The host has no <see cref="setting"/>.</exception>
    public virtual VaelHotUpdateOperation StartHotUpdateOperation(IEnumerable<IPackageInfo> infos, IHotUpdateDelegate hotUpdateDelegate)
    {
        ArgumentNullException.ThrowIfNull(infos);
        ArgumentNullException.ThrowIfNull(hotUpdateDelegate);
        var operation = new VaelHotUpdateOperation(this, FilterPackageInfos(infos), hotUpdateDelegate);
        StartOperation(operation);
        return operation;
    }

    /// <summary>Tracks an operation until it completes and starts it in the package manager's scheduler.</summary>
    protected virtual void StartOperation<T>(T operation) where T : PackageOperation, IAbortable
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.Completed += OnOperationCompleted;
        _operations.Add(operation);
        PackageManager.StartOperation(operation);
    }

    /// <summary>Stops tracking a completed operation.</summary>
    protected virtual void OnOperationCompleted(PackageOperation operation)
    {
        if (operation is IAbortable abortable) _operations.Remove(abortable);
    }

    /// <summary>The packages to update; a subclass may drop or reorder them.</summary>
    protected virtual IEnumerable<IPackageInfo> FilterPackageInfos(IEnumerable<IPackageInfo> infos) => infos;
}
