using Engine;
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests.Support;

/// <summary>A delegate that records each call with its frame and otherwise behaves like the defaults, unless a step is replaced.</summary>
public sealed class ScriptedDelegate : IHotUpdateDelegate
{
    public List<(string Call, int Frame)> Calls { get; } = new();

    /// <summary>Replaces the behaviour of a step callback (by name, e.g. "OnInitializedAllPackages").</summary>
    public Dictionary<string, Action<VaelHotUpdateOperation>> Steps { get; } = new();

    public Func<VaelHotUpdateOperation, IPackageInfo, InitializeParameters?>? Parameters { get; set; }

    public Func<PackageHotUpdateDetail, string?>? RemoteVersion { get; set; }

    public List<(string File, string Error)> DownloadErrors { get; } = new();

    public List<(int CurrentCount, int TotalCount, long CurrentBytes, long TotalBytes)> Progress { get; } = new();

    /// <summary>Runs after each progress report is recorded.</summary>
    public Action<VaelHotUpdateOperation, PackageHotUpdateDetail>? AfterProgress { get; set; }

    public IEnumerable<string> CallNames => Calls.Select(c => c.Call);

    public int FrameOf(string call) => Calls.First(c => c.Call == call).Frame;

    public InitializeParameters? GetInitializeParameters(VaelHotUpdateOperation operation, IPackageInfo info)
    {
        Record(nameof(GetInitializeParameters));
        return Parameters is null ? DefaultHotUpdate.GetInitializeParameters(operation, info) : Parameters(operation, info);
    }

    public string? GetRemoteVersion(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail)
    {
        Record(nameof(GetRemoteVersion));
        return RemoteVersion?.Invoke(detail);
    }

    public void OnInitializedAllPackages(VaelHotUpdateOperation operation) => Step(operation, nameof(OnInitializedAllPackages), DefaultHotUpdate.OnInitializedAllPackages);

    public void OnUpdatedAllPackagesVersion(VaelHotUpdateOperation operation) => Step(operation, nameof(OnUpdatedAllPackagesVersion), DefaultHotUpdate.OnUpdatedAllPackagesVersion);

    public void OnUpdatedAllPackagesManifest(VaelHotUpdateOperation operation) => Step(operation, nameof(OnUpdatedAllPackagesManifest), DefaultHotUpdate.OnUpdatedAllPackagesManifest);

    public void OnClearedAllPackagesCache(VaelHotUpdateOperation operation) => Step(operation, nameof(OnClearedAllPackagesCache), DefaultHotUpdate.OnClearedAllPackagesCache);

    public void OnCreatedAllPackagesDownloader(VaelHotUpdateOperation operation) => Step(operation, nameof(OnCreatedAllPackagesDownloader), DefaultHotUpdate.OnCreatedAllPackagesDownloader);

    public void OnDownloadedAllPackagesFiles(VaelHotUpdateOperation operation) => Step(operation, nameof(OnDownloadedAllPackagesFiles), DefaultHotUpdate.OnDownloadedAllPackagesFiles);

    public void OnDownloadError(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail, string fileName, string error)
    {
        Record(nameof(OnDownloadError));
        DownloadErrors.Add((fileName, error));
        DefaultHotUpdate.OnDownloadError(operation, detail, fileName, error);
    }

    public void OnDownloadProgress(VaelHotUpdateOperation operation, PackageHotUpdateDetail detail)
    {
        Record(nameof(OnDownloadProgress));
        Progress.Add((operation.currentDownloadCount, operation.totalDownloadCount, operation.currentDownloadBytes, operation.totalDownloadBytes));
        DefaultHotUpdate.OnDownloadProgress(operation, detail);
        AfterProgress?.Invoke(operation, detail);
    }

    private void Step(VaelHotUpdateOperation operation, string name, Action<VaelHotUpdateOperation> fallback)
    {
        Record(name);
        if (Steps.TryGetValue(name, out var replaced)) replaced(operation);
        else fallback(operation);
    }

    private void Record(string call) => Calls.Add((call, Time.FrameCount));
}
