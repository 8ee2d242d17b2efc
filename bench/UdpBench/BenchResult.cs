namespace UdpBench;

/// <summary>What one case measured: round-trip times or echoed bytes over a time.</summary>
internal sealed class BenchResult
{
    public List<double> RoundTripsMs { get; } = new();

    /// <summary>Datagrams the relay dropped during each measured round trip (its request, its reply, their acknowledgements).</summary>
    public List<int> LossesPerTrip { get; } = new();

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

    /// <summary>Round trips that met at least one dropped datagram.</summary>
    public int LossyTrips => LossesPerTrip.Count(n => n > 0);

    /// <summary>Drops met by the measured round trips.</summary>
    public int Losses => LossesPerTrip.Sum();

    /// <summary>
    /// The time a dropped datagram costs on average: the time the round trips that met a drop took beyond the median
    /// of those that met none, over the drops they met (a drop that delays nothing, such as a lost acknowledgement
    /// made good by the next one, counts with a cost of nothing).
    /// </summary>
    public double MeanCostPerLossMs
    {
        get
        {
            var clean = RoundTripsMs.Where((_, i) => LossesPerTrip[i] == 0).Order().ToArray();
            if (clean.Length == 0 || Losses == 0) return double.NaN;
            double median = clean[clean.Length / 2];
            double extra = RoundTripsMs.Where((_, i) => LossesPerTrip[i] > 0).Sum(t => Math.Max(0, t - median));
            return extra / Losses;
        }
    }
}
