using Engine.Net;

namespace Platform.CrashReporting;

/// <summary>How the crash reporter writes and sends reports; an options-configuration asset may change them before they take effect.</summary>
public sealed class CrashReporterOptions
{
    /// <summary>Whether reports are written at all (default on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Folder of the reports; null uses "crash-reports" in the user's data folder.</summary>
    public string? ReportFolder { get; set; }

    /// <summary>Address that reports are posted to (https, or http to this machine); null keeps them local only.</summary>
    public string? Endpoint { get; set; }

    /// <summary>The release a report belongs to; null uses the installed application version.</summary>
    public string? Release { get; set; }

    /// <summary>The environment name in reports (default "production").</summary>
    public string Environment { get; set; } = "production";

    /// <summary>Whether faulted tasks that nobody observed are reported (default on).</summary>
    public bool CaptureUnobservedTaskExceptions { get; set; } = true;

    /// <summary>How long a crashing process waits for its report to be posted (default 3 s).</summary>
    public TimeSpan PostTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Most unsent reports kept; past it the oldest are dropped (default 50).</summary>
    public int MaxPendingReports { get; set; } = 50;

    /// <summary>The authorities trusted for the endpoint's certificate besides the system's; null uses <see cref="TrustedRoots.Shared"/>.</summary>
    public TrustedRoots? TrustedRoots { get; set; }

    /// <summary>A copy, so the reporter's own options cannot be changed from outside after start.</summary>
    public CrashReporterOptions Clone() => (CrashReporterOptions)MemberwiseClone();
}
