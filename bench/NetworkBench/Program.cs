using System.Globalization;
using NetworkBench;

// Network library benchmarks. Each figure is measured against its baseline in the same run and printed as
//   bench <case> <value> <unit> baseline <value> ratio <case/baseline>
// --quick runs a few seconds and prints the same lines. The game server runs in a child process of this
// program, so its work and allocations stay out of the client's figures. Message dumps are off.
if (args.Length == 2 && args[0] == "--serve") return await ServerProcess.ServeAsync(args[1] == "stable");
if (args.Length == 2 && args[0] == "--serve-ws") return await WebSocketEcho.ServeAsync(args[1] == "stable");

bool quick = args.Contains("--quick");
var warmup = TimeSpan.FromSeconds(quick ? 0.3 : 1.5);
var measure = TimeSpan.FromSeconds(quick ? 0.7 : 5);

static string F(double v) => v.ToString(v >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture);
static void Line(string name, double value, string unit, double baseline)
    => Console.WriteLine($"bench {name} {F(value)} {unit} baseline {F(baseline)} ratio {(baseline > 0 ? (value / baseline).ToString("F3", CultureInfo.InvariantCulture) : "n/a")}");

Console.WriteLine($"# network bench ({(quick ? "quick" : "full")}): echo window {SessionEcho.Window}, payload {SessionEcho.Payload.Length} bytes, {Environment.ProcessorCount} cores");
using (var plain = ServerProcess.Start(stable: false))
using (var stable = ServerProcess.Start(stable: true))
using (var wsPlain = ServerProcess.Start(stable: false, webSocket: true))
using (var wsStable = ServerProcess.Start(stable: true, webSocket: true))
{
    // Baseline first, then the session, then the baseline again: the better baseline run counts.
    var raw1 = RawEcho.Run(plain.Port, warmup, measure);
    var tcp = SessionEcho.Run(plain.Port, stable: false, warmup, measure);
    var tcpStable = SessionEcho.Run(stable.Port, stable: true, warmup, measure);
    var ws = WebSocketEcho.Run(wsPlain.Port, stable: false, warmup, measure);
    var wsStableRun = WebSocketEcho.Run(wsStable.Port, stable: true, warmup, measure);
    var raw2 = RawEcho.Run(plain.Port, warmup, measure);
    var raw = raw1.MessagesPerSecond >= raw2.MessagesPerSecond ? raw1 : raw2;

    Line("session-echo-tcp", tcp.MessagesPerSecond, "msg/s", raw.MessagesPerSecond);
    Line("session-echo-tcp-stable", tcpStable.MessagesPerSecond, "msg/s", raw.MessagesPerSecond);
    Line("session-echo-websocket", ws.MessagesPerSecond, "msg/s", raw.MessagesPerSecond);
    Line("session-echo-websocket-stable", wsStableRun.MessagesPerSecond, "msg/s", raw.MessagesPerSecond);

    // Allocations per message (one round trip is two messages). The game's own message objects (the request it
    // makes, the reply and its text) are counted apart, so the library's share is visible on its own.
    double objects = SessionEcho.MessageObjectBytesPerRoundTrip() / 2;
    Line("session-alloc-total", tcp.AllocatedBytesPerMessage, "B/msg", raw.AllocatedBytesPerMessage);
    Line("session-alloc-library", Math.Max(0, tcp.AllocatedBytesPerMessage - objects), "B/msg", raw.AllocatedBytesPerMessage);
    Line("session-alloc-library-stable", Math.Max(0, tcpStable.AllocatedBytesPerMessage - objects), "B/msg", raw.AllocatedBytesPerMessage);
    Line("session-alloc-library-websocket", Math.Max(0, ws.AllocatedBytesPerMessage - objects), "B/msg", raw.AllocatedBytesPerMessage);
    Line("session-alloc-library-websocket-stable", Math.Max(0, wsStableRun.AllocatedBytesPerMessage - objects), "B/msg", raw.AllocatedBytesPerMessage);
    var wsRaw = WebSocketRawEcho.Run(wsPlain.Port, warmup, measure);
    Console.WriteLine($"# round trips measured: websocket {ws.RoundTrips}, websocket stable {wsStableRun.RoundTrips}; the BCL WebSocket client alone against the same server: {F(wsRaw.MessagesPerSecond)} msg/s");
    Console.WriteLine($"# message objects {F(objects)} B/msg; round trips measured: raw {raw.RoundTrips}, tcp {tcp.RoundTrips}, stable {tcpStable.RoundTrips}");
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
