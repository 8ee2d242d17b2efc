/*
 * Runs launches on a LaunchBed and checks which objects and states last, wait or end. The tests
 * start a launch, step frames until a condition holds, then look at the boot component, the
 * requests and the logs; the one without a HotUpdater loads a scene of its own instead of calling
 * Launch. They touch process-wide state such as NativeMain.Instance, WSDKManager.NextWrapper and
 * PackageManager, and the shared "Engine" collection keeps xUnit from running its classes in
 * parallel.
 */
using App;
using Engine;
using NativeScripts;
using NativeScripts.SDK;
using Platform.AssetPackages;
using Vael.Runtime;
using VemoSDK;

namespace Launch.Tests;

/// <summary>What the boot component keeps, waits for and gives up over its life: the entry type of its own update,
/// the objects that outlive a scene change, the SDK wait, a boot object without a hot-update component, and its end.</summary>
[Collection("Engine")]
public sealed class BootLifetimeTests
{
    [Fact]
    public void A_second_launch_in_the_same_process_starts_the_entry_type_of_its_own_update_not_the_earlier_copy()
    {
        using var bed = new LaunchBed();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);
        // Held, so the earlier load context cannot be collected: its copy stays among the process's assemblies.
        var earlier = bed.GameApp!.GetType().Assembly;

        bed.Restart();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);

        var started = bed.GameApp!.GetType().Assembly;
        // The second launch must run a newly loaded copy, and the updater must list that copy
        // alone, not the earlier one.
        Assert.NotSame(earlier, started);
        Assert.Contains(started, bed.Updater.loadedAssemblies);
        Assert.DoesNotContain(earlier, bed.Updater.loadedAssemblies);
        // Both copies carry the same full name: by the name order alone an older copy would be started.
        var all = AppDomain.CurrentDomain.GetAssemblies();
        // Checks the setup: if the earlier copy had been unloaded, or had another name, the
        // lookups below would prove nothing.
        Assert.Contains(earlier, all);
        Assert.Equal(earlier.FullName, started.FullName);
        // With no preferred assemblies the lookup lands on a copy other than the started one. The
        // boot component's own lookup on the next line finds the right one, so the preference for
        // the update's assemblies is what decides.
        Assert.NotSame(started, NativeMain.FindTypeIn([], all, NativeMain.EntryTypeName)!.Assembly);
        Assert.Same(started, bed.Boot.FindTypeByName(NativeMain.EntryTypeName)!.Assembly);
    }

    [Fact]
    public void The_boot_object_the_sdk_bridge_and_the_login_scene_survive_a_scene_change_and_the_grading_panel_does_not()
    {
        using var bed = new LaunchBed();
        bed.Launch();
        bed.Run(() => bed.GameApp != null);
        // References are taken before the scene change, so the checks below are about these same
        // objects and not about replacements made later.
        var boot = bed.Boot;
        var bridge = WSDKManager.Instance!;
        var login = bed.Context.Scenes.FindObject(NativeMain.LoginSceneName)!;
        var dialog = bed.Dialog;
        var game = bed.GameApp!;
        boot.SetProgressBar(0.5f, "");
        var bar = boot.ProgressBar!;
        boot.ShowGradingTipUI();
        var grading = boot.GradingTipView!;

        bed.Context.Scenes.LoadScene("lobby", _ => new SceneObject("lobby_root"));
        bed.Host.StepFrames(2);

        // IsAlive is asked instead of testing for null, because a local variable keeps its
        // reference after the engine has destroyed the object.
        Assert.True(EngineObject.IsAlive(boot) && EngineObject.IsAlive(boot.SceneObject));
        Assert.Same(boot, NativeMain.Instance);
        Assert.True(EngineObject.IsAlive(game));
        Assert.True(EngineObject.IsAlive(bridge));
        Assert.Same(bridge, WSDKManager.Instance);
        Assert.Equal(NativeMain.SdkObjectName, bridge.SceneObject.Name);
        Assert.True(EngineObject.IsAlive(login));
        Assert.True(EngineObject.IsAlive(dialog));
        Assert.True(EngineObject.IsAlive(bar));
        Assert.Same(login, bed.Context.Scenes.FindObject(NativeMain.LoginSceneName));
        Assert.NotNull(bed.Context.Scenes.FindObject("lobby_root"));
        // The grading panel has no parent and is not kept: the next call makes a new one.
        Assert.False(EngineObject.IsAlive(grading));
        boot.ShowGradingTipUI();
        Assert.True(EngineObject.IsAlive(boot.GradingTipView));
    }

    [Fact]
    public void The_launch_waits_at_S003_until_the_sdk_has_finished_initialising()
    {
        using var bed = new LaunchBed();
        var sdk = new SlowSdk();
        // Has to be set before Launch, since the SDK manager takes its wrapper during the launch;
        // the Assert.Same below confirms that it took this one.
        WSDKManager.NextWrapper = sdk;
        bed.Launch();
        bed.Run(() => bed.Processes.Contains("003"));

        bed.Host.StepFrames(60);
        Assert.Equal(EStartUpState.STATE_INIT_SDK, bed.Boot.CurrentState);
        Assert.Equal("003", bed.Processes[^1]);
        // No request at all has gone out, so the server state and update information are fetched
        // only after the SDK is ready.
        Assert.Empty(bed.RequestPaths);
        // Shows that the SDK is polled again and again, not asked once. The bound is well under
        // the 60 frames stepped, so the test does not depend on an exact count per frame.
        Assert.True(sdk.Asked > 30);
        Assert.Same(sdk, WSDKManager.Instance!.VemoSdk);

        sdk.Ready = true;
        // One frame is enough to leave the wait. The check uses >= because several states may pass
        // within that frame, and so relies on later states having larger enum values.
        bed.Host.Step();
        Assert.True(bed.Boot.CurrentState >= EStartUpState.STATE_LOAD_REMOTE_CONFIG);
        bed.Run(() => bed.GameApp != null);
        // 003 appears once: the frames spent waiting do not report the code again.
        Assert.Equal(["001", "003", "004", "005", "006", "009", "011", "013"], bed.Processes);
    }

    [Fact]
    public void Without_a_HotUpdater_the_launch_logs_an_error_and_offers_a_retry_instead_of_starting_the_game()
    {
        using var bed = new LaunchBed();
        // Takes the place of bed.Launch().
        LoadBootSceneWithoutHotUpdater(bed.Context.Scenes);
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        Assert.Equal(EStartUpState.STATE_CHECK_UPDATE, bed.Boot.CurrentState);
        Assert.Equal(("提示", "获取文件失败，请检查您的网络后再次尝试。"), (dialog.title!.Content, dialog.content!.Content));
        Assert.Equal(("重试", "退出游戏"), (dialog.doubleConfirmText!.Content, dialog.doubleCancelText!.Content));
        const string error = "The boot object has no HotUpdater: there is nothing to update the game with.";
        Assert.Single(bed.Logs.Messages(LogLevel.Error), m => m == error);
        // Only package requests are ruled out, as the launch has already passed the states before
        // the update check.
        Assert.DoesNotContain(bed.RequestPaths, p => p.StartsWith("/game/Android/packages/", StringComparison.Ordinal));

        // Without a click nothing moves on: the dialog holds the launch, with no retry of its own.
        bed.Host.StepFrames(30);
        Assert.Null(bed.GameApp);
        Assert.Equal(EStartUpState.STATE_CHECK_UPDATE, bed.Boot.CurrentState);

        // The retry runs the state again, and ends in the same dialog: never in the game.
        bed.Click(dialog.doubleConfirmButton!);
        bed.RunUntilDialog();
        // The log is cumulative, so two means one error for each attempt.
        Assert.Equal(2, bed.Logs.Messages(LogLevel.Error).Count(m => m == error));
        // 011 comes twice, once for each attempt, and 013 never follows.
        Assert.Equal(["001", "003", "004", "005", "006", "009", "011", "011"], bed.Processes);
        Assert.Null(bed.GameApp);
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Destroying_the_boot_object_mid_download_aborts_the_update_and_shuts_the_package_manager_down()
    {
        using var bed = new LaunchBed();
        // Set before the launch, so that the GameCode bundle's request meets the stall and the
        // update is still downloading when the boot object is destroyed.
        bed.Server.Faults.StallNext(bed.BundlePath("GameCode"), TimeSpan.FromSeconds(20));
        bed.Launch();
        // Instance is tested first, so the updater is not read before the boot component exists.
        bed.Run(() => NativeMain.Instance != null && bed.Updater.hotUpdateOperation is { currentState: EHotUpdateState.DownloadPackagesFiles });
        // Kept in a variable, so its outcome can be read once the boot object is gone.
        var operation = bed.Updater.hotUpdateOperation!;
        // Makes the later False meaningful: the package manager was running before the destroy.
        Assert.True(PackageManager.IsInitialized);

        EngineObject.Destroy(bed.Boot.SceneObject);
        bed.Host.StepFrames(3);

        Assert.Null(NativeMain.Instance);
        Assert.False(PackageManager.IsInitialized);
        Assert.True(operation.isAborted);
        // An aborted update has to finish as failed, so that nothing waiting on it is left
        // hanging.
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Null(bed.GameApp);
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>The app's start scene, less its hot-update component.</summary>
    private static void LoadBootSceneWithoutHotUpdater(SceneManager scenes)
    {
        ComponentRegistry.RegisterAssembly(typeof(NativeMain).Assembly);
        var login = Template.Load(BootScene.LoginTemplate)!;
        var confirm = Template.Load(BootScene.ConfirmTemplate)!;
        var progress = Template.Load(BootScene.ProgressBarTemplate)!;
        var grading = Template.Load(BootScene.GradingTipTemplate)!;
        scenes.LoadScene(BootScene.SceneName, _ =>
        {
            var boot = new SceneObject(BootScene.BootObjectName);
            // With only NativeMain added, the launch runs normally up to the update check and
            // stops there.
            var main = boot.AddComponent<NativeMain>();
            main.loginAssets = login;
            main.csConfirmAssets = confirm;
            main.progressBarAssets = progress;
            main.gradingTipAssets = grading;
        });
    }

    /// <summary>An SDK that reports itself started only when told, and counts how often it was asked.</summary>
    private sealed class SlowSdk : WSDKBase
    {
        /// <summary>
        /// Volatile, so a change made by the test is seen by the next call to IsInitFinish on
        /// whichever thread it runs.
        /// </summary>
        public volatile bool Ready;
        public int Asked;

        public override bool IsInitFinish()
        {
            // Counts the call whatever the answer, so the total includes the frames spent waiting.
            Asked++;
            return Ready;
        }
    }
}
