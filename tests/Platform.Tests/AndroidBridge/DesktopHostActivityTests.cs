/*
 * Exercises the desktop implementation of Android's Java side as a caller would, by class and
 * method name through JavaClass, JavaObject and the current activity. BridgeHost starts a headless
 * engine over a temp folder and installs the runtime, with recorders in place of the link opener
 * and the restart, so no browser or second process starts. The host must exist before the activity
 * is fetched, because the Java classes are registered only while its runtime is installed. Tests
 * then compare the answers, the host's records and the log.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Platform.AndroidBridge;

namespace Platform.Tests.AndroidBridge;

/// <summary>
/// Only one DesktopAndroidRuntime can be installed at a time, so these tests must not run in
/// parallel with others in the "Engine" collection.
/// </summary>
[Collection("Engine")]
public sealed class DesktopHostActivityTests
{
    [Fact]
    public void The_current_activity_answers_device_facts_from_the_machine()
    {
        using var host = new BridgeHost(o => o with { CountryCode = "DE", ChannelId = 77 });
        using var activity = AndroidPlayer.GetCurrentActivity();

        Assert.Equal(DesktopHostActivity.ClassName, activity.ClassName);
        Assert.Equal(Application.DeviceId, activity.Call<string>("getOpenUDID"));
        Assert.Equal("DE", activity.Call<string>("getCountryCode"));
        Assert.Equal(77, activity.Call<int>("getChannelId"));
        Assert.True(activity.Call<bool>("isSupportLogout"));
    }

    [Fact]
    public void Without_a_configured_country_the_code_is_two_upper_case_letters()
    {
        using var host = new BridgeHost();
        using var activity = AndroidPlayer.GetCurrentActivity();
        // The answer depends on the machine running the test, so only its shape can be checked.
        Assert.Matches("^[A-Z]{2}$", activity.Call<string>("getCountryCode"));
    }

    [Fact]
    public void Storage_classes_measure_the_real_free_space_of_the_user_data_folder()
    {
        using var host = new BridgeHost();
        using var environment = new JavaClass("android.os.Environment");
        Assert.Equal("mounted", environment.CallStatic<string>("getExternalStorageState"));
        using var directory = environment.CallStatic<JavaObject>("getExternalStorageDirectory");
        string path = directory.Call<string>("getPath");
        Assert.Equal(Path.GetFullPath(host.UserFolder), path);

        using var statFs = new JavaObject("android.os.StatFs", path);
        long bytes = statFs.Call<long>("getAvailableBytes");

        // Reads the same drive through .NET for comparison. The tolerance of 256L << 20 is
        // 268,435,456 bytes (256 MiB) in either direction.
        long expected = new DriveInfo(path).AvailableFreeSpace;
        Assert.True(bytes > 0);
        // Other processes write meanwhile; the two reads agree to well within that.
        Assert.InRange(bytes, expected - (256L << 20), expected + (256L << 20));
        using var root = environment.CallStatic<JavaObject>("getRootDirectory");
        // The Android root directory maps to the root of the drive that holds the user folder,
        // such as "/" on Linux.
        Assert.Equal(Path.GetPathRoot(path), root.Call<string>("getPath"));
    }

    [Fact]
    public void StatFs_on_a_path_that_names_nothing_fails_inside_the_bridge()
    {
        using var host = new BridgeHost();
        var error = Assert.Throws<JavaException>(() => new JavaObject("android.os.StatFs", Path.Combine(host.Root, "missing")));
        // The bridge wraps the .NET exception, so callers catch JavaException and find the cause
        // inside it.
        Assert.IsType<ArgumentException>(error.InnerException);
    }

    /// <summary>
    /// Each row pairs a link with whether it may open. Stray whitespace is a reason to refuse, not
    /// something to trim, as the row with the leading space shows.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/app?id=1", true)]
    [InlineData("http://127.0.0.1:8080/page", true)]
    // Local files, scripts and app-specific schemes are never opened.
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("ftp://example.com/file", false)]
    // A leading dash could be read as an option by the opener.
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    // A user part can disguise the real host.
    [InlineData("https://trusted.example@evil.example/", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("https://example.com/\nsecond", false)]
    [InlineData("", false)]
    public void LaunchLinkDetail_opens_only_http_and_https_links(string url, bool opens)
    {
        using var host = new BridgeHost();
        using var activity = AndroidPlayer.GetCurrentActivity();

        bool result = activity.Call<bool>("launchLinkDetail", 0, url, null);

        // The returned flag and the recorded links must agree: an accepted link reaches the opener
        // once, while a refused one never does and leaves a warning.
        Assert.Equal(opens, result);
        if (opens) Assert.Equal(new Uri(url), Assert.Single(host.Opened));
        else
        {
            Assert.Empty(host.Opened);
            Assert.True(host.LogSink.Contains(LogLevel.Warning, "refused a link"));
        }
    }

    [Fact]
    public void The_system_opener_itself_refuses_anything_but_web_links()
    {
        // Calls the opener directly, without going through the activity, to show that it makes its
        // own check.
        Assert.False(SystemLinkOpener.Open(new Uri("file:///etc/passwd")));
        // The run of letters alone reaches MaxLength; the scheme and the ending add 17 characters,
        // which puts the link over the limit.
        Assert.False(WebLink.TryParse("https://" + new string('a', WebLink.MaxLength) + ".example/", out _));
    }

    [Fact]
    public void LaunchAppDetail_opens_the_configured_store_page_or_nothing()
    {
        // The first host is scoped in a block so that its runtime is gone before the second one is
        // installed.
        using (var host = new BridgeHost(o => o with { StorePageUrl = "https://store.example/app" }))
        using (var activity = AndroidPlayer.GetCurrentActivity())
        {
            activity.Call("launchAppDetail");
            Assert.Equal("https://store.example/app", Assert.Single(host.Opened).AbsoluteUri);
        }
        // With no store page configured, the call does nothing and does not throw.
        using (var host = new BridgeHost())
        using (var activity = AndroidPlayer.GetCurrentActivity())
        {
            activity.Call("launchAppDetail");
            Assert.Empty(host.Opened);
        }
    }

    [Fact]
    public void Exit_really_closes_the_app_and_restart_starts_a_new_copy_first()
    {
        using (var host = new BridgeHost())
        using (var activity = AndroidPlayer.GetCurrentActivity())
        {
            Assert.False(Application.IsQuitting);
            activity.Call("exit");
            Assert.True(Application.IsQuitting);
            // A plain exit must not go through the restart path.
            Assert.Equal(0, host.Restarts);
        }
        using (var host = new BridgeHost())
        using (var activity = AndroidPlayer.GetCurrentActivity())
        {
            activity.Call("reStart");
            // The restart delegate is BridgeHost's counter, so one request shows as 1 without a
            // process being started; the running app must then quit as well.
            Assert.Equal(1, host.Restarts);
            Assert.True(Application.IsQuitting);
        }
    }

    [Fact]
    public void The_clipboard_keeps_the_text_and_hands_it_to_the_desktop()
    {
        string? desktop = null;
        // The delegate takes the place of the desktop clipboard, so the test leaves the machine's
        // own clipboard alone.
        using var host = new BridgeHost(o => o with { CopyToClipboard = t => desktop = t });
        using var activity = AndroidPlayer.GetCurrentActivity();
        activity.Call("CopyTextToClipboard", "邀请码 42");
        Assert.Equal("邀请码 42", host.Runtime!.Activity.ClipboardText);
        Assert.Equal("邀请码 42", desktop);
    }

    [Fact]
    public void SDK_answers_go_to_the_registered_object_on_the_main_thread_and_tokens_stay_out_of_the_log()
    {
        using var host = new BridgeHost();
        var receiver = new SceneObject("WSDKManager").AddComponent<MessageReceiver>();
        // The registered name must equal the scene object's name, and registration has to precede
        // the SDK calls, since an answer with no registered object is dropped.
        using (var callback = new JavaClass(DesktopSdkCallback.ClassName))
            callback.CallStatic("setObjectName", "WSDKManager", "OnMessage");
        using var activity = AndroidPlayer.GetCurrentActivity();

        activity.Call("doLogin");
        activity.Call("payCreateOrder", "gem_60", "{\"role\":1}");
        // Runs one frame so that answers queued for the main thread are delivered before they are
        // counted.
        host.Host.Step();

        Assert.Equal(2, receiver.Received.Count);
        var login = JObject.Parse(receiver.Received[0].Text);
        Assert.Equal(1, (int)login["eventType"]!);
        Assert.Equal(0, (int)login["code"]!);
        string token = (string)login["data"]!["token"]!;
        Assert.Equal(32, token.Length);
        var order = JObject.Parse(receiver.Received[1].Text);
        Assert.Equal(13, (int)order["eventType"]!);
        Assert.Equal("gem_60", (string)order["data"]!["productId"]!);
        // Searches the log at every level, because the token, like the order's signature below,
        // may reach the receiver but not the log.
        Assert.DoesNotContain(token, host.AllLog);
        Assert.DoesNotContain((string)order["data"]!["sign"]!, host.AllLog);
    }

    [Fact]
    public void An_answer_before_any_object_was_registered_is_dropped_with_a_warning()
    {
        using var host = new BridgeHost();
        using var activity = AndroidPlayer.GetCurrentActivity();
        // The call itself succeeds; the lost answer shows only as a warning.
        activity.Call("doLogin");
        host.Host.Step();
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "no callback object was registered"));
    }

    [Fact]
    public void Custom_events_are_kept_and_logged_by_name_and_length_only()
    {
        using var host = new BridgeHost();
        using var activity = AndroidPlayer.GetCurrentActivity();
        activity.Call("logCustomEvent", "role_login", "{\"cpRoleName\":\"张三\"}");
        // The payload is kept whole in memory, while the log must not contain the role name from
        // it.
        Assert.Equal(("role_login", "{\"cpRoleName\":\"张三\"}"), Assert.Single(host.Runtime!.Activity.CustomEvents));
        Assert.DoesNotContain("张三", host.AllLog);
    }

    [Fact]
    public void One_runtime_at_a_time_and_its_classes_leave_with_it()
    {
        using (var host = new BridgeHost())
        {
            // The refused second install must also leave the first runtime's classes registered,
            // which the next line checks.
            Assert.Throws<InvalidOperationException>(() => DesktopAndroidRuntime.Install());
            Assert.True(JavaRuntime.IsRegistered(AndroidPlayer.ClassName));
        }
        // Disposing the host removes the classes, so fetching the activity now fails and a later
        // test can install its own runtime.
        Assert.False(JavaRuntime.IsRegistered(AndroidPlayer.ClassName));
        Assert.Throws<JavaException>(() => AndroidPlayer.GetCurrentActivity());
    }
}
