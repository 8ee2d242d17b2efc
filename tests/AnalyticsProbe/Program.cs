using System.Globalization;
using Engine;
using Engine.Net;
using NativeScripts;
using Platform.Analytics;
using Platform.AndroidBridge;
using Platform.CrashReporting;

// Runs the launch's analytics and crash reporting in a process of its own, so tests can stop and restart it.
//   AnalyticsProbe funnel <user-data-folder> <collector-url> [authority.pem]
//       loads update information with ftueEvent on, sends funnel step 2 (once-only event, then the step event),
//       tries one send, prints "sent=<n> pending=<n>", then ends the process without shutting the engine down
//   AnalyticsProbe crash <user-data-folder> [crash-url [authority.pem]]
//       starts the crash reporter with the project's options hook, sets the creation tags, then lets an exception
//       escape on a background thread, which ends the process
// The optional PEM file is the collector's local authority, trusted the way the app trusts it.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: AnalyticsProbe funnel|crash <user-data-folder> [url]");
    return 2;
}

Log.ConsoleEnabled = false;
Console.OutputEncoding = System.Text.Encoding.UTF8;
var host = new HeadlessHost(new EngineOptions
{
    PersistentDataPath = args[1],
    ResourcesFolder = args[1],
    DataPath = args[1],
    AppVersion = "1.2.0",
});
var runtime = DesktopAndroidRuntime.Install();
string? authority = args.ElementAtOrDefault(3);
if (authority is not null) TrustedRoots.Shared.LoadPemFile(authority);

switch (args[0])
{
    case "funnel" when args.Length >= 3:
    {
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"1.0.3\",\"sdk\":{\"ftueEvent\":true}}");
        AnalyticsManager.ServerUrl = args[2];
        AnalyticsSdk.Init(AnalyticsManager.TRK_APP_ID, args[2], new AnalyticsOptions { AutoFlush = false });
        AnalyticsManager.Instance.Init("probe");
        AnalyticsManager.Instance.LogEventOnce(GameConst.FTUE_LOG_EVENT_FIRST_TYPE, "2_检查APP_首次");
        AnalyticsManager.Instance.LogEvent(GameConst.FTUE_LOG_EVENT_TYPE, "2_检查APP");
        var result = Task.Run(() => AnalyticsSdk.FlushAsync()).GetAwaiter().GetResult();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sent={result.Sent} pending={result.Pending}"));
        Console.Out.Flush();
        // No orderly shutdown: what the next run finds is what reached the disk.
        Environment.Exit(0);
        return 0;
    }
    case "crash":
    {
        CrashReporter.Init(new CrashReporterOptions { Endpoint = args.Length > 2 ? args[2] : null }, SettingsAsset.Create<WardenOptionConfiguration>());
        CrashReporter.ConfigureScope(scope =>
        {
            scope.SetTag("udid", GameUtils.GetOpenUDID());
            scope.SetTag("appVersion", Application.Version);
            scope.SetTag("platform", GameUtils.GetDeviceModelKey());
            scope.SetTag("platformLib", GameUtils.GetPlatformLibVersion());
            scope.SetTag("platformVersion", GameUtils.GetPlatformVersion());
        });
        Console.WriteLine("udid=" + Application.DeviceId);
        Console.Out.Flush();
        var thread = new Thread(() => throw new InvalidOperationException("probe crash on purpose"));
        thread.Start();
        thread.Join();
        runtime.Dispose();
        host.Dispose();
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}
