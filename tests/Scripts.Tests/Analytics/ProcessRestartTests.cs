/*
 * Runs the probe program as real processes on one user folder and checks what each run leaves on
 * disk and what the collector receives. The funnel test runs the probe twice, with the collector
 * down and then up, to show that the queue and the first-time marker survive a process end. The
 * crash tests let the probe die from an unhandled exception, once without a collector address and
 * once with one, and look for the report in the pending or the sent folder.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Scripts.Tests.Analytics;

/// <summary>Analytics and crash reports across real processes: what one run leaves on disk, the next one sends.</summary>
public sealed class ProcessRestartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h8-process-" + Guid.NewGuid().ToString("N"));

    private string UserFolder => Path.Combine(_root, "user");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Without DateParseHandling.None, Json.NET would turn strings that look like dates into date
    /// values, and they would no longer read back as the text that was written.
    /// </summary>
    private static JObject Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        return JObject.Load(reader);
    }

    [Fact]
    public async Task Funnel_events_recorded_while_the_collector_is_down_are_sent_by_the_next_process()
    {
        // The collector has run once to create its authority file and is now stopped, so the
        // address is known but sending to it fails.
        await using var collector = await PatchCollector.CreateDownAsync(Path.Combine(_root, "collector"));
        string url = collector.Url("analytics", "trk");

        var first = await ProbeProcess.RunAsync("funnel", UserFolder, url, collector.AuthorityPemPath);
        Assert.True(first.ExitCode == 0, first.Errors);
        // The two pending events are the first-time event and the ordinary step event.
        Assert.Equal("sent=0 pending=2", Assert.Single(first.Output));
        string queue = Path.Combine(UserFolder, "analytics", AnalyticsManager.TRK_APP_ID, "queue");
        Assert.Equal(2, Directory.GetFiles(queue, "*.json").Length);
        Assert.Contains("preload_first2_检查APP_首次", File.ReadAllText(Path.Combine(UserFolder, "preferences.json")));

        await collector.StartAsync();
        var second = await ProbeProcess.RunAsync("funnel", UserFolder, url, collector.AuthorityPemPath);
        Assert.True(second.ExitCode == 0, second.Errors);
        // Three are sent: the two left by the first run plus one new step event. The marker in
        // preferences.json keeps the second run from adding another first-time event.
        Assert.Equal("sent=3 pending=0", Assert.Single(second.Output));

        // One post can carry several events in its "data" array, so the posts are flattened into a
        // single list in the order received.
        var events = collector.Inbox.ReadAnalytics("trk")
            .SelectMany(post => (JArray)Parse(post)["data"]!)
            .Cast<JObject>()
            .ToArray();
        Assert.Equal(new[] { "2_检查APP_首次", "2_检查APP", "2_检查APP" }, events.Select(e => (string)e["properties"]!["eventId"]!));
        Assert.Equal(new[] { "preload_first", "preload", "preload" }, events.Select(e => (string)e["#event_name"]!));
        // Three different ids show that no event was delivered twice.
        Assert.Equal(3, events.Select(e => (string)e["#uuid"]!).Distinct().Count());
        Assert.All(events, e => Assert.Equal("1.2.0", (string)e["properties"]!["platformLib"]!));
        // Events that were sent must leave the queue folder, or the next process would send them
        // again.
        Assert.Empty(Directory.GetFiles(queue, "*.json"));
    }

    [Fact]
    public async Task An_unhandled_exception_ends_the_process_with_a_report_carrying_the_tags()
    {
        // No collector address is passed, so the report stays in the pending folder.
        var run = await ProbeProcess.RunAsync("crash", UserFolder);

        Assert.NotEqual(0, run.ExitCode);
        // The range cuts off the "udid=" prefix; the rest is compared with the tag in the report
        // below.
        string udid = Assert.Single(run.Output, l => l.StartsWith("udid=", StringComparison.Ordinal))["udid=".Length..];
        string report = Assert.Single(Directory.GetFiles(Path.Combine(UserFolder, "crash-reports", "pending"), "*.json"));
        var json = Parse(File.ReadAllText(report));
        Assert.Equal("UnhandledException", (string)json["source"]!);
        Assert.True((bool)json["terminating"]!);
        // "exception" is an array, and its first entry holds the exception the probe threw.
        Assert.Equal("probe crash on purpose", (string)json["exception"]![0]!["message"]!);
        Assert.Equal(udid, (string)json["tags"]!["udid"]!);
        Assert.Equal("1.2.0", (string)json["tags"]!["appVersion"]!);
        Assert.Equal("Android", (string)json["tags"]!["platform"]!);
        Assert.Equal("1.2.0", (string)json["tags"]!["platformLib"]!);
        Assert.Equal("1.2.0", (string)json["tags"]!["platformVersion"]!);
    }

    [Fact]
    public async Task A_crashing_process_posts_its_report_to_the_patch_server_before_it_ends()
    {
        await using var collector = await PatchCollector.CreateDownAsync(Path.Combine(_root, "collector"));
        await collector.StartAsync();

        // With an address and the authority file, the dying process has to deliver the report
        // itself; no second run follows to do it.
        var run = await ProbeProcess.RunAsync("crash", UserFolder, collector.Url("crash", "game"), collector.AuthorityPemPath);

        Assert.NotEqual(0, run.ExitCode);
        string received = Assert.Single(Directory.GetFiles(collector.Inbox.CrashFolder, "*.report"));
        Assert.Contains("probe crash on purpose", File.ReadAllText(received));
        // A delivered report is found under "sent", which keeps it apart from those still waiting
        // in "pending".
        Assert.Single(Directory.GetFiles(Path.Combine(UserFolder, "crash-reports", "sent"), "*.json"));
    }
}
