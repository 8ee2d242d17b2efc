using System.Globalization;
using System.Net;
using GameServer;
using UdpBench;

// UDP transport benchmark: the UDP session (KCP underneath) against LiteNetLib's reliable-ordered channel, the same
// payloads through the same seeded lossy relay on loopback, in one run. Figures:
//   round trip p50 / p99: one 64-byte echo at a time;
//   throughput: echoed payload bytes per second with 64 echoes of 1000 bytes in flight.
// Each is printed as  bench <case> <value> <unit> baseline <value> ratio <case/baseline>  (lower is better for round
// trips, higher for throughput). --quick runs a few seconds and prints the same lines.
bool quick = args.Contains("--quick");
int warmup = quick ? 30 : 200;
int roundTrips = quick ? 300 : 4000;
var duration = TimeSpan.FromSeconds(quick ? 1 : 5);
var limit = TimeSpan.FromSeconds(quick ? 30 : 120);
double[] losses = [0.0, 0.10];
const int MinRtoMs = 30;   // the UDP transport's engine settings
const int IntervalMs = 10;

static string F(double v) => double.IsNaN(v) ? "nan" : v.ToString(v >= 100 ? "F0" : "F3", CultureInfo.InvariantCulture);
static void Line(string name, double value, string unit, double baseline)
    => Console.WriteLine($"bench {name} {F(value)} {unit} baseline {F(baseline)} ratio {(baseline > 0 ? (value / baseline).ToString("F3", CultureInfo.InvariantCulture) : "n/a")}");

Console.WriteLine($"# udp bench ({(quick ? "quick" : "full")}): {roundTrips} round trips of 64 bytes after {warmup} warm-up ones; {duration.TotalSeconds:0} s of 64 x 1000-byte echoes in flight; {Environment.ProcessorCount} cores");

await using var game = new GameServerHost(new GameServerOptions { RecordMessages = false });
game.Start();
await using var udp = new UdpGameServer(game, new UdpServerOptions());
udp.Start();
using var lite = new LiteNetLibEcho();
var gameServer = new IPEndPoint(IPAddress.Loopback, udp.Port);

foreach (double loss in losses)
{
    string tag = "loss" + ((int)Math.Round(loss * 100)).ToString(CultureInfo.InvariantCulture);
    var latency = Workload.Latency(64, warmup, roundTrips);
    var throughput = Workload.Throughput(1000, 64, duration);

    BenchResult Case(Func<string, Workload, BenchResult> run, Workload work, string what, int seed)
    {
        using var relay = new LossyRelay(what == "kcp" ? gameServer : lite.EndPoint, loss, seed);
        var r = run(relay.Address, work with { Lost = () => relay.Lost });
        Console.WriteLine($"#   {what} {tag}: relay dropped {relay.Lost}{(r.TimedOut ? "; TIMED OUT" : "")}");
        return r;
    }

    string notes = "";
    var kcpRtt = Case((a, w) => KcpEchoClient.Run(a, w, limit, out notes), latency, "kcp", 11);
    Console.WriteLine("#   kcp rtt: " + notes);
    var liteRtt = Case((a, w) => LiteNetLibEcho.Run(int.Parse(a.Split(':')[1], CultureInfo.InvariantCulture), w, limit, out notes), latency, "litenetlib", 11);
    Console.WriteLine("#   litenetlib rtt: " + notes);
    var kcpPut = Case((a, w) => KcpEchoClient.Run(a, w, limit, out notes), throughput, "kcp", 12);
    Console.WriteLine("#   kcp throughput: " + notes);
    var litePut = Case((a, w) => LiteNetLibEcho.Run(int.Parse(a.Split(':')[1], CultureInfo.InvariantCulture), w, limit, out notes), throughput, "litenetlib", 12);
    Console.WriteLine("#   litenetlib throughput: " + notes);

    static string Spread(BenchResult r) => string.Join(" ", new[] { 80.0, 90, 95, 98, 99, 99.9, 100 }.Select(p => $"p{p.ToString(CultureInfo.InvariantCulture)}={F(r.Percentile(p))}"));
    Console.WriteLine($"#   round trips (ms) kcp: {Spread(kcpRtt)}");
    Console.WriteLine($"#   round trips (ms) litenetlib: {Spread(liteRtt)}");
    Line($"udp-rtt-p50-{tag}", kcpRtt.Percentile(50), "ms", liteRtt.Percentile(50));
    Line($"udp-rtt-p95-{tag}", kcpRtt.Percentile(95), "ms", liteRtt.Percentile(95));
    Line($"udp-rtt-p99-{tag}", kcpRtt.Percentile(99), "ms", liteRtt.Percentile(99));
    if (loss > 0)
    {
        // What the engine's settings allow at best for a lost datagram: the 30 ms minimum time-out, then up to one
        // 10 ms interval until the flush that resends it.
        Line($"udp-loss-cost-{tag}", kcpRtt.MeanCostPerLossMs, "ms", liteRtt.MeanCostPerLossMs);
        Console.WriteLine($"#   floor per loss: {MinRtoMs}-{MinRtoMs + IntervalMs} ms; kcp {kcpRtt.Losses} drops over {kcpRtt.LossyTrips} of {kcpRtt.RoundTripsMs.Count} round trips, litenetlib {liteRtt.Losses} over {liteRtt.LossyTrips}");
    }
    Line($"udp-throughput-{tag}", kcpPut.MegabytesPerSecond, "MB/s", litePut.MegabytesPerSecond);
}
return 0;
