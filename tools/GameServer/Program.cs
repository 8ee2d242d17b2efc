using System.Globalization;
using GameServer;

// The local game server: the echo and push services of the sample schema on 127.0.0.1, over TCP or TLS,
// with or without the stable connection.
int port = 47600;
bool tls = false, stable = false, compress = false;
bool udp = false;
double udpLoss = 0;
int udpSeed = 1;
string? schemaPath = null;
int? webSocketPort = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--tls":
            tls = true;
            break;
        case "--stable":
            stable = true;
            break;
        case "--compress":
            compress = true;
            break;
        case "--schema" when i + 1 < args.Length:
            schemaPath = args[++i];
            break;
        case "--ws" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w <= 65535:
            webSocketPort = w;
            i++;
            break;
        case "--udp":
            udp = true;
            break;
        case "--udp-loss" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double loss) && loss >= 0 && loss < 1:
            udpLoss = loss;
            i++;
            break;
        case "--udp-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed):
            udpSeed = seed;
            i++;
            break;
        case "--help":
            Console.WriteLine("usage: GameServer [--port N] [--tls] [--stable] [--compress] [--schema FILE] [--udp [--udp-loss RATE] [--udp-seed N]] [--ws PORT]");
            return 0;
        default:
            Console.Error.WriteLine($"GameServer: unknown or incomplete option '{args[i]}' (try --help)");
            return 2;
    }
}

if (udp && stable)
{
    Console.Error.WriteLine("GameServer: --udp cannot be combined with --stable (UDP sessions have no stable connection)");
    return 2;
}
string? schema = null;
if (schemaPath is not null)
{
    if (!File.Exists(schemaPath))
    {
        Console.Error.WriteLine($"GameServer: the schema file '{Path.GetFullPath(schemaPath)}' does not exist");
        return 1;
    }
    schema = File.ReadAllText(schemaPath);
}

using var authority = tls ? LocalCertificateAuthority.Create() : null;
using var certificate = authority?.IssueLoopbackServerCertificate();
var options = new GameServerOptions
{
    Port = port,
    Certificate = certificate,
    StableConnection = stable,
    Compress = compress,
    SchemaText = schema,
    Log = Console.WriteLine,
};
await using var server = new GameServerHost(options);
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"GameServer: cannot listen on port {port}: {e.Message}");
    return 1;
}
await using var webSocket = webSocketPort is { } wsPort ? new WebSocketEndpoint(server, wsPort) : null;
if (webSocket is not null)
{
    try
    {
        await webSocket.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"GameServer: {e.Message}");
        return 1;
    }
}
await using var udpSide = udp ? new UdpGameServer(server, new UdpServerOptions { Port = server.Port, LossRate = udpLoss, Seed = udpSeed }) : null;
try
{
    udpSide?.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"GameServer: cannot listen for UDP on port {server.Port}: {e.Message}");
    return 1;
}
if (authority is not null)
{
    string pem = Path.Combine(Path.GetTempPath(), $"gameserver-ca-{server.Port}.pem");
    File.WriteAllText(pem, authority.ExportPem());
    Console.WriteLine($"CA certificate (PEM) for this run: {pem}");
}
Console.WriteLine("Press Ctrl+C to stop.");
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
