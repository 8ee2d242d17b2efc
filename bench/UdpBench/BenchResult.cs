namespace UdpBench;

/// <summary>What one case measured: round-trip times or echoed bytes over a time.</summary>
internal sealed class BenchResult
{
    public List<double> RoundTripsMs { get; } = new();

    public long EchoedBytes { get; set; }

    public double Seconds { get; set; }

    public bool TimedOut { get; set; }

    public double MegabytesPerSecond => Seconds > 0 ? EchoedBytes / Seconds / 1e6 : 0;

    /// <summary>The <paramref name="percent"/> percentile of the round trips (nearest rank).</summary>
    public double Percentile(double percent)
    {
        if (RoundTripsMs.Count == 0) return double.NaN;
        var sorted = RoundTripsMs.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
