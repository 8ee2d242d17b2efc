/*
 * Starts the crash reporter with explicit settings and the project's WardenOptionConfiguration
 * hook, then checks that the options in effect still equal those settings. A hook that begins to
 * change one of the compared values makes this test fail.
 */
using Engine;
using Platform.CrashReporting;
using Scripts.Tests.Sdk;

namespace Scripts.Tests.Analytics;

[Collection("Engine")]
public sealed class WardenOptionConfigurationTests
{
    [Fact]
    public void The_projects_options_hook_leaves_the_settings_as_they_are()
    {
        using var host = new SdkTestHost();
        // Each property set here is compared again below; a setting added here needs its own
        // assertion to be covered.
        var settings = new CrashReporterOptions
        {
            ReportFolder = Path.Combine(host.Root, "reports"),
            Endpoint = "https://127.0.0.1:47443/crash/game",
            Environment = "staging",
            Release = "9.9.9",
            PostTimeout = TimeSpan.FromSeconds(2),
            MaxPendingReports = 7,
            CaptureUnobservedTaskExceptions = false,
        };

        // The hook is handed over together with the settings, so CrashReporter.Options shows the
        // values after it had its chance to change them.
        CrashReporter.Init(settings, SettingsAsset.Create<WardenOptionConfiguration>());

        var effective = CrashReporter.Options!;
        Assert.Equal(settings.ReportFolder, effective.ReportFolder);
        Assert.Equal(settings.Endpoint, effective.Endpoint);
        Assert.Equal("staging", effective.Environment);
        Assert.Equal("9.9.9", effective.Release);
        Assert.Equal(TimeSpan.FromSeconds(2), effective.PostTimeout);
        Assert.Equal(7, effective.MaxPendingReports);
        Assert.False(effective.CaptureUnobservedTaskExceptions);
        // CrashReporter.Init takes the hook as this base type, so the project's class must keep
        // deriving from it.
        Assert.IsAssignableFrom<CrashReporterOptionsConfiguration>(SettingsAsset.Create<WardenOptionConfiguration>());
    }
}
