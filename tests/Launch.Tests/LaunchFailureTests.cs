/*
 * Drives the whole game launch on a LaunchBed and breaks one step of it per test: the server
 * state, the update information, the minimum app version or the hot update. Faults, options and
 * served files are put in place before Launch(), then frames run until the dialog or a wanted
 * state appears. The tests check the boot state, the process codes, the log and the requests made,
 * and most press a dialog button to see the launch go on or exit. GlobalSettings, Application and
 * PackageManager are static, so the tests share one xUnit collection, which keeps them from
 * running in parallel with each other.
 */
using Engine;
using NativeScripts;
using Newtonsoft.Json.Linq;
using Platform.AndroidBridge;
using Platform.AssetPackages;

namespace Launch.Tests;

/// <summary>Every failure on the road ends in its dialog, and the way on from the dialog (where there is one) is the real button.</summary>
[Collection("Engine")]
public sealed class LaunchFailureTests
{
    /// <summary>
    /// Expected for failures of both text fetches, server state and update information; a failed
    /// hot update has its own title and text, spelled out in its tests.
    /// </summary>
    private const string ConnectionTitle = "连接错误";
    private const string ConnectionText = "无法连接服务器，请检查您的网络连接后再次尝试。";

    [Fact]
    public void With_the_server_down_the_connection_dialog_offers_retry_and_the_retry_button_completes_the_launch()
    {
        using var bed = new LaunchBed(new LaunchOptions { StartServer = false });
        bed.Launch();
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        // The state, the last process code and the text on the login view must all name the same
        // step, because "(S005)" is what a player can report.
        Assert.Equal(EStartUpState.STATE_GET_SERVER_STATE, bed.Boot.CurrentState);
        Assert.Equal("005", bed.Processes[^1]);
        Assert.Equal("(S005)", bed.Boot.LoginViewComponent!.ProcessText!.Content);
        Assert.Equal((ConnectionTitle, ConnectionText), (dialog.title!.Content, dialog.content!.Content));
        // The dialog has two button groups, and only one may be active: the double one for retry
        // and quit, the single one for a forced app update.
        Assert.False(dialog.singleGo!.ActiveSelf);
        Assert.True(dialog.doubleGo!.ActiveSelf);
        Assert.Equal(("重试", "退出游戏"), (dialog.doubleConfirmText!.Content, dialog.doubleCancelText!.Content));
        // code=0 because no HTTP answer ever arrived; compare code=200 where the server answered
        // but the body was refused.
        Assert.Contains(bed.Logs.Messages(LogLevel.Error), m => m.StartsWith("获取更新维护状态配置文失败: result=ConnectionError,code=0,msg=", StringComparison.Ordinal));

        // The dialog waits: nothing moves on by itself.
        bed.Host.StepFrames(30);
        Assert.True(dialog.IsShown);
        Assert.Equal(EStartUpState.STATE_GET_SERVER_STATE, bed.Boot.CurrentState);

        // The server has to be up before the click, since the click starts the fetch again; the
        // other way round, the retry could end in the dialog once more.
        bed.StartServer();
        bed.Click(dialog.doubleConfirmButton!);
        Assert.False(dialog.IsShown);
        bed.Run(() => bed.GameApp != null);

        // 005 stands twice because the retry enters the failed step again; 001, 003 and 004 are
        // not repeated, so the launch resumes instead of starting over.
        Assert.Equal(["001", "003", "004", "005", "005", "006", "009", "011", "013"], bed.Processes);
        // The retry fetched a new address: a fresh time stamp.
        Assert.Single(bed.RequestPaths, p => p.StartsWith("/game/serverstate.json?", StringComparison.Ordinal));
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Quit_on_the_connection_dialog_asks_the_sdk_to_exit()
    {
        using var bed = new LaunchBed(new LaunchOptions { StartServer = false });
        bed.Launch();
        bed.RunUntilDialog();

        bed.Click(bed.Dialog.doubleCancelButton!);

        // Quitting takes two effects: the Java call that asks the host activity to exit, and the
        // engine's own quitting flag.
        Assert.Contains(bed.JavaCalls, c => c.ClassName == DesktopHostActivity.ClassName && c.Member == "exit");
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// Each row gives the body served, whether it means maintenance, and how the log must spell it.
    /// Exactly one trailing line feed is tolerated: "0\n" counts as 0, while "0\r\n" still has its
    /// carriage return after the line feed is gone and so differs from "0".
    /// </summary>
    [Theory]
    [InlineData("0", true, "0")]            // the single character 0
    [InlineData("0\n", true, "0\\n")]       // 0 and one line feed
    [InlineData("0\r\n", false, "0\\r\\n")] // a carriage return stays
    [InlineData(" 0", false, " 0")]         // a leading blank
    [InlineData("00", false, "00")]
    [InlineData("", false, "")]             // an empty body is an answer too
    [InlineData("1", false, "1")]
    [InlineData("\0\u0001PK\u001B[2J", false, "\\u0000\\u0001PK\\u001B[2J")]   // a binary body: escaped in the log
    public void The_server_state_sets_maintenance_only_for_0_and_the_launch_goes_on_either_way(string body, bool maintenance, string logged)
    {
        using var bed = new LaunchBed(new LaunchOptions { ServerState = body });
        bed.Launch();
        // The instance is tested first so that the boot state is not read before it exists. The >=
        // relies on the states being declared in launch order; the launch may already have passed
        // STATE_APP_UPDATE when the condition is polled.
        bed.Run(() => NativeMain.Instance != null && bed.Boot.CurrentState >= EStartUpState.STATE_APP_UPDATE);

        Assert.Equal(maintenance, GlobalSettings.ServerMaintain);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "serverstate.json: " + logged);
        // Looks at entries of every level, as a raw NUL or escape character could cut a log line
        // short or steer a terminal.
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Message.Contains('\0') || e.Message.Contains('\u001B'));
        Assert.False(bed.Dialog.IsShown);
    }

    /// <summary>
    /// The server state is tried with and without a declared length, since the limit is enforced at
    /// a different moment in each case; the update information is tried with a declared length
    /// only.
    /// </summary>
    [Theory]
    [InlineData("game/serverstate.json", false, EStartUpState.STATE_GET_SERVER_STATE, "获取更新维护状态配置文失败: ")]
    [InlineData("game/serverstate.json", true, EStartUpState.STATE_GET_SERVER_STATE, "获取更新维护状态配置文失败: ")]
    [InlineData("game/Android/updateinfo.json", false, EStartUpState.STATE_GET_UPDATE_INFO, "获取更新信息配置文失败: ")]
    public void A_launch_text_over_1_MiB_fails_its_fetch_unread_and_shows_the_retry_dialog(string file, bool chunked, EStartUpState state, string failure)
    {
        using var bed = new LaunchBed();
        var requests = new List<Engine.Net.HttpGetRequest>();
        Action<Engine.Net.HttpGetRequest> record = requests.Add;
        // The event is static and outlives this test, so the finally block must take the handler
        // off again, or later tests would go on adding to this list.
        Common.HttpsRequest.RequestCreated += record;
        // A valid text, only far too long: spaces after the JSON.
        string big = (file.EndsWith("updateinfo.json", StringComparison.Ordinal) ? "{}" : "1") + new string(' ', 2 * 1024 * 1024);
        Scripts.Tests.Https.RawHttpsServer? raw = null;
        try
        {
            if (chunked)
            {
                // Sent without a length: the getter has to count what arrives.
                raw = new Scripts.Tests.Https.RawHttpsServer(System.Text.Encoding.UTF8.GetBytes(big), chunked: true);
                // The launch takes its server address from this file, so it must point to the raw
                // server before Launch() runs.
                var remote = JObject.Parse(File.ReadAllText(Path.Combine(bed.Resources, "remote_config.json")));
                remote["resource_ip"] = raw.BaseUrl;
                File.WriteAllText(Path.Combine(bed.Resources, "remote_config.json"), remote.ToString());
            }
            else
            {
                bed.WriteServerFile(file, big);
            }
            bed.Launch();
            bed.RunUntilDialog();

            Assert.Equal(state, bed.Boot.CurrentState);
            Assert.Equal((ConnectionTitle, ConnectionText), (bed.Dialog.title!.Content, bed.Dialog.content!.Content));
            // code=200 with DataProcessingError shows that the server answered properly and the
            // client refused the body.
            Assert.Contains(bed.Logs.Messages(LogLevel.Error), m => m.StartsWith(failure + "result=DataProcessingError,code=200,msg=Response body", StringComparison.Ordinal)
                                                                    && m.Contains("larger than the limit of 1048576 bytes", StringComparison.Ordinal));
            // The fetch is tried five times before the dialog comes up, and all of these must hit
            // the limit.
            Assert.Equal(5, requests.Count(r => r.Url.Contains(file, StringComparison.Ordinal)));
            Assert.All(requests, r => Assert.True(r.DownloadedBytes <= (ulong)NativeMain.MaxLaunchTextBytes, $"{r.Url} read {r.DownloadedBytes} bytes"));
            // With a declared length the body is refused before any of it is read, hence zero
            // bytes; a chunked body may be read up to the limit.
            if (!chunked) Assert.All(requests.Where(r => r.Url.Contains(file, StringComparison.Ordinal)), r => Assert.Equal(0UL, r.DownloadedBytes));
            // The body never reaches the log.
            Assert.DoesNotContain(bed.Logs.Entries, e => e.Message.Length >= 4096);
            // Fails only if a text over 1 MiB was stored. Null or a shorter value passes, because
            // the setting is static and the server state cases never reach the update information.
            Assert.Null(GlobalSettings.UpdateInfo is { Length: > 1024 * 1024 } ? GlobalSettings.UpdateInfo : null);
            // The chunked case ends here: the launch points to the raw server, which was given the
            // oversized body, so a file written for the bed's own server would not reach it. The
            // finally block still runs.
            if (chunked) return;

            // Once the server serves a proper file, the retry goes on.
            if (state == EStartUpState.STATE_GET_SERVER_STATE) bed.WriteServerFile(file, "1");
            else bed.WriteUpdateInfo();
            bed.Click(bed.Dialog.doubleConfirmButton!);
            bed.Run(() => bed.GameApp != null);
        }
        finally
        {
            Common.HttpsRequest.RequestCreated -= record;
            raw?.Dispose();
        }
    }

    [Fact]
    public void Long_launch_texts_are_logged_cut_to_300_characters_with_their_length()
    {
        // One digit and 5000 blanks make 5001 characters, the number the log line has to end with.
        using var bed = new LaunchBed(new LaunchOptions { ServerState = "1" + new string(' ', 5000) });
        string padding = new string(' ', 50_000);
        bed.WriteUpdateInfo();
        // The padding goes after a valid document, so the text still parses and the launch can
        // finish.
        string info = File.ReadAllText(Path.Combine(bed.ServerRoot, "game", "Android", "updateinfo.json")) + padding;
        bed.WriteServerFile("game/Android/updateinfo.json", info);
        bed.Launch();
        bed.Run(() => bed.GameApp != null);

        var messages = bed.Logs.Messages(LogLevel.Info).ToList();
        // The cut keeps 300 characters, here the digit and 299 blanks, then adds an ellipsis and
        // the full length.
        Assert.Contains(messages, m => m == "serverstate.json: 1" + new string(' ', 299) + "…(5001 characters)");
        // A leading byte order mark is dropped so that the expected length and text are those the
        // game gets.
        string infoText = info.StartsWith('\uFEFF') ? info[1..] : info;
        Assert.Contains(messages, m => m.StartsWith("updateInfo.json: ", StringComparison.Ordinal) && m.EndsWith($"…({infoText.Length} characters)", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("UpdateInfoConfig加载成功:", StringComparison.Ordinal) && m.EndsWith($"…({infoText.Length} characters)", StringComparison.Ordinal));
        // 300 characters plus prefix and length note stay well under 1000, so a longer entry means
        // some text was logged uncut.
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Message.Length > 1000);
        // Only the log is cut: the game gets the whole text.
        Assert.Equal(infoText, GlobalSettings.UpdateInfo);
    }

    [Fact]
    public void An_html_page_with_status_200_counts_as_a_failed_fetch()
    {
        using var bed = new LaunchBed();
        // Only one answer is faulty, and that is enough for the dialog: unlike an oversized body,
        // an HTML page is not fetched again until the player presses retry.
        bed.Server.Faults.HtmlPageNext("/game/serverstate.json", count: 1);
        bed.Launch();
        bed.RunUntilDialog();

        Assert.Equal(ConnectionTitle, bed.Dialog.title!.Content);
        // result=Success because the transfer itself worked; it is the content that makes the
        // fetch fail.
        Assert.Contains(bed.Logs.Messages(LogLevel.Error), m => m.StartsWith("获取更新维护状态配置文失败: result=Success,code=200,", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.RequestPaths, p => p.StartsWith("/game/Android/updateinfo.json", StringComparison.Ordinal));

        bed.Click(bed.Dialog.doubleConfirmButton!);
        bed.Run(() => bed.Boot.CurrentState >= EStartUpState.STATE_APP_UPDATE);
    }

    [Fact]
    public void Update_information_that_is_not_json_shows_the_retry_dialog_instead_of_hanging_at_S006()
    {
        using var bed = new LaunchBed();
        // The document breaks off after its first key, so it arrives with status 200 but cannot be
        // parsed.
        bed.WriteServerFile("game/Android/updateinfo.json", "{ \"patch_version\": ");
        bed.Launch();
        bed.RunUntilDialog();

        Assert.Equal(EStartUpState.STATE_GET_UPDATE_INFO, bed.Boot.CurrentState);
        Assert.Equal(ConnectionTitle, bed.Dialog.title!.Content);
        Assert.Contains(bed.Logs.Messages(LogLevel.Error), m => m.StartsWith("获取更新信息配置文失败: ", StringComparison.Ordinal) && m.Contains("updateinfo.json", StringComparison.Ordinal));

        // Must come before the click, or the retry would read the broken document again.
        bed.WriteUpdateInfo();
        bed.Click(bed.Dialog.doubleConfirmButton!);
        bed.Run(() => bed.GameApp != null);
        // 006 is repeated but 005 is not: the retry fetches the update information again and keeps
        // the server state already read.
        Assert.Equal(["001", "003", "004", "005", "006", "006", "009", "011", "013"], bed.Processes);
    }

    [Fact]
    public void Launch_settings_without_addresses_show_the_retry_dialog_instead_of_hanging_at_S005()
    {
        using var bed = new LaunchBed();
        File.Delete(Path.Combine(bed.Resources, "remote_config.json"));
        bed.Launch();
        bed.RunUntilDialog();
        // The dialog came up in the frame the login scene was made; its first frame must not hide it again.
        bed.Host.StepFrames(3);

        Assert.True(bed.Dialog.IsShown);
        Assert.Equal(ConnectionTitle, bed.Dialog.title!.Content);
        Assert.Contains(bed.Logs.Messages(LogLevel.Error), m => m.Contains("no address for serverstate.json", StringComparison.Ordinal));
        // Without an address the step fails before any request is sent, so the dialog cannot
        // depend on a network error to appear.
        Assert.Empty(bed.RequestPaths);

        // Its buttons work although it was shown before they were bound.
        bed.Click(bed.Dialog.doubleConfirmButton!);
        // The settings file is still missing, so the retry fails too and the dialog returns. The
        // second 005 below proves that this is a new attempt and not the first dialog left open.
        bed.Run(() => bed.Dialog.IsShown);
        Assert.Equal(["001", "003", "004", "005", "005"], bed.Processes);
    }

    [Theory]
    [InlineData(null, "launchAppDetail")]                       // the store page of the host activity
    [InlineData("https://example.com/app", "launchLinkDetail")] // the sdk object's android_url
    public void An_installed_app_older_than_the_minimum_stops_at_the_one_button_dialog_whose_button_opens_the_page_and_exits(string? androidUrl, string pageCall)
    {
        var sdk = androidUrl is null ? null : new JObject { ["android_url"] = androidUrl };
        // 1.2 is older than 1.3.1 by its second number, 2 against 3, so the launch has to stop.
        using var bed = new LaunchBed(new LaunchOptions { AppVersion = "1.2", MinAppVersion = "1.3.1", Sdk = sdk });
        bed.Launch();
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        Assert.Equal(EStartUpState.STATE_APP_UPDATE, bed.Boot.CurrentState);
        Assert.Equal(("发现新版本", "好消息，有新版本上架啦，马上去更新吧。"), (dialog.title!.Content, dialog.content!.Content));
        Assert.True(dialog.singleGo!.ActiveSelf);
        Assert.False(dialog.doubleGo!.ActiveSelf);
        Assert.Equal("马上更新", dialog.singleConfirmText!.Content);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "appVersion:1.2, 远端要求app的最低版本:1.3.1");

        bed.Host.StepFrames(30);
        Assert.Equal(EStartUpState.STATE_APP_UPDATE, bed.Boot.CurrentState);
        // The version check comes before the hot update, so no package may be requested for an app
        // that is too old.
        Assert.DoesNotContain(bed.RequestPaths, p => p.StartsWith("/game/Android/packages/", StringComparison.Ordinal));

        bed.Click(dialog.singleConfirmButton!);

        var activity = bed.JavaCalls.Where(c => c.ClassName == DesktopHostActivity.ClassName).Select(c => c.Member).ToList();
        // Calls made earlier in the launch are skipped; from the page call on, the list must be
        // exactly the page and then exit. Exiting first could close the app before the page opens.
        Assert.Equal([pageCall, "exit"], activity.SkipWhile(m => m != pageCall).ToList());
        if (androidUrl is not null) Assert.Equal(androidUrl, Assert.Single(bed.OpenedLinks).AbsoluteUri);
        Assert.True(Application.IsQuitting);
        Assert.Equal(EStartUpState.STATE_APP_UPDATE, bed.Boot.CurrentState);
        Assert.Null(bed.GameApp);
    }

    [Fact]
    public void A_bundle_served_a_few_bytes_at_a_time_ends_in_the_download_dialog_instead_of_holding_the_launch_at_S011()
    {
        // A short window stands for the default 30 s: the trickle stays far below 1 KiB a window either way.
        using var bed = new LaunchBed(new LaunchOptions { SlowDownloadWindow = TimeSpan.FromSeconds(1) });
        string code = bed.BundlePath("GameCode");
        // Every attempt the downloader's retry budget allows (one and three retries) meets the trickle.
        bed.Server.Faults.TrickleNext(code, 4, TimeSpan.FromMilliseconds(100), count: 4);
        bed.Launch();
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        Assert.Equal(EStartUpState.STATE_CHECK_UPDATE, bed.Boot.CurrentState);
        Assert.Equal("011", bed.Processes[^1]);
        Assert.Equal(("提示", "获取文件失败，请检查您的网络后再次尝试。"), (dialog.title!.Content, dialog.content!.Content));
        Assert.Equal(("重试", "退出游戏"), (dialog.doubleConfirmText!.Content, dialog.doubleCancelText!.Content));
        Assert.False(bed.Updater.result.ok);
        Assert.Contains("(too slow)", bed.Updater.result.error, StringComparison.Ordinal);
        // Three warnings for retries and four requests are the same budget seen from both ends. No
        // fault may be left pending, or the retry button would meet the trickle again.
        Assert.Equal(3, bed.Logs.Messages(LogLevel.Warning).Count(m => m.StartsWith("Retrying", StringComparison.Ordinal) && m.Contains("(too slow)", StringComparison.Ordinal)));
        Assert.Equal(4, bed.RequestPaths.Count(p => p == code));
        Assert.Equal(0, bed.Server.Faults.Pending(code));

        // The line is well again: the retry button finishes the launch.
        bed.Click(dialog.doubleConfirmButton!);
        bed.Run(() => bed.GameApp != null);
        Assert.True(bed.Updater.result.ok);
    }

    [Fact]
    public void A_failed_hot_update_offers_retry_which_destroys_every_configured_package_before_updating_again()
    {
        using var bed = new LaunchBed();
        // One answer more than the downloader's retry budget: the download fails for good.
        bed.Server.Faults.FailNext(bed.BundlePath("GameCode"), count: 4, statusCode: 500);
        bed.Launch();
        bed.RunUntilDialog();

        var dialog = bed.Dialog;
        Assert.Equal(EStartUpState.STATE_CHECK_UPDATE, bed.Boot.CurrentState);
        Assert.Equal(("提示", "获取文件失败，请检查您的网络后再次尝试。"), (dialog.title!.Content, dialog.content!.Content));
        Assert.Equal(("重试", "退出游戏"), (dialog.doubleConfirmText!.Content, dialog.doubleCancelText!.Content));
        Assert.False(bed.Updater.result.ok);
        Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Failed to hot update in ", StringComparison.Ordinal));

        // Packages left from the failed run (the game may have made one meanwhile) must not leak into the retry.
        var stale = PackageManager.TryGetPackage("GameRes") ?? PackageManager.CreatePackage("GameRes");
        bed.Click(dialog.doubleConfirmButton!);
        // Checked before another frame runs: the click itself must destroy the package, ahead of
        // the new update.
        Assert.True(stale.IsDestroyed);
        bed.Run(() => bed.GameApp != null);

        Assert.Equal(["001", "003", "004", "005", "006", "009", "011", "011", "013"], bed.Processes);
        Assert.True(bed.Updater.result.ok);
        // The name must no longer lead to the destroyed package once the launch is complete.
        Assert.NotSame(stale, PackageManager.TryGetPackage("GameRes"));
    }
}
