namespace UdpBench;

/// <summary>One case's plan: round trips one at a time, or a window of echoes kept full for a time; the same for both libraries.</summary>
internal sealed record Workload(string Name, int PayloadBytes, int Warmup, int RoundTrips, int Window, TimeSpan Duration)
{
    /// <summary>Datagrams the relay has dropped so far, read around each round trip to find the ones that met a loss.</summary>
    public Func<long>? Lost { get; init; }

    public bool IsThroughput => Window > 0;

    public static Workload Latency(int payload, int warmup, int count) => new("rtt", payload, warmup, count, 0, TimeSpan.Zero);

    public static Workload Throughput(int payload, int window, TimeSpan duration) => new("throughput", payload, 0, 0, window, duration);
}
