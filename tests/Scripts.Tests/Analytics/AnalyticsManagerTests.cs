/*
 * Exercises the launch funnel events, which the ftueEvent switch gates, and the plain analytics
 * forwards, which it does not. Funnel tests go through Launch, which starts an engine on one
 * installation folder, loads update information and starts analytics with automatic flushing off.
 * StepTwo then sends the events and Pending reads them from the unsent queue, so no collector has
 * to answer. Disposing a host ends one launch; launching again on the same folder finds the
 * preferences that the earlier launch left on disk.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Platform.Analytics;
using Scripts.Tests.Sdk;

namespace Scripts.Tests.Analytics;

/// <summary>
/// These tests use static state (the SDK instance, AnalyticsManager.Instance, Preferences), and
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// The marker's preference key is the event name followed directly by the event id:
    /// "preload_first" + "2_检查APP_首次", with no separator.
    /// </summary>
    private const string FirstKey = "preload_first2_检查APP_首次";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so launches inside one test share
    /// this folder while different tests do not.
    /// </summary>
    private readonly string _installation = Path.Combine(Path.GetTempPath(), "h8-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder; the DirectoryNotFoundException that Delete then
        // throws is an IOException and is ignored here.
        try { Directory.Delete(_installation, recursive: true); } catch (IOException) { }
    }

    /// <summary>One launch of the installation: the engine, analytics started towards a closed port, sending by hand only.</summary>
    private SdkTestHost Launch(JObject? sdk, bool loadUpdateInfo = true)
    {
        var host = new SdkTestHost(appVersion: "1.2.0", userFolder: _installation);
        if (loadUpdateInfo) SdkTestHost.LoadUpdateInfo(sdk);
        // With AutoFlush off the events stay queued, where Pending can look at them.
        AnalyticsSdk.Init(AnalyticsManager.TRK_APP_ID, "https://127.0.0.1:1/analytics/trk", new AnalyticsOptions { AutoFlush = false });
        AnalyticsManager.Instance.Init("channel");
        return host;
    }

    /// <summary>Funnel step 2 as the boot component sends it.</summary>
    private static void StepTwo()
    {
        // The once-only event goes first; on a later launch its stored marker suppresses it and
        // just the second call adds an event.
        AnalyticsManager.Instance.LogEventOnce(GameConst.FTUE_LOG_EVENT_FIRST_TYPE, "2_检查APP_首次");
        AnalyticsManager.Instance.LogEvent(GameConst.FTUE_LOG_EVENT_TYPE, "2_检查APP");
    }

    /// <summary>
    /// GetInstance returns null when analytics has not started, so call this after Launch.
    /// </summary>
    private static IReadOnlyList<JObject> Pending() => AnalyticsSdk.GetInstance()!.PeekPending();

    [Fact]
    public void A_first_launch_sends_the_first_time_event_then_the_step_and_marks_it_on_disk_at_once()
    {
        using var host = Launch(new JObject { ["ftueEvent"] = true });

        StepTwo();

        var events = Pending();
        Assert.Equal(new[] { "preload_first", "preload" }, events.Select(e => (string)e["#event_name"]!));
        // Comparing the whole JSON text also pins the property order and rules out extra
        // properties. The operating system text goes through JValue so that it is quoted and
        // escaped as JSON.
        Assert.Equal(
            "{\"eventId\":\"2_检查APP_首次\",\"platform\":\"Android\",\"platformLib\":\"1.2.0\",\"platformOS\":" +
            new JValue(Application.OperatingSystem).ToString(Newtonsoft.Json.Formatting.None) + ",\"platformVersion\":\"1.2.0\"}",
            events[0]["properties"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("2_检查APP", (string)events[1]["properties"]!["eventId"]!);
        Assert.Equal(1, Preferences.GetInt(FirstKey));
        // Saved before the frame ends: a crash right now keeps the marker.
        Assert.Contains(FirstKey, File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void A_later_launch_sends_only_the_step_event()
    {
        // This using ends the first engine before the next starts, so the marker has to come back
        // from the disk.
        using (Launch(new JObject { ["ftueEvent"] = true })) StepTwo();
        using var again = Launch(new JObject { ["ftueEvent"] = true });
        // Events of the first launch may still be queued in the shared folder, so count them and
        // examine just what StepTwo adds.
        int before = Pending().Count;

        StepTwo();

        var added = Pending().Skip(before).ToArray();
        Assert.Equal("preload", (string)Assert.Single(added)["#event_name"]!);
    }

    [Theory]
    // Off, missing, or no update information yet: nothing is sent and no marker is used up.
    [InlineData("{\"ftueEvent\":false}", true)]
    [InlineData("{}", true)]
    [InlineData(null, true)]
    [InlineData(null, false)]
    // A value that is not a boolean turns the funnel off instead of stopping the launch.
    [InlineData("{\"ftueEvent\":\"yes\"}", true)]
    public void Without_ftueEvent_nothing_is_sent_and_a_later_enabled_launch_still_sends_the_first_time_event(string? sdk, bool loadUpdateInfo)
    {
        // The two null rows differ: one loads update information without an sdk section, the other
        // loads none at all.
        using (Launch(sdk is null ? null : JObject.Parse(sdk), loadUpdateInfo))
        {
            StepTwo();
            Assert.Empty(Pending());
            // A marker written while the funnel is off would silence the first-time event in the
            // enabled launch below.
            Assert.False(Preferences.HasKey(FirstKey));
        }
        using var enabled = Launch(new JObject { ["ftueEvent"] = true });
        StepTwo();
        Assert.Equal(new[] { "preload_first", "preload" }, Pending().Select(e => (string)e["#event_name"]!));
    }

    [Fact]
    public void The_forwards_are_not_gated_by_the_funnel_switch()
    {
        using var host = Launch(new JObject { ["ftueEvent"] = false });
        var manager = AnalyticsManager.Instance;

        // Eleven calls give five events: Track and the four User calls queue one each, while the
        // super property, login, logout and timer calls just change what later events carry.
        manager.SetSuperProperties(new Dictionary<string, object> { ["server"] = "s1" });
        manager.Login("role-9", isGuest: true);
        manager.TimeEvent("battle");
        manager.Track("battle", new Dictionary<string, object> { ["win"] = true });
        manager.UserSet(new Dictionary<string, object> { ["level"] = 3 });
        manager.UserSetOnce(new Dictionary<string, object> { ["first_day"] = "2024-05-01" });
        manager.UserAdd(new Dictionary<string, object> { ["gold"] = 10 });
        manager.UnsetSuperProperty("server");
        manager.ClearSuperProperties();
        manager.Logout();
        manager.UserDelete();

        var events = Pending();
        Assert.Equal(new[] { "track", "user_set", "user_setOnce", "user_add", "user_del" }, events.Select(e => (string)e["#type"]!));
        Assert.Equal("role-9", (string)events[0]["#account_id"]!);
        Assert.Equal("s1", (string)events[0]["properties"]!["server"]!);
        // The duration is there because TimeEvent ran earlier with the same event name, "battle".
        Assert.NotNull(events[0]["properties"]!["#duration"]);
        // UserDelete runs after Logout, so its event has no account id, unlike the tracked event
        // at index 0.
        Assert.Null(events[4]["#account_id"]);
        Assert.Same(manager, AnalyticsManager.Instance);
    }

    [Fact]
    public void Init_with_a_bad_collector_address_logs_and_lets_the_launch_go_on()
    {
        using var host = new SdkTestHost();
        // ServerUrl is static and would leak into other tests, so it is kept here and put back in
        // the finally block.
        string kept = AnalyticsManager.ServerUrl;
        try
        {
            AnalyticsManager.ServerUrl = "http://collector.example/analytics/trk";
            AnalyticsManager.Instance.Init("channel");
            Assert.True(host.LogSink.Contains(LogLevel.Error, "Analytics could not start"));
            Assert.Null(AnalyticsSdk.GetInstance());
            // With no SDK instance, a forward must be dropped quietly and not throw into the game.
            AnalyticsManager.Instance.Track("ignored", new Dictionary<string, object>());
        }
        finally
        {
            AnalyticsManager.ServerUrl = kept;
        }
    }

    [Fact]
    public void The_project_settings_have_the_expected_shape()
    {
        Assert.Matches("^[0-9a-f]{32}$", AnalyticsManager.TRK_APP_ID);
        Assert.StartsWith("https://", AnalyticsManager.TRK_SERVER_URL);
        // The setter itself refuses blank text, so a bad setting shows up before Init is called.
        Assert.Throws<ArgumentException>(() => AnalyticsManager.ServerUrl = " ");
    }
}
