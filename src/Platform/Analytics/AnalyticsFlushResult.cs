namespace Platform.Analytics;

/// <summary>What one send of the queue did.</summary>
/// <param name="Sent">Events the collector accepted.</param>
/// <param name="Pending">Events still queued afterwards.</param>
/// <param name="SetAside">Events the collector refused as malformed, moved out of the queue (kept on disk).</param>
/// <param name="Error">Why sending stopped early (collector down, certificate refused ...), or null when the queue was emptied.</param>
public sealed record AnalyticsFlushResult(int Sent, int Pending, int SetAside, string? Error)
{
    /// <summary>True when nothing stopped the send.</summary>
    public bool Succeeded => Error is null;
}
