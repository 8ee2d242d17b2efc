/*
 * Turns the command line into a running server and keeps it up until Ctrl+C. Schema and
 * certificate are prepared first, then the TCP host starts, and the optional WebSocket and UDP
 * sides attach to that same host. Bad arguments exit with 2, a handled setup failure with 1, and
 * help or a normal stop with 0.
 */
using GameServer;

// The local game server: the echo and push services of the sample schema on 127.0.0.1, over TCP or TLS,
// with or without the stable connection.
ConsoleOptions options;
try
{
    options = ConsoleOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("GameServer: " + e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ConsoleOptions.Usage);
    return 0;
}

// Left null without a schema path, which makes the host fall back to the sample schema text.
string? schema = null;
if (options.SchemaPath is { } schemaPath)
{
    if (!File.Exists(schemaPath))
    {
        Console.Error.WriteLine($"GameServer: the schema file '{Path.GetFullPath(schemaPath)}' does not exist");
        return 1;
    }
    schema = File.ReadAllText(schemaPath);
}

AuthorityStore? store = null;
LocalCertificateAuthority? authority = null;
if (options.Tls)
{
    try
    {
        store = new AuthorityStore(options.CertificateFolder ?? AuthorityStore.DefaultFolder());
        authority = store.LoadOrCreate();
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("GameServer: " + e.Message);
        return 1;
    }
}
// These declarations dispose in reverse order, so the UDP and WebSocket sides end before the host
// they use, and the certificate outlives them.
using var authorityInUse = authority;
using var certificate = authority?.IssueLoopbackServerCertificate();
await using var server = new GameServerHost(options.ServerOptions(certificate, schema, Console.WriteLine));
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"GameServer: cannot listen on port {options.Port}: {e.Message}");
    return 1;
}
await using var webSocket = options.WebSocketPort is { } wsPort ? new WebSocketEndpoint(server, wsPort) : null;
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
// Must follow server.Start, which sets Port: with port 0 the system might pick 50123 for TCP, and
// UDP then gets 50123 too.
await using var udpSide = options.Udp ? new UdpGameServer(server, new UdpServerOptions { Port = server.Port, LossRate = options.UdpLoss, Seed = options.UdpSeed }) : null;
try
{
    udpSide?.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"GameServer: cannot listen for UDP on port {server.Port}: {e.Message}");
    return 1;
}
if (store is not null) Console.WriteLine($"CA certificate (PEM): {store.AuthorityPemPath}");
Console.WriteLine("Press Ctrl+C to stop.");
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from killing the process, so the wait below ends by cancellation and the
    // disposals run.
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
