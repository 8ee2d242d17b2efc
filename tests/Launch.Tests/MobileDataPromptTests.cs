/*
 * Launches the app under a chosen network reachability and checks whether the update stops to ask
 * before it downloads. Reachability is overridden before the launch it is meant for, and the bed
 * then steps frames until the dialog or the game appears. Requests recorded by the bed show what
 * was really fetched, independently of what the dialog and the operation report.
 */
using Engine;
using NativeScripts;
using Vael.Runtime;

namespace Launch.Tests;

/// <summary>The prompt before a download over mobile data, in a real launch.</summary>
[Collection("Engine")]
public sealed class MobileDataPromptTests
{
    [Fact]
    public void On_mobile_data_the_operation_waits_in_its_downloader_state_until_the_player_confirms()
    {
        using var bed = new LaunchBed();
        Application.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        bed.Launch();
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        var operation = bed.Updater.hotUpdateOperation!;
        // A first launch has every bundle of every built package still to fetch, so the expected
        // size is the sum over all manifests.
        long bytes = bed.Built.Values.Sum(p => p.Manifest.Bundles.Sum(b => b.Size));
        Assert.Equal(bytes, operation.totalDownloadBytes);
        Assert.Equal("发现新内容", dialog.title!.Content);
        Assert.Equal($"发现{GameUtils.GetShowUnitByBytes(bytes)}新内容，马上更新吗？\n您当前不在WiFi网络环境。", dialog.content!.Content);
        Assert.True(dialog.singleGo!.ActiveSelf);
        Assert.False(dialog.doubleGo!.ActiveSelf);
        Assert.Equal("马上更新", dialog.singleConfirmText!.Content);
        Assert.Null(dialog.PendingCancel);
        Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Drive information is not available on ", StringComparison.Ordinal));

        // Nothing is downloaded while the question stands, however long it stands.
        bed.Host.StepFrames(120);
        Assert.Equal(EHotUpdateState.CreatePackagesDownloader, operation.currentState);
        Assert.False(operation.IsDone);
        // Only bundle requests are ruled out; others may already have been made to learn the
        // download's size.
        Assert.DoesNotContain(bed.RequestPaths, p => p.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Equal(0f, bed.Boot.GetProgressBarPercent());

        bed.Click(dialog.singleConfirmButton!);
        bed.Run(() => bed.GameApp != null);
        Assert.True(bed.Updater.result.ok);
        Assert.Contains(bed.RequestPaths, p => p.StartsWith(bed.BundlePath("GameCode"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable)]
    public void On_wifi_or_without_network_the_download_starts_without_a_prompt(NetworkReachability reachability)
    {
        using var bed = new LaunchBed();
        Application.ReachabilityOverride = reachability;
        bed.Launch();
        // Stopping at the dialog as well makes an unwanted prompt fail the assertion below instead
        // of using up the time limit.
        bed.Run(() => bed.GameApp != null || bed.DialogShown);

        Assert.False(bed.Dialog.IsShown);
        Assert.NotNull(bed.GameApp);
    }

    [Fact]
    public void With_nothing_to_download_there_is_no_prompt_even_on_mobile_data()
    {
        using var bed = new LaunchBed();
        bed.Launch();
        // This first launch fills the cache before mobile data is set, so no prompt can hold it
        // up.
        bed.Run(() => bed.GameApp != null);

        bed.Restart();
        Application.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        bed.Launch();
        bed.Run(() => bed.GameApp != null || bed.DialogShown);

        Assert.False(bed.Dialog.IsShown);
        // A count of zero shows that the prompt was absent for lack of anything to download, not
        // because the network type was missed.
        Assert.Equal(0, bed.Updater.hotUpdateOperation!.totalDownloadCount);
    }
}
