using Engine;
using HotUpdate.Tests.Support;
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests;

[Collection("Engine")]
public sealed class HotUpdaterHostTests
{
    private sealed class DroppingHost : VaelHotUpdater
    {
        protected override IEnumerable<IPackageInfo> FilterPackageInfos(IEnumerable<IPackageInfo> infos) => [];
    }

    private static T MakeHost<T>(PlayMode mode, int downloadingMax = 10, int retries = 3) where T : VaelHotUpdater
    {
        var host = new SceneObject("hot-update").AddComponent<T>();
        var setting = SettingsAsset.Create<VaelHotUpdateSetting>();
        setting.playMode = mode;
        setting.downloadingMax = downloadingMax;
        setting.retryDownloadTimes = retries;
        host.setting = setting;
        return host;
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation, PlayMode.Host)]
    [InlineData(PlayMode.Offline, PlayMode.Offline)]
    [InlineData(PlayMode.Host, PlayMode.Host)]
    [InlineData(PlayMode.Web, PlayMode.Host)]   // only an explicit play mode runs web or editor simulation
    public void The_host_path_maps_the_settings_play_mode(PlayMode setting, PlayMode runs)
    {
        using var bed = new UpdateBed();
        var host = MakeHost<VaelHotUpdater>(setting);
        Assert.Equal(runs, host.setting!.GetRuntimePlayMode());
        var operation = host.StartHotUpdateOperation(Array.Empty<IPackageInfo>());
        Assert.Equal(runs, operation.playMode);
        Assert.Same(operation, Assert.Single(host.operations));
        bed.Run(() => operation.IsDone);
        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Empty(host.operations);
    }

    [Fact]
    public void Starting_without_a_setting_is_an_error_for_the_caller()
    {
        using var bed = new UpdateBed();
        var host = new SceneObject("hot-update").AddComponent<VaelHotUpdater>();
        var error = Assert.Throws<InvalidOperationException>(() => host.StartHotUpdateOperation(Array.Empty<IPackageInfo>()));
        Assert.Contains("VaelHotUpdateSetting is required", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_filter_that_drops_everything_gives_an_operation_that_touches_nothing()
    {
        using var bed = new UpdateBed();
        var host = MakeHost<DroppingHost>(PlayMode.Host);
        var operation = host.StartHotUpdateOperation([new TestPackageInfo("Res", bed.Remote)]);
        bed.Run(() => operation.IsDone);
        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Empty(operation.infos);
        Assert.Empty(PackageManager.Packages);
    }

    [Fact]
    public void Abort_all_aborts_running_operations_and_leaves_finished_ones_alone()
    {
        using var bed = new UpdateBed();
        var host = MakeHost<VaelHotUpdater>(PlayMode.Host);
        var finished = host.StartHotUpdateOperation(Array.Empty<IPackageInfo>());
        bed.Run(() => finished.IsDone);
        var script = new ScriptedDelegate();
        script.Steps["OnInitializedAllPackages"] = _ => { };       // waits forever
        var waiting = host.StartHotUpdateOperation([new TestPackageInfo("Res", bed.Remote)], script);
        bed.Run(() => script.CallNames.Contains("OnInitializedAllPackages"));

        host.AbortAllOperations();
        Assert.Empty(host.operations);
        bed.Run(() => waiting.IsDone);

        Assert.Equal((OperationStatus.Succeeded, false), (finished.Status, finished.isAborted));
        Assert.Equal((OperationStatus.Failed, "abort hot update operation", true), (waiting.Status, waiting.Error, waiting.isAborted));
        Assert.Null(PackageManager.TryGetPackage("Res"));
    }

    [Fact]
    public void Destroying_the_host_aborts_what_it_still_runs()
    {
        using var bed = new UpdateBed();
        var host = MakeHost<VaelHotUpdater>(PlayMode.Host);
        var script = new ScriptedDelegate();
        script.Steps["OnInitializedAllPackages"] = _ => { };
        var operation = host.StartHotUpdateOperation([new TestPackageInfo("Res", bed.Remote)], script);
        bed.Run(() => script.CallNames.Contains("OnInitializedAllPackages"));

        EngineObject.Destroy(host.SceneObject);
        bed.Run(() => operation.IsDone);

        Assert.Equal((OperationStatus.Failed, true), (operation.Status, operation.isAborted));
        Assert.Empty(PackageManager.Packages);
    }

    [Fact]
    public void The_default_delegate_body_is_the_hosts_for_every_slot()
    {
        using var bed = new UpdateBed();
        bed.BuildResources("Res", "1", ("ui/a.txt", "a"));
        var host = MakeHost<VaelHotUpdater>(PlayMode.Host, downloadingMax: 2, retries: 0);
        var operation = host.StartHotUpdateOperation([new TestPackageInfo("Res", bed.Remote)]);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        foreach (string line in new[] { "Initialized package: Res version: ", "Updated package Res version:  version: 1", "Updated all package manifest",
                     "Cleared all package cache", "Downloaded all package files", "Package Res download progress : 1/1 " })
            Assert.True(bed.Logs.Contains(LogLevel.Info, line), line);
    }
}
