using System.Runtime.Loader;
using Engine;
using NativeScripts;
using Platform.AndroidBridge;
using Platform.CrashReporting;

namespace Launch.Tests;

[Collection("Engine")]
public sealed class ColdStartTests
{
    private static readonly string[] AllProcesses = ["001", "003", "004", "005", "006", "009", "011", "013"];

    [Fact]
    public void A_cold_start_walks_every_state_against_the_patch_server_and_adds_the_downloaded_game()
    {
        using var bed = new LaunchBed();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);

        // The codes as the login view showed them, and the states in their run order.
        Assert.Equal(AllProcesses, bed.Processes);
        var view = bed.Boot.LoginViewComponent!;
        Assert.Equal("(S013)", view.ProcessText!.Content);
        Assert.Equal(
            ["STATE_START", "STATE_INIT_GAME", "STATE_INIT_SDK", "STATE_LOAD_REMOTE_CONFIG", "STATE_GET_SERVER_STATE",
             "STATE_GET_UPDATE_INFO", "STATE_APP_UPDATE", "STATE_CHECK_UPDATE", "STATE_START_GAME"],
            bed.Logs.Messages(LogLevel.Info).Where(m => m.StartsWith("===========SwitchState : ", StringComparison.Ordinal))
                .Select(m => m["===========SwitchState : ".Length..]));
        Assert.Equal(8, bed.Logs.Messages(LogLevel.Info).Count(m => m.StartsWith("[Launch] ", StringComparison.Ordinal) && !m.Contains("Awake", StringComparison.Ordinal)));
        Assert.Empty(bed.Logs.Messages(LogLevel.Error));
        Assert.Empty(bed.Logs.Messages(LogLevel.Exception));

        // Crash-reporter tags: five at creation, the SDK name and the patch version later.
        var tags = CrashReporter.GlobalScope.Tags.ToDictionary(t => t.Key, t => t.Value);
        Assert.Equal(Application.DeviceId, tags["udid"]);
        Assert.Equal(("1.0.0", "Android", "1.0.0", "1.0.0"), (tags["appVersion"], tags["platform"], tags["platformLib"], tags["platformVersion"]));
        Assert.Equal(("debug", LaunchBed.PatchVersion), (tags["sdkName"], tags["patchVersion"]));

        // The five funnel steps, each first-time event before its plain one.
        Assert.Equal(
        [
            ("preload_first", "1_初始化游戏_首次"), ("preload", "1_初始化游戏"),
            ("preload_first", "2_检查APP_首次"), ("preload", "2_检查APP"),
            ("preload_first", "3_开始更新_首次"), ("preload", "3_开始更新"),
            ("preload_first", "4_完成更新_首次"), ("preload", "4_完成更新"),
            ("preload_first", "5_完成初始化_首次"), ("preload", "5_完成初始化"),
        ], bed.FunnelEvents());

        // What was fetched: the server state, the update information (both with a time stamp), then the packages.
        var paths = bed.RequestPaths.Where(p => !p.StartsWith("/analytics/", StringComparison.Ordinal)).ToList();
        Assert.Matches(@"^/game/serverstate\.json\?\d+$", paths[0]);
        Assert.Matches(@"^/game/Android/updateinfo\.json\?\d+$", paths[1]);
        Assert.All(paths.Skip(2), p => Assert.StartsWith("/game/Android/packages/", p));
        foreach (var package in new[] { "GameMeta", "GameCode", "GameRes" })
            foreach (string bundle in bed.BundlePaths(package)) Assert.Contains(paths, p => p.StartsWith(bundle, StringComparison.Ordinal));

        // The SDK bridge object is registered with the Java side under its name and callback method.
        Assert.Contains(bed.JavaCalls, c => c.ClassName == DesktopSdkCallback.ClassName && c.Member == "setObjectName"
                                            && c.Arguments.SequenceEqual(["WSDKManager", "OnWSDKCallbackFromPlatform"]));
        Assert.NotNull(bed.Host.Context.Scenes.FindObject("WSDKManager"));

        // The downloaded game came through the patch into a collectible context and runs its lobby.
        var game = bed.GameApp!;
        Assert.Equal("PatchScripts", game.GetType().Assembly.GetName().Name);
        Assert.True(AssemblyLoadContext.GetLoadContext(game.GetType().Assembly)!.IsCollectible);
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name == "PatchScripts");
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "GameApp started: patch 1.0.1, app 1.0.0");

        // The login view ends with the new version and the start tip; the bar reached the end of the download share.
        Assert.Equal("V1.0.1 (1.0.0)", view.VersionText!.Content);
        Assert.Equal("正在初始化游戏...", view.DelayTipText!.Content);
        Assert.Equal(0.45f, bed.Boot.GetProgressBarPercent());
        Assert.Equal("45%", bed.Boot.ProgressBar!.ProgressText!.Content);
        Assert.Equal(NativeMain.ProgressBarName, bed.Boot.ProgressBar.SceneObject.Name);

        // Edition tips from the update information.
        Assert.Equal("抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。", view.WarningText!.Content);
        Assert.StartsWith("适龄提示：本游戏适合12岁以上的用户。\n备案号：", view.AgeText!.Content);
        Assert.True(view.GradingButton!.SceneObject.ActiveSelf);
        Assert.True(view.CustomerServiceButton!.SceneObject.ActiveSelf);

        // The confirm dialog never showed and sits above the bar.
        Assert.False(bed.Dialog.IsShown);
        Assert.True(bed.Boot.ProgressBar.Transform.SiblingIndex < bed.Dialog.Transform.SiblingIndex);
    }

    [Fact]
    public void A_warm_start_downloads_no_bundle_and_sends_only_the_plain_funnel_events()
    {
        using var bed = new LaunchBed();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);
        int served = bed.Requests.Count;

        bed.Restart();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);

        Assert.Equal(AllProcesses, bed.Processes);
        var second = bed.RequestPaths.Skip(served).ToList();
        Assert.DoesNotContain(second, p => p.EndsWith(".bundle", StringComparison.Ordinal) || p.Contains(".bundle?", StringComparison.Ordinal));
        // The once-only markers are kept in the preferences: the second launch sends only the plain events.
        var events = bed.FunnelEvents();
        Assert.Equal(5, events.Count(e => e.Type == "preload_first"));
        Assert.Equal(10, events.Count(e => e.Type == "preload"));
    }
}
