using System.Collections;
using System.Reflection;
using Engine;
using Platform.AssetPackages;
using Vael.Runtime;

namespace NativeScripts;

/// <summary>The application's hot-update component: brings the packages of its settings up to date, loads the
/// supplementary metadata and the downloaded code, then makes the default package current.</summary>
/// <remarks>
/// It sits on the boot object and is the delegate of its own operations. The boot component runs
/// <see cref="StartHotUpdate"/> and reads <see cref="result"/>, which on failure always carries a text. Main thread only.
/// </remarks>
public partial class HotUpdater : VaelHotUpdater
{
    /// <summary>Download progress: files and bytes done and in total.</summary>
    public delegate void DownloadProgressDelegate(int currentCount, int totalCount, long currentBytes, long totalBytes);

    /// <summary>Called with the address of a failed request just before the asset manager retries it.</summary>
    public delegate void OnBeforeReTryDelegate(string requestUrl);

    private VaelHotUpdateOperation? _hotUpdateOperation;
    private HotUpdateSetting? _hotUpdateSetting;
    private DllsLoadManager? _dllsLoadManager;

    /// <summary>Progress of the package downloads and of the code load; set by the boot component.</summary>
    /// <remarks>Never called with zero total bytes, so a share computed from it is never NaN.</remarks>
    public DownloadProgressDelegate? onDownloadProgressCallback;

    /// <summary>Called before each retry of the default package's later downloads; set only by the downloaded game.</summary>
    public OnBeforeReTryDelegate? onBeforeRetryCallback;

    /// <summary>The patch configuration of the latest run; none before the first <see cref="StartHotUpdate"/>.</summary>
    public PatchConfig? patchConfig { get; private set; }

    /// <summary>The outcome of the latest finished run: (true, null), or (false, why). (false, null) before any run.</summary>
    public (bool ok, string? error) result { get; private set; } = (false, null);

    /// <summary>The assemblies the latest successful code load loaded, in load order; a type lookup should prefer them.</summary>
    public IReadOnlyList<Assembly> loadedAssemblies { get; private set; } = [];

    /// <summary>The operation of the latest run, or none.</summary>
    public VaelHotUpdateOperation? hotUpdateOperation => _hotUpdateOperation;

    protected override void Awake()
    {
        _hotUpdateSetting = setting as HotUpdateSetting;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_dllsLoadManager is { isDisposed: false } manager) manager.Dispose();
    }

    /// <summary>One hot-update run: the operation over the configured packages, then the code load, then the default
    /// package and its before-retry hook. Wait for it, then read <see cref="result"/>.</summary>
    public IEnumerator StartHotUpdate()
    {
        string? problem = PrepareRun();
        if (problem is not null)
        {
            Refuse(problem);
            yield break;
        }

        VaelHotUpdateOperation operation;
        try
        {
            operation = StartHotUpdateOperation(patchConfig!.packageInfos.ToList<IPackageInfo>());
        }
        catch (Exception e)
        {
            Refuse("Cannot start the hot update: " + e.Message);
            yield break;
        }
        _hotUpdateOperation = operation;
        yield return operation;

        if (operation.Status != OperationStatus.Succeeded)
        {
            string error = operation.Error.Length > 0 ? operation.Error : $"the hot update stopped in {operation.currentState} without an error text";
            Log.Warning("Failed to hot update in {0}: {1}", operation.currentState, LogText.Quote(error));
            result = (false, error);
            yield break;
        }

        yield return LoadDlls(outcome => result = outcome);
        if (!result.ok) yield break;

        var package = PackageManager.TryGetPackage(patchConfig.defaultPackageName);
        if (package is null || package.IsDestroyed)
        {
            Refuse($"The default package '{patchConfig.defaultPackageName}' is gone after the hot update.");
            yield break;
        }
        package.SetBeforeRetryHook(OnBeforeRetry);
        PackageManager.SetDefaultPackage(package);
        Log.Info("Done hot update");
    }

    /// <summary>Destroys the package of every configured entry, in order; nothing happens before the first run.</summary>
    public void DestroyAllPackages()
    {
        if (patchConfig?.packageInfos is not { } infos) return;
        foreach (var info in infos)
        {
            if (info is null || string.IsNullOrEmpty(info.packageName)) continue;
            PackageManager.DestroyPackage(info.packageName);
        }
    }

    /// <summary>Metadata packages stay at the version they were initialised with; every other package goes to the patch version.</summary>
    public override string? GetRemoteVersion(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail)
    {
        string? patchVersion = UpdateInfoConfig.GetPatchVersion();
        var infos = patchConfig?.packageInfos ?? [];
        if (infos.Any(info => info is not null && info.packageType == EPackageType.AOTMetaDlls && info.packageName == detail.packageName))
            return detail.localVersion;
        return patchVersion;
    }

    public override void OnInitializedAllPackages(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnInitializedAllPackages(operation);

    public override void OnClearedAllPackagesCache(VaelHotUpdateOperation operation) => DefaultHotUpdate.OnClearedAllPackagesCache(operation);

    // OnCreatedAllPackagesDownloader, the prompt before a download over mobile data, is in HotUpdater.MobileData.cs.

    /// <summary>The default log lines, then <see cref="onDownloadProgressCallback"/> with the operation's totals.</summary>
    public override void OnDownloadProgress(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail)
    {
        DefaultHotUpdate.OnDownloadProgress(operation, detail);
        if (operation.totalDownloadBytes > 0)
            onDownloadProgressCallback?.Invoke(operation.currentDownloadCount, operation.totalDownloadCount, operation.currentDownloadBytes, operation.totalDownloadBytes);
    }

    private void OnBeforeRetry(string requestUrl) => onBeforeRetryCallback?.Invoke(requestUrl);

    private void Refuse(string text)
    {
        Log.Error(text);
        result = (false, text);
    }
}
