namespace Platform.AssetPackages;

/// <summary>When one attempt at a file gives up, and how often its part file takes what arrived.</summary>
/// <param name="IdleTimeout">Longest wait for any byte.</param>
/// <param name="SlowWindow">The span over which the rate is measured, from the first byte of the body.</param>
/// <param name="SlowMinimumBytes">Fewer bytes than this within one window fail the attempt; 0 measures nothing.</param>
/// <param name="PartWriteInterval">Longest time received bytes wait in memory before they go to the part file.</param>
/// <param name="Clock">The clock of all three; tests step one by hand.</param>
internal sealed record DownloadLimits(TimeSpan IdleTimeout, TimeSpan SlowWindow, int SlowMinimumBytes, TimeSpan PartWriteInterval, TimeProvider Clock);
