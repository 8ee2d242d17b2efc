using System.Collections;
using Engine;
using Vael.Runtime;

namespace NativeScripts;

// The code load after a successful update: metadata loaders first, then code loaders; every bundle load starts at
// once and each loader loads its bytes in turn. Any error ends it with a false outcome, never with a waiting caller.
public partial class HotUpdater
{
    /// <summary>Reports the progress of the code bundles' downloads once a frame while the code load runs.</summary>
    protected override void Update()
    {
        if (_dllsLoadManager is not { isDisposed: false } manager) return;
        int doneCount = 0;
        long downloadedBytes = 0, totalBytes = 0;
        foreach (var loader in manager.loaders)
        {
            if (loader.handle is not { } handle) continue;
            var status = handle.GetDownloadStatus();
            if (status.IsDone) doneCount++;
            downloadedBytes += status.DownloadedBytes;
            totalBytes += status.TotalBytes;
        }
        Log.Info("DLL download progress : {0}/{1}", downloadedBytes, totalBytes);
        if (totalBytes > 0) onDownloadProgressCallback?.Invoke(doneCount, manager.loaders.Count, downloadedBytes, totalBytes);
    }

    private IEnumerator LoadDlls(Action<(bool ok, string? error)> onDone)
    {
        (bool ok, string? error) outcome = (false, null);
        var manager = _dllsLoadManager = new DllsLoadManager();
        try
        {
            foreach (var info in patchConfig!.packageInfos)
            {
                switch (info.packageType)
                {
                    case EPackageType.AOTMetaDlls:
                        manager.AddDllLoader(new AOTMetaDllsLoader(info.packageName));
                        break;
                    case EPackageType.HotUpdateDlls:
                        manager.AddDllLoader(new HotUpdateDllsLoader(info.packageName));
                        break;
                    case EPackageType.Resources:
                        break;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(info.packageType), info.packageType, $"Package '{info.packageName}' has an unknown package type.");
                }
            }
            var ordered = manager.loaders.OrderBy(loader => loader is AOTMetaDllsLoader ? 0 : 1).ToList();
            manager.loaders.Clear();
            manager.loaders.AddRange(ordered);
            manager.StartLoadAllDllAssets();
            if (manager.loaders.Count == 0) outcome = (false, "The package list has no AOTMetaDlls or HotUpdateDlls package: there is no game code to load.");
            else if (manager.loaders.Any(loader => loader is HotUpdateDllsLoader)) manager.BeginCodeLaunch();
        }
        catch (Exception e)
        {
            outcome = (false, "Failed to start loading the game code: " + e.Message);
            Log.Error(outcome.error!);
            FinishLoad(manager, outcome, onDone);
            yield break;
        }

        foreach (var loader in manager.loaders.ToArray())
        {
            if (loader.handle is not { } handle)
            {
                string text = "Failed to load " + loader.package.Name + " dlls";
                Log.Error(text);
                outcome = (false, text);
                break;
            }
            yield return handle;
            try { outcome = loader.LoadDlls(); }
            catch (Exception e) { outcome = (false, $"Failed to load {loader.package.Name} dlls: {e.Message}"); }
            if (!outcome.ok)
            {
                if (string.IsNullOrEmpty(outcome.error)) outcome.error = "Failed to load " + loader.package.Name + " dlls";
                Log.Error(outcome.error);
                break;
            }
        }
        FinishLoad(manager, outcome, onDone);
    }

    private void FinishLoad(DllsLoadManager manager, (bool ok, string? error) outcome, Action<(bool ok, string? error)> onDone)
    {
        if (outcome.ok) loadedAssemblies = manager.loadedAssemblies;
        manager.Dispose();
        onDone(outcome);
    }
}
