/*
 * Drives the static AnalyticsSdk through tracking, flushing, restarts and refused input. Each test
 * opens a BridgeHost with install: false, which gives it an engine over a temp folder without the
 * desktop Java side. Tests that need a collector build a LocalCollector inside that folder, either
 * down or already started with its own certificate authority. Options from Manual switch automatic
 * flushing off, so a test posts by calling FlushAsync, wrapped in Blocking.Run because the test
 * holds the engine's main thread. Outcomes are read from the client's queue files and log, and
 * from the posts in the collector's inbox.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Platform.Analytics;
using Platform.Tests.AndroidBridge;

namespace Platform.Tests.Analytics;

/// <summary>
/// The SDK instance, the engine and the log sinks are process-wide, so xUnit must not run this
/// class in parallel with others that use them; sharing the "Engine" collection makes them take
/// turns.
/// </summary>
[Collection("Engine")]
public sealed class AnalyticsSdkTests
{
    /// <summary>
    /// Also names the folder under "analytics" that holds the queue, so two Init calls with this id
    /// in one test work on the same stored events.
    /// </summary>
    private const string AppId = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Options for a client that posts only when asked. The trust set is the collector's own, and
    /// it is still empty until that collector has started; without a clock argument the system
    /// clock is used.
    /// </summary>
    private static AnalyticsOptions Manual(LocalCollector collector, TimeProvider? time = null) => new()
    {
        AutoFlush = false,
        TrustedRoots = collector.Roots,
        TimeProvider = time ?? TimeProvider.System,
    };

    /// <summary>The events of every post, in order.</summary>
    private static List<JObject> Events(IEnumerable<string> posts)
        => posts.SelectMany(p => ((JArray)JObject.Parse(p)["data"]!).Cast<JObject>()).ToList();

    /// <summary>
    /// Reads the queue folder straight after Track, with no flush, frame or wait in between, so a
    /// write deferred to a later moment would fail here.
    /// </summary>
    [Fact]
    public void An_event_is_on_disk_before_Track_returns_with_ids_and_super_properties()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));

        AnalyticsSdk.SetSuperProperties(new Dictionary<string, object> { ["channel"] = "desktop", ["level"] = 1 });
        AnalyticsSdk.Login("account-7");
        AnalyticsSdk.Track("preload", new Dictionary<string, object> { ["eventId"] = "2_检查APP", ["level"] = 3 });

        string queue = Path.Combine(host.UserFolder, "analytics", AppId, "queue");
        var file = Assert.Single(Directory.GetFiles(queue, "*.json"));
        var record = JObject.Parse(File.ReadAllText(file));
        Assert.Equal("track", (string)record["#type"]!);
        Assert.Equal("preload", (string)record["#event_name"]!);
        // Login fills #account_id only; the distinct id remains the device id.
        Assert.Equal(Application.DeviceId, (string)record["#distinct_id"]!);
        Assert.Equal("account-7", (string)record["#account_id"]!);
        // The event's own level 3 wins over the super property level 1 but keeps the super
        // property's position, so the order is channel, level, eventId. Comparing the compact JSON
        // text pins both the precedence and the key order.
        Assert.Equal("{\"channel\":\"desktop\",\"level\":3,\"eventId\":\"2_检查APP\"}", record["properties"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(1, analytics.PendingCount);
        // No temporary file may remain beside the finished record once Track has returned.
        Assert.Empty(Directory.GetFiles(queue, "*.tmp"));
    }

    /// <summary>
    /// Covers the full path of a healthy flush: five different kinds of record go into the queue,
    /// one request carries them, and nothing stays behind.
    /// </summary>
    [Fact]
    public void A_flush_posts_the_queue_over_https_to_the_patch_server_and_empties_it()
    {
        using var host = new BridgeHost(install: false);
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            AnalyticsSdk.Track("a");
            AnalyticsSdk.UserSet(new Dictionary<string, object> { ["nick"] = "玩家" });
            AnalyticsSdk.UserAdd(new Dictionary<string, object> { ["gold"] = 5 });
            AnalyticsSdk.UserSetOnce(new Dictionary<string, object> { ["first"] = "2024-05-01" });
            AnalyticsSdk.UserDelete();

            var result = Blocking.Run(() => AnalyticsSdk.FlushAsync());

            // Five sent, none left, none set aside and no error, compared as one value so that an
            // unexpected count in any position fails.
            Assert.Equal(new AnalyticsFlushResult(5, 0, 0, null), result);
            // Assert.Single proves that all five records share one request, with the app id stated
            // once on the envelope and the records in its "data" array.
            var post = JObject.Parse(Assert.Single(collector.Posts("game")));
            Assert.Equal(AppId, (string)post["#app_id"]!);
            Assert.Equal(new[] { "track", "user_set", "user_add", "user_setOnce", "user_del" },
                Events(collector.Posts("game")).Select(e => (string)e["#type"]!));
            Assert.Equal(0, analytics.PendingCount);
        }
        finally
        {
            // Stopping the server in the finally block releases its port even when an assertion
            // fails. The host is disposed afterwards, at the end of the method, and deletes the
            // folder the server was using.
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void An_untrusted_certificate_is_refused_and_the_events_wait_for_a_trusted_one()
    {
        using var host = new BridgeHost(install: false);
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            // The system store does not know the local authority, and this set does not either.
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector) with { TrustedRoots = new Engine.Net.TrustedRoots() });
            AnalyticsSdk.Track("a");

            var refused = Blocking.Run(() => analytics.FlushAsync());
            Assert.False(refused.Succeeded);
            Assert.Equal(1, refused.Pending);
            // The inbox must be empty: a failed certificate check has to end the exchange before
            // any event is handed over.
            Assert.Empty(collector.Posts("game"));
            Assert.True(host.LogSink.Contains(LogLevel.Warning, "events kept for the next try"));

            // The trust set is given to Init, so changing it takes a shutdown and a second Init.
            // The event passes from one instance to the other through the queue on disk.
            AnalyticsSdk.Shutdown();
            var trusted = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            Assert.Equal(1, Blocking.Run(() => trusted.FlushAsync()).Sent);
            Assert.Single(collector.Posts("game"));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    /// <summary>
    /// Simulates two runs of the app with Shutdown between them. The collector object lives through
    /// both, because it holds the port that the address is built from.
    /// </summary>
    [Fact]
    public void Events_recorded_while_the_collector_is_down_are_sent_by_the_next_run_when_it_is_up()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        try
        {
            var firstRun = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            for (int i = 0; i < 3; i++) AnalyticsSdk.Track("offline", new Dictionary<string, object> { ["n"] = i });
            // With nothing listening on the port, the failure comes back in the result instead of
            // as an exception, and all three events stay pending.
            var down = Blocking.Run(() => firstRun.FlushAsync());
            Assert.Equal(0, down.Sent);
            Assert.Equal(3, down.Pending);
            Assert.NotNull(down.Error);
            AnalyticsSdk.Shutdown();

            // Starts on the port picked by Down, so the address stays the same, and adds the
            // authority to Roots, which the second Init needs in order to trust the server.
            Blocking.Run(() => collector.StartAsync());
            var secondRun = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            // Counted before this run tracks anything, so the three events can only have come from
            // disk.
            Assert.Equal(3, secondRun.PendingCount);
            AnalyticsSdk.Track("online");
            var up = Blocking.Run(() => secondRun.FlushAsync());

            // Three stored events plus the new one make four; the stored ones must arrive first
            // and in the order they were recorded.
            Assert.Equal(4, up.Sent);
            Assert.Equal(new[] { "offline", "offline", "offline", "online" }, Events(collector.Posts("game")).Select(e => (string)e["#event_name"]!));
            Assert.Equal(new[] { 0, 1, 2 }, Events(collector.Posts("game")).Take(3).Select(e => (int)e["properties"]!["n"]!));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void A_server_error_keeps_the_batch_and_the_next_flush_sends_it_once()
    {
        using var host = new BridgeHost(install: false);
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            AnalyticsSdk.Track("a");
            // Makes the next single request on this path answer 503. The first flush uses the
            // fault up, so the second one reaches a working server.
            collector.Server.Faults.FailNext("/analytics/game", 1, 503);

            Assert.Contains("503", Blocking.Run(() => analytics.FlushAsync()).Error);
            Assert.Equal(1, analytics.PendingCount);
            Assert.Equal(1, Blocking.Run(() => analytics.FlushAsync()).Sent);
            // One stored post after two attempts shows that the retry did not deliver the event
            // twice.
            Assert.Single(collector.Posts("game"));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void Batches_follow_the_size_limits_and_keep_the_order()
    {
        using var host = new BridgeHost(install: false);
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector) with { BatchSize = 2 });
            for (int i = 0; i < 5; i++) AnalyticsSdk.Track("e" + i);

            Assert.Equal(5, Blocking.Run(() => analytics.FlushAsync()).Sent);

            // A batch size of 2 splits five events into 2 + 2 + 1, so one flush makes three posts,
            // and joining them must give back the recorded order.
            Assert.Equal(3, collector.Posts("game").Count);
            Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4" }, Events(collector.Posts("game")).Select(e => (string)e["#event_name"]!));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void An_event_the_collector_refuses_is_set_aside_on_disk_and_does_not_hold_back_the_rest()
    {
        using var host = new BridgeHost(install: false);
        // Lowers the accepted body size from the default 65536 bytes to 4096. The 6000-character
        // blob is then too large even when its event is posted alone, while the two small events
        // fit.
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector"), maxAnalyticsBytes: 4096));
        try
        {
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            AnalyticsSdk.Track("small1");
            AnalyticsSdk.Track("huge", new Dictionary<string, object> { ["blob"] = new string('x', 6000) });
            AnalyticsSdk.Track("small2");

            var result = Blocking.Run(() => analytics.FlushAsync());

            // Two sent, none pending, one set aside. The error stays null, so a refused event does
            // not count as a failed flush.
            Assert.Equal(new AnalyticsFlushResult(2, 0, 1, null), result);
            Assert.Equal(new[] { "small1", "small2" }, Events(collector.Posts("game")).Select(e => (string)e["#event_name"]!));
            // The refused event is kept as a file under "rejected", outside the queue, so later
            // flushes do not meet it again.
            var aside = Assert.Single(Directory.GetFiles(Path.Combine(analytics.Folder, "rejected")));
            Assert.Contains("huge", File.ReadAllText(aside));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void An_unreadable_queue_file_is_moved_aside_and_the_others_are_sent()
    {
        using var host = new BridgeHost(install: false);
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
            AnalyticsSdk.Track("good");
            // Puts JSON that does not parse straight into the queue folder, so the flush has to
            // come across it while reading the files.
            File.WriteAllText(Path.Combine(analytics.Folder, "queue", "0000000000000000001-00000000-0000.json"), "{ torn");

            var result = Blocking.Run(() => analytics.FlushAsync());

            Assert.Equal(1, result.Sent);
            // The file keeps its name when it moves, which lets a maintainer match it with the
            // logged error.
            Assert.True(File.Exists(Path.Combine(analytics.Folder, "rejected", "0000000000000000001-00000000-0000.json")));
            Assert.True(host.LogSink.Contains(LogLevel.Error, "is unreadable"));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void A_timed_event_carries_its_duration_in_seconds()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        var time = new ManualTime();
        var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector, time));

        AnalyticsSdk.TimeEvent("battle");
        // The clock moves only here, so 2500 ms must come out as exactly 2.5 seconds.
        time.Advance(TimeSpan.FromMilliseconds(2500));
        AnalyticsSdk.Track("battle");
        AnalyticsSdk.Track("battle");

        var events = analytics.PeekPending();
        Assert.Equal(2.5, (double)events[0]["properties"]!["#duration"]!);
        // The first Track uses up the timer, so a second event of the same name carries no
        // duration.
        Assert.Null(events[1]["properties"]!["#duration"]);
        // The clock starts at 08:30:00 UTC; adding 2.5 seconds shows that the event is stamped
        // when Track runs, not when TimeEvent does.
        Assert.Equal("2024-05-01T08:30:02.500Z", (string)events[0]["#time"]!);
    }

    [Fact]
    public void Account_and_super_properties_survive_a_restart_and_can_be_removed()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
        AnalyticsSdk.Login("acc");
        AnalyticsSdk.SetSuperProperties(new Dictionary<string, object> { ["a"] = 1, ["b"] = 2 });
        AnalyticsSdk.Shutdown();

        var again = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));
        // The second run has set neither an account nor properties at this point, so both values
        // must have been read back from storage.
        Assert.Equal("acc", again.AccountId);
        Assert.Equal(2, again.SuperProperties.Count);
        AnalyticsSdk.UnsetSuperProperty("a");
        Assert.Equal("{\"b\":2}", again.SuperProperties.ToString(Newtonsoft.Json.Formatting.None));
        AnalyticsSdk.ClearSuperProperties();
        AnalyticsSdk.Logout();
        AnalyticsSdk.Track("x");
        var record = again.PeekPending().Single();
        // A null reference means the key is absent. A key holding a JSON null would yield a token
        // object and fail, so Logout has to remove the field from later records.
        Assert.Null(record["#account_id"]);
        Assert.Empty((JObject)record["properties"]!);
    }

    /// <summary>
    /// Each row breaks one argument and names the parameter that the exception must blame; the app
    /// id in the address rows is valid, so only the address can be at fault.
    /// </summary>
    [Theory]
    // The app id names a folder: nothing that can climb out of it.
    [InlineData("../escape", "https://127.0.0.1:1/analytics/x", "appId")]
    [InlineData("", "https://127.0.0.1:1/analytics/x", "appId")]
    // Plain http leaves the machine readable on the way: only to this machine.
    [InlineData("app", "http://collector.example/analytics/x", "serverUrl")]
    [InlineData("app", "ftp://127.0.0.1/analytics/x", "serverUrl")]
    [InlineData("app", "analytics/x", "serverUrl")]
    public void Bad_app_ids_and_addresses_are_refused_by_name(string appId, string url, string parameter)
    {
        using var host = new BridgeHost(install: false);
        var error = Assert.Throws<ArgumentException>(() => AnalyticsSdk.Init(appId, url));
        Assert.Equal(parameter, error.ParamName);
        // A refused Init must leave no default instance for later calls to use.
        Assert.Null(AnalyticsSdk.GetInstance());
    }

    [Fact]
    public void Bad_values_are_refused_and_nothing_is_queued()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector));

        var notNumber = Assert.Throws<ArgumentException>(() => AnalyticsSdk.UserAdd(new Dictionary<string, object> { ["gold"] = "many" }));
        // The message names the offending key, so a caller passing many properties can find the
        // wrong one.
        Assert.Contains("'gold'", notNumber.Message);
        Assert.Throws<ArgumentException>(() => AnalyticsSdk.Track("e", new Dictionary<string, object> { [""] = 1 }));
        // Checked after both refusals: values are validated before anything is written, so an
        // exception leaves no partial record.
        Assert.Equal(0, analytics.PendingCount);
    }

    [Fact]
    public void Calls_before_Init_are_dropped_with_a_warning()
    {
        using var host = new BridgeHost(install: false);
        // Relies on no instance being left over from an earlier test, since the SDK's state is
        // static.
        AnalyticsSdk.Track("early");
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "Track for app id '(default)' dropped"));
        // Flushing without an instance reports failure in its result and does not throw.
        Assert.False(Blocking.Run(() => AnalyticsSdk.FlushAsync()).Succeeded);
    }

    [Fact]
    public void The_queue_keeps_at_most_its_limit_dropping_the_oldest()
    {
        using var host = new BridgeHost(install: false);
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        var analytics = AnalyticsSdk.Init(AppId, collector.AnalyticsUrl("game"), Manual(collector) with { MaxQueuedEvents = 3 });
        for (int i = 0; i < 5; i++) AnalyticsSdk.Track("e" + i);
        Assert.Equal(new[] { "e2", "e3", "e4" }, analytics.PeekPending().Select(e => (string)e["#event_name"]!));
        // The limit is applied at each Track: with room for three, e3 pushes out e0 and e4 pushes
        // out e1, so each warning speaks of one event, not two.
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "dropped the 1 oldest"));
    }
}
