using System.Globalization;
using NetworkBench;

// Network library benchmarks. Each figure is measured against its baseline in the same run and printed as
//   bench <case> <value> <unit> baseline <value> ratio <case/baseline>
// --quick runs a few seconds and prints the same lines. The game server runs in a child process of this
// program, so its work and allocations stay out of the client's figures. Message dumps are off.
if (args.Length == 2 && args[0] == "--serve") return await ServerProcess.ServeAsync(args[1] == "stable");
if (args.Length == 2 && args[0] == "--serve-ws") return await WebSocketEcho.ServeAsync(args[1] == "stable");

if (args.Length == 2 && args[0] == "--profile")
{
    // One case alone for a profiler: "tcp", "stable" or "contract" for 4 s.
    using var server = ServerProcess.Start(stable: args[1] == "stable");
    var r = args[1] == "contract" ? ContractEcho.Run(server.Port, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4))
        : SessionEcho.Run(server.Port, args[1] == "stable", TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4));
    Console.WriteLine($"# {args[1]}: {r.MessagesPerSecond:F0} msg/s");
    return 0;
}

if (args.Length == 1 && args[0] == "--per-message")
{
    // The session's own work per message on one thread, no socket: the sender thread's and the receiving thread's share.
    var cost = PerMessageCost.Run(TimeSpan.FromSeconds(0.4));
    Console.WriteLine($"bench session-pack-per-message {cost.PackNanoseconds:F1} ns");
    Console.WriteLine($"bench session-decode-per-message {cost.DecodeNanoseconds:F1} ns");
    return 0;
}

bool quick = args.Contains("--quick");
var warmup = TimeSpan.FromSeconds(quick ? 0.2 : 1);
var measure = TimeSpan.FromSeconds(quick ? 0.5 : 3);
int rounds = quick ? 5 : 7;

static string F(double v) => v.ToString(v >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture);
static void Line(string name, double value, string unit, double baseline)
    => Console.WriteLine($"bench {name} {F(value)} {unit} baseline {F(baseline)} ratio {(baseline > 0 ? (value / baseline).ToString("F3", CultureInfo.InvariantCulture) : "n/a")}");
static double Median(IEnumerable<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
// A machine shared with other work swings between runs far more than within one, so each figure is measured in rounds
// that run every case once back to back (in an order that turns each round); a ratio is the median of its rounds'
// ratios, each of a case and its baseline measured minutes apart at most seconds.
static void Paired(string name, List<Dictionary<string, SessionEcho.Result>> results, string ours, string baseline)
{
    double ratio = Median(results.Select(r => r[ours].MessagesPerSecond / r[baseline].MessagesPerSecond));
    double value = Median(results.Select(r => r[ours].MessagesPerSecond));
    double based = Median(results.Select(r => r[baseline].MessagesPerSecond));
    Console.WriteLine($"bench {name} {F(value)} msg/s baseline {F(based)} ratio {ratio.ToString("F3", CultureInfo.InvariantCulture)}");
    Console.WriteLine($"# {name} per round: {string.Join(" ", results.Select(r => (r[ours].MessagesPerSecond / r[baseline].MessagesPerSecond).ToString("F3", CultureInfo.InvariantCulture)))}");
}
static List<Dictionary<string, SessionEcho.Result>> Rounds(int rounds, params (string Name, Func<SessionEcho.Result> Run)[] cases)
{
    var results = new List<Dictionary<string, SessionEcho.Result>>();
    for (int round = 0; round < rounds; round++)
    {
        var result = new Dictionary<string, SessionEcho.Result>();
        for (int i = 0; i < cases.Length; i++)
        {
            var c = cases[(i + round) % cases.Length];
            result[c.Name] = c.Run();
        }
        results.Add(result);
    }
    return results;
}

Console.WriteLine($"# network bench ({(quick ? "quick" : "full")}): echo window {SessionEcho.Window}, payload {SessionEcho.Payload.Length} bytes, {Environment.ProcessorCount} cores, {rounds} rounds");
using (var plain = ServerProcess.Start(stable: false))
using (var stable = ServerProcess.Start(stable: true))
using (var wsPlain = ServerProcess.Start(stable: false, webSocket: true))
using (var wsStable = ServerProcess.Start(stable: true, webSocket: true))
{
    var tcpRounds = Rounds(rounds,
        ("raw", () => RawEcho.Run(plain.Port, warmup, measure)),
        ("contract", () => ContractEcho.Run(plain.Port, warmup, measure)),
        ("tcp", () => SessionEcho.Run(plain.Port, stable: false, warmup, measure)),
        ("stable", () => SessionEcho.Run(stable.Port, stable: true, warmup, measure)));
    Paired("session-echo-tcp-vs-contract", tcpRounds, "tcp", "contract");
    Paired("session-echo-tcp-stable-vs-contract", tcpRounds, "stable", "contract");
    Paired("session-echo-tcp", tcpRounds, "tcp", "raw");
    Paired("session-echo-tcp-stable", tcpRounds, "stable", "raw");
    // --tcp: the TCP rounds alone, for trying a change to the TCP path.
    if (args.Contains("--tcp")) return 0;

    var wsRounds = Rounds(Math.Min(rounds, 5),
        ("raw", () => RawEcho.Run(plain.Port, warmup, measure)),
        ("ws", () => WebSocketEcho.Run(wsPlain.Port, stable: false, warmup, measure)),
        ("ws-stable", () => WebSocketEcho.Run(wsStable.Port, stable: true, warmup, measure)));
    Paired("session-echo-websocket", wsRounds, "ws", "raw");
    Paired("session-echo-websocket-stable", wsRounds, "ws-stable", "raw");

    // Allocations per message (one round trip is two messages), medians of the rounds. The game's own message
    // objects (the request it makes, the reply and its text) are counted apart, so the library's share shows alone.
    // No ratio: the bare socket baseline allocates next to nothing.
    double objects = SessionEcho.MessageObjectBytesPerRoundTrip() / 2;
    double Alloc(List<Dictionary<string, SessionEcho.Result>> results, string name) => Median(results.Select(r => r[name].AllocatedBytesPerMessage));
    void Bytes(string name, double value) => Console.WriteLine($"bench {name} {F(value)} B/msg");
    Bytes("session-alloc-total", Alloc(tcpRounds, "tcp"));
    Bytes("session-alloc-library", Math.Max(0, Alloc(tcpRounds, "tcp") - objects));
    Bytes("session-alloc-library-stable", Math.Max(0, Alloc(tcpRounds, "stable") - objects));
    Bytes("session-alloc-library-websocket", Math.Max(0, Alloc(wsRounds, "ws") - objects));
    Bytes("session-alloc-library-websocket-stable", Math.Max(0, Alloc(wsRounds, "ws-stable") - objects));
    Bytes("contract-alloc-total", Alloc(tcpRounds, "contract"));
    var wsRaw = WebSocketRawEcho.Run(wsPlain.Port, warmup, measure);
    Console.WriteLine($"# the BCL WebSocket client alone against the same server: {F(wsRaw.MessagesPerSecond)} msg/s");
    Console.WriteLine($"# message objects {F(objects)} B/msg; round trips in the last round: raw {tcpRounds[^1]["raw"].RoundTrips}, contract {tcpRounds[^1]["contract"].RoundTrips}, tcp {tcpRounds[^1]["tcp"].RoundTrips}, stable {tcpRounds[^1]["stable"].RoundTrips}");
}

var (pipe, codec) = CompressorBench.Run(quick ? TimeSpan.FromSeconds(0.7) : TimeSpan.FromSeconds(4));
Line("compressor-pipe", pipe, "MB/s", codec);

// The game server's heap for stable sessions kept for a reconnect that never comes; the baseline is what their
// replay rings alone would take if each were allocated whole up front.
var memory = StableSessionMemory.Run(quick ? 200 : 1000);
const double MiB = 1024 * 1024;
Line($"server-heap-{memory.Sessions}-stable-sessions", memory.HeldBytes / MiB, "MiB", memory.UpFrontRingBytes / MiB);
Console.WriteLine($"# server heap after those sessions expired: {F(memory.AfterExpiryBytes / MiB)} MiB");
return 0;
