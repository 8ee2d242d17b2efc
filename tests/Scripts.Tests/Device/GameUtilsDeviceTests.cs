/*
 * Checks the device side of GameUtils: network state, device texts, disk space, restart and quit,
 * store links and the customer service button. Each test builds an SdkTestHost, which stands in
 * for the Android side and records calls, opened links and restarts instead of acting on the
 * machine. Tests that need the SDK bridge call CreateManager, and those depending on server data
 * call LoadUpdateInfo first. Many then clear the recorded calls, so that the assertions see just
 * what the tested method did.
 */
using Engine;
using NativeScripts;
using Newtonsoft.Json.Linq;
using Scripts.Tests.Sdk;

namespace Scripts.Tests.Device;

[Collection("Engine")]
public sealed class GameUtilsDeviceTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    // Carrier data is online but not WiFi: the hot update asks before using it.
    [InlineData(NetworkReachability.ViaCarrierData, true, false)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true, true)]
    public void Network_state_follows_the_engines_reachability(NetworkReachability reachability, bool available, bool wifi)
    {
        using var host = new SdkTestHost();
        // The override replaces the real network state, so the result does not depend on the
        // machine running the test.
        Application.ReachabilityOverride = reachability;
        Assert.Equal(available, GameUtils.NetAvailable);
        Assert.Equal(wifi, GameUtils.IsWifi);
    }

    [Fact]
    public void Device_texts_come_from_the_engine()
    {
        using var host = new SdkTestHost(appVersion: "2.3.4");
        Assert.Equal("Android", GameUtils.GetDeviceModelKey());
        Assert.Equal(Application.OperatingSystem, GameUtils.GetOSVersion());
        Assert.Equal("2.3.4", GameUtils.GetPlatformLibVersion());
        Assert.Equal("2.3.4", GameUtils.GetPlatformVersion());
        Assert.Equal("Desktop-Test", GameUtils.DeviceModel);
    }

    [Fact]
    public void Activity_calls_answer_from_the_machine()
    {
        using var host = new SdkTestHost(o => o with { CountryCode = "CN" });
        Assert.Equal(Application.DeviceId, GameUtils.GetOpenUDID());
        Assert.Equal("CN", GameUtils.GetCountryCode());
        GameUtils.CopyTextToClipboard("code-123");
        Assert.Equal("code-123", host.Runtime.Activity.ClipboardText);
        Assert.True(GameUtils.LaunchLinkDetail(1, "https://news.example/1", "page-1"));
        // The refused link still appears in the call list below: the call reaches the activity,
        // which answers false.
        Assert.False(GameUtils.LaunchLinkDetail(1, "file:///etc/hosts", "page-1"));
        Assert.Equal(new[] { "getOpenUDID()", "getCountryCode()", "CopyTextToClipboard(\"code-123\")", "launchLinkDetail(1, \"https://news.example/1\", \"page-1\")", "launchLinkDetail(1, \"file:///etc/hosts\", \"page-1\")" }, host.ActivityCalls);
    }

    [Fact]
    public void RestartGame_starts_a_new_copy_and_closes_this_one()
    {
        using var host = new SdkTestHost();
        GameUtils.RestartGame();
        // The host counts the restart request, so no second copy of the test process is started.
        Assert.Equal(1, host.Restarts);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void GetDiskFreeSize_returns_and_logs_the_real_free_bytes_of_the_user_data_drive()
    {
        using var host = new SdkTestHost();

        long bytes = GameUtils.GetDiskFreeSize();

        long expected = new DriveInfo(host.UserFolder).AvailableFreeSpace;
        // Other programs can use the disk between the two readings, so a difference of up to 256
        // MB (256 << 20 bytes) either way is accepted.
        Assert.InRange(bytes, expected - (256L << 20), expected + (256L << 20));
        // The log uses whole megabytes, rounded down by integer division: 5000000000 bytes reads
        // as 4768MB.
        Assert.True(host.LogSink.Contains(LogLevel.Info, $"当前磁盘容量：{bytes / 1048576}MB"));
        // The external storage path is queried, yet StatFs receives the full user folder path, so
        // the size is that of the drive holding the game's data.
        Assert.Equal(new[]
        {
            "android.os.Environment.getExternalStorageState()",
            "android.os.Environment.getExternalStorageDirectory()",
            "java.io.File.getPath()",
            "android.os.StatFs.<init>(\"" + Path.GetFullPath(host.UserFolder) + "\")",
            "android.os.StatFs.getAvailableBytes()",
        }, host.Calls.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void LaunchAppDetail_opens_the_servers_link_then_asks_the_sdk_to_exit()
    {
        using var host = new SdkTestHost();
        SdkTestHost.LoadUpdateInfo(new JObject { ["android_url"] = "https://store.example/game?ref=update" });
        host.CreateManager();
        // Creating the manager may make calls of its own; clearing them leaves those of
        // LaunchAppDetail.
        host.Calls.Clear();

        GameUtils.LaunchAppDetail();

        // The order matters: the link has to be opened before exit() shuts the game down.
        Assert.Equal(new[] { "launchLinkDetail(0, \"https://store.example/game?ref=update\", null)", "exit()" }, host.ActivityCalls);
        Assert.Equal("https://store.example/game?ref=update", Assert.Single(host.Opened).AbsoluteUri);
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    // No link from the server: the store page.
    [InlineData(null)]
    [InlineData("")]
    public void LaunchAppDetail_without_a_link_opens_the_store_page(string? link)
    {
        using var host = new SdkTestHost(o => o with { StorePageUrl = "https://store.example/app" });
        // The null row leaves the android_url key out, while the other stores an empty string;
        // both have to lead to the store page.
        SdkTestHost.LoadUpdateInfo(link is null ? new JObject() : new JObject { ["android_url"] = link });
        host.CreateManager();
        host.Calls.Clear();

        GameUtils.LaunchAppDetail();

        // A different Java method is used here: launchAppDetail() takes no link, and the page
        // comes from the host's StorePageUrl.
        Assert.Equal(new[] { "launchAppDetail()", "exit()" }, host.ActivityCalls);
        Assert.Equal("https://store.example/app", Assert.Single(host.Opened).AbsoluteUri);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The rows are a local file, a script address and text that looks like a command line option;
    /// none is a web address.
    /// </summary>
    [Theory]
    [InlineData("file:///data/data/app/shared_prefs/x.xml")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("-oProxyCommand=calc")]
    public void A_server_link_that_is_not_a_web_address_is_never_opened(string link)
    {
        using var host = new SdkTestHost();
        SdkTestHost.LoadUpdateInfo(new JObject { ["android_url"] = link });
        host.CreateManager();

        GameUtils.LaunchAppDetail();

        Assert.Empty(host.Opened);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "refused a link"));
        // The warning must not repeat the link, so text from the server does not end up in the
        // log.
        Assert.DoesNotContain(host.LogSink.Messages(LogLevel.Warning), m => m.Contains(link));
        // Refusing the link does not cancel the exit: the game still quits.
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void ApplicationQuit_without_the_sdk_bridge_does_nothing_and_never_stops_the_engine_itself()
    {
        using var host = new SdkTestHost();
        // No manager exists yet, so there is no bridge to carry exit() and the engine keeps
        // running.
        GameUtils.ApplicationQuit();
        Assert.Empty(host.Calls.Calls);
        Assert.False(Application.IsQuitting);

        host.CreateManager();
        host.Calls.Clear();
        GameUtils.ApplicationQuit();
        // Once the bridge exists, quitting is a request to the SDK through exit().
        Assert.Equal(new[] { "exit()" }, host.ActivityCalls);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    // The update information must allow the button, and no Java call is made when it does not.
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_customer_service_button_needs_the_switch_the_bridge_and_the_sdk(bool button, bool bridge, bool supported, bool expected)
    {
        using var host = new SdkTestHost(o => o with { SupportsCustomServer = supported });
        SdkTestHost.LoadUpdateInfo(new JObject { ["btnCustomServer"] = button });
        if (bridge) host.CreateManager();
        host.Calls.Clear();

        Assert.Equal(expected, GameUtils.CheckCustomServerBtnState());
        // The Java call depends on the switch and the bridge alone. In the last row both are on,
        // so the SDK is asked, and its own answer makes the result false.
        Assert.Equal(button && bridge ? new[] { "isSupportCustomServer()" } : [], host.ActivityCalls);
    }

    [Fact]
    public void The_remote_root_and_the_sdk_name_come_from_the_launch_data()
    {
        using var host = new SdkTestHost();
        // Before update information is loaded the root is an empty string, not null; afterwards it
        // is the resource URL that was loaded.
        Assert.Equal("", GameUtils.GetRemoteRootUrl());
        Assert.Equal("debug", GameUtils.SdkName);
        SdkTestHost.LoadUpdateInfo(new JObject(), resourceUrl: "https://cdn.example/patch");
        Assert.Equal("https://cdn.example/patch", GameUtils.GetRemoteRootUrl());
    }
}
