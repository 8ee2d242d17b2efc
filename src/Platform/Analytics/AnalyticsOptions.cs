using Engine.Net;

namespace Platform.Analytics;

/// <summary>How an analytics instance queues and sends; the defaults suit the app.</summary>
public sealed record AnalyticsOptions
{
    /// <summary>Folder of the instance's queue and state; null uses "analytics/&lt;app id&gt;" in the user's data folder.</summary>
    public string? Folder { get; init; }

    /// <summary>The id that events are counted under before a login; null uses the installation's device id.</summary>
    public string? DistinctId { get; init; }

    /// <summary>Most events sent in one post (default 50).</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>Most bytes of event JSON in one post (default 48 KiB; the local collector takes 64 KiB).</summary>
    public int MaxBatchBytes { get; init; } = 48 * 1024;

    /// <summary>How often queued events are sent on their own (default 15 s).</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait between automatic tries after failures (default 5 min); the wait doubles from <see cref="FlushInterval"/>.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Most events kept on disk; past it the oldest are dropped with a warning (default 10,000).</summary>
    public int MaxQueuedEvents { get; init; } = 10_000;

    /// <summary>Time-out of one post (default 10 s).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether events are sent on a timer and when a batch is full; off, only <see cref="AnalyticsInstance.FlushAsync"/> sends.</summary>
    public bool AutoFlush { get; init; } = true;

    /// <summary>The authorities trusted for the collector's certificate besides the system's; null uses <see cref="TrustedRoots.Shared"/>.</summary>
    public TrustedRoots? TrustedRoots { get; init; }

    /// <summary>The clock for event times and durations.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
