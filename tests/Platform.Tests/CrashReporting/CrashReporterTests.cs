/*
 * Tests the static CrashReporter from capture to delivery. A captured exception becomes a JSON
 * file in the pending folder, carrying the global scope's tags, and SendPendingAsync posts it to
 * the endpoint and moves it to the sent folder. The tests read those files back, or ask a local
 * collector what it received. They also cover the options hook, faulted tasks that nobody
 * observed, refused endpoints and what is left after the engine shuts down.
 */
using System.Runtime.CompilerServices;
using Engine;
using Newtonsoft.Json.Linq;
using Platform.CrashReporting;
using Platform.Tests.Analytics;
using Platform.Tests.AndroidBridge;

namespace Platform.Tests.CrashReporting;

/// <summary>
/// Each test creates its BridgeHost before calling Init. Disposing the host closes the reporter and
/// clears the tags, as the last test shows, so the static reporter starts clean for the next one.
/// </summary>
[Collection("Engine")]
public sealed class CrashReporterTests
{
    /// <summary>Moves the report folder and the environment: shows that the hook runs before the options take effect.</summary>
    private sealed class MovingConfiguration : CrashReporterOptionsConfiguration
    {
        /// <summary>
        /// Must be set before Init, which is when Configure reads it.
        /// </summary>
        public string Folder { get; set; } = "";

        public override void Configure(CrashReporterOptions options)
        {
            options.ReportFolder = Folder;
            options.Environment = "qa";
        }
    }

    private static JObject ReadReport(string path) => JObject.Parse(File.ReadAllText(path));

    [Fact]
    public void A_captured_exception_is_written_with_the_global_tags_to_the_user_data_folder()
    {
        using var host = new BridgeHost(install: false);
        CrashReporter.Init(new CrashReporterOptions());
        CrashReporter.ConfigureScope(scope =>
        {
            scope.SetTag("udid", Application.DeviceId);
            scope.SetTag("platform", "Android");
            // A null value does not drop the tag: the report shows it as an empty string.
            scope.SetTag("patchVersion", null);
        });

        string? path = CrashReporter.CaptureException(new InvalidOperationException("boom", new IOException("inner")));

        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(host.UserFolder, "crash-reports", "pending"), path);
        var report = ReadReport(path!);
        Assert.Equal(Application.DeviceId, (string)report["tags"]!["udid"]!);
        Assert.Equal("Android", (string)report["tags"]!["platform"]!);
        Assert.Equal("", (string)report["tags"]!["patchVersion"]!);
        Assert.Equal("1.0.0", (string)report["release"]!);
        // The exception chain is written from the outside in: index 0 is the exception captured,
        // index 1 its inner exception.
        Assert.Equal("System.InvalidOperationException", (string)report["exception"]![0]!["type"]!);
        Assert.Equal("inner", (string)report["exception"]![1]!["message"]!);
        Assert.True((bool)report["handled"]!);
    }

    [Fact]
    public void The_options_hook_runs_before_the_options_take_effect_and_the_callers_copy_is_untouched()
    {
        using var host = new BridgeHost(install: false);
        var configuration = SettingsAsset.Create<MovingConfiguration>();
        configuration.Folder = Path.Combine(host.Root, "elsewhere");
        var given = new CrashReporterOptions();

        CrashReporter.Init(given, configuration);

        Assert.Equal(Path.Combine(host.Root, "elsewhere"), CrashReporter.ReportFolder);
        Assert.Equal("qa", CrashReporter.Options!.Environment);
        // The hook set ReportFolder during Init, yet the caller's object still has null, so the
        // hook must have worked on a copy.
        Assert.Null(given.ReportFolder);
        string? path = CrashReporter.CaptureException(new Exception("x"));
        Assert.Equal("qa", (string)ReadReport(path!)["environment"]!);
    }

    /// <summary>
    /// .NET raises the unobserved-exception event from a task's finaliser, so the test has to drop
    /// a faulted task and then force garbage collections until the report appears.
    /// </summary>
    [Fact]
    public void A_faulted_task_nobody_observed_is_reported()
    {
        using var host = new BridgeHost(install: false);
        CrashReporter.Init(new CrashReporterOptions());
        CrashReporter.GlobalScope.SetTag("sdkName", "debug");
        string pending = Path.Combine(host.UserFolder, "crash-reports", "pending");

        // A unique text tells this task's report from those of faulted tasks that other tests left
        // behind.
        string marker = "unobserved-" + Guid.NewGuid().ToString("N");
        DropFaultedTask(marker);
        string? found = null;
        // One collection may not reach the task, so up to 50 rounds are tried. Waiting for the
        // finalisers matters, as the report is written while they run.
        for (int i = 0; i < 50 && found is null; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            found = Directory.GetFiles(pending, "*.json").FirstOrDefault(f => File.ReadAllText(f).Contains(marker));
        }

        Assert.NotNull(found);
        var report = ReadReport(found!);
        Assert.Equal("UnobservedTaskException", (string)report["source"]!);
        Assert.Equal("debug", (string)report["tags"]!["sdkName"]!);
    }

    /// <summary>
    /// Inlining could leave a reference to the task in the test's own frame and keep it from being
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask(string message)
    {
        // Nothing keeps the task, so its finaliser reports the fault nobody looked at.
        _ = Task.Run(() => throw new InvalidOperationException(message));
        // Gives the task time to run and fault before the collections start; one still running
        // would not be collected.
        Thread.Sleep(50);
    }

    [Fact]
    public void With_an_endpoint_the_report_is_posted_to_the_patch_server_and_moved_to_sent()
    {
        using var host = new BridgeHost(install: false);
        // The collector has to exist before Init, because its address and its trusted roots go
        // into the options.
        var collector = Blocking.Run(() => LocalCollector.UpAsync(Path.Combine(host.Root, "collector")));
        try
        {
            CrashReporter.Init(new CrashReporterOptions { Endpoint = collector.CrashUrl("game"), TrustedRoots = collector.Roots });
            CrashReporter.GlobalScope.SetTag("appVersion", "1.0.0");
            string path = CrashReporter.CaptureException(new Exception("posted"))!;

            Blocking.Run(() => CrashReporter.SendPendingAsync());

            // Other tests in this process can leave unobserved faulted tasks that the reporter also catches: count ours.
            var received = JObject.Parse(Assert.Single(collector.CrashReports(), r => r.Contains("posted")));
            Assert.Equal("posted", (string)received["exception"]![0]!["message"]!);
            Assert.Equal("1.0.0", (string)received["tags"]!["appVersion"]!);
            // Delivered reports are moved, not copied: the same file name is gone from pending and
            // present in sent.
            Assert.False(File.Exists(path));
            Assert.True(File.Exists(Path.Combine(host.UserFolder, "crash-reports", "sent", Path.GetFileName(path))));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    [Fact]
    public void A_report_that_could_not_be_posted_is_posted_when_the_reporter_next_starts()
    {
        using var host = new BridgeHost(install: false);
        // Down yields a collector that has an address but is not yet listening, so the first send
        // fails and StartAsync can bring it up later.
        var collector = LocalCollector.Down(Path.Combine(host.Root, "collector"));
        try
        {
            CrashReporter.Init(new CrashReporterOptions { Endpoint = collector.CrashUrl("game"), TrustedRoots = collector.Roots });
            string path = CrashReporter.CaptureException(new Exception("while down"))!;
            // Nothing was delivered, so the result is 0 and the file stays where it was for a
            // later attempt.
            Assert.Equal(0, Blocking.Run(() => CrashReporter.SendPendingAsync()));
            Assert.True(File.Exists(path));

            Blocking.Run(() => collector.StartAsync());
            // A second Init stands in for the next start of the app and picks up the report left
            // in the pending folder.
            CrashReporter.Init(new CrashReporterOptions { Endpoint = collector.CrashUrl("game"), TrustedRoots = collector.Roots });
            // The start posts it in the background; this send waits behind that one (and finds nothing left).
            Blocking.Run(() => CrashReporter.SendPendingAsync());
            // Exactly one copy may arrive, although both the background send and the explicit one
            // went through the pending folder.
            Assert.Single(collector.CrashReports(), r => r.Contains("while down"));
            Assert.False(File.Exists(path));
        }
        finally
        {
            Blocking.Run(() => collector.DisposeAsync());
        }
    }

    /// <summary>
    /// The cases are plain http to a remote host, a scheme that is not http at all, and text that
    /// is no address.
    /// </summary>
    [Theory]
    [InlineData("http://crash.example/crash/game")]
    [InlineData("file:///tmp/crash")]
    [InlineData("not an address")]
    public void An_endpoint_that_is_not_https_to_another_host_is_refused(string endpoint)
    {
        using var host = new BridgeHost(install: false);
        var error = Assert.Throws<ArgumentException>(() => CrashReporter.Init(new CrashReporterOptions { Endpoint = endpoint }));
        Assert.Equal("options", error.ParamName);
        // A refused Init must leave the reporter off, not half started.
        Assert.False(CrashReporter.IsEnabled);
    }

    [Fact]
    public void Shutting_the_engine_down_closes_the_reporter_and_clears_the_tags()
    {
        // The host is in a block of its own so that it is disposed, and the engine shut down,
        // before the checks that follow.
        using (var host = new BridgeHost(install: false))
        {
            CrashReporter.Init(new CrashReporterOptions());
            CrashReporter.GlobalScope.SetTag("udid", "x");
            Assert.True(CrashReporter.IsEnabled);
        }
        Assert.False(CrashReporter.IsEnabled);
        Assert.Empty(CrashReporter.GlobalScope.Tags);
        // Capturing after the shutdown returns null and does not throw, while Init is refused with
        // an exception.
        Assert.Null(CrashReporter.CaptureException(new Exception("after")));
        Assert.Throws<InvalidOperationException>(() => CrashReporter.Init(new CrashReporterOptions()));
    }
}
