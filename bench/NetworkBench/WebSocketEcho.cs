/*
 * Keeps a fixed number of echo requests in flight through a session over WebSocket and reports
 * round trips per second and bytes allocated per message. Run installs its own synchronization
 * context, connects, then repeats one pump step, first for the warm-up and then for the measured
 * time. ServeAsync is the other end: it starts the server and then the endpoint, prints the port
 * that Run must be given, and serves until its input ends.
 */
using System.Diagnostics;
using System.Globalization;
using Protocols;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>Echo round trips through a <see cref="Session"/> over WebSocket (optionally with the stable connection), driven from a main-thread loop, and the child's WebSocket server.</summary>
/// <remarks>The WebSocket session packs and sends on the main thread, one message per echo request (sent at once, the default).</remarks>
internal static class WebSocketEcho
{
    private sealed class WarningLogger : INetworkLogger
    {
        public void Log(NetworkLogLevel level, string message)
        {
            if (level >= NetworkLogLevel.Warning) Console.Error.WriteLine("# " + message);
        }
    }

    public static SessionEcho.Result Run(int port, bool stable, TimeSpan warmup, TimeSpan measure)
    {
        var previous = SynchronizationContext.Current;
        var context = new BenchContext();
        // Installed before the runtime and session are created, so code that captures the current
        // context during their setup gets this one; the finally block puts the caller's context
        // back.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var runtime = new NetworkRuntime(new ManualNetworkClock(), new WarningLogger()) { minimumLevel = NetworkLogLevel.Warning, parseConfigSource = static () => null };
            var session = new BenchSession(runtime);
            session.Init(TavrelProtocolType.Web);
            session.isEnabledDump = false;
            // Set between Init, which has to provide the client for the cast, and Connect.
            if (stable) ((WebSocket)session.client!).stableConnection = new StableConnection("bench", 0, 1 << 20);
            session.UpdateRpc(GameServer.SampleProtocol.SampleSchemaText(), typeof(echo_result).Assembly);
            long received = 0;
            session.Listen(_ => received++);
            bool connected = false;
            NetworkException? error = null;
            session.client!.onConnected += () => connected = true;
            session.client.onError += e => error = e;
            session.Connect("ws://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
            var watch = Stopwatch.StartNew();
            while (!connected)
            {
                if (error is not null || watch.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("The WebSocket bench session did not connect: " + error);
                context.Wait(10);
                context.Drain();
            }

            long sent = 0;
            // One turn of the loop. It refills the requests in flight, sent minus received, up to
            // the window: with 100 sent and 97 answered, 3 are open and Window - 3 more go out.
            void Pump()
            {
                context.Drain();
                while (sent - received < SessionEcho.Window) session.Send(new rpc_server_echo { seq = (int)sent++, text = SessionEcho.Payload });
                session.Update();
                if (error is not null) throw new InvalidOperationException("The WebSocket bench session failed: " + error);
                context.Wait(1);
            }

            watch.Restart();
            while (watch.Elapsed < warmup) Pump();
            // Both readings come after the warm-up, so its replies and allocations stay out of the
            // result.
            long startReceived = received;
            long startBytes = GC.GetTotalAllocatedBytes(precise: true);
            watch.Restart();
            while (watch.Elapsed < measure) Pump();
            double seconds = watch.Elapsed.TotalSeconds;
            long endBytes = GC.GetTotalAllocatedBytes(precise: true);
            long trips = received - startReceived;
            session.Disconnect(true);
            session.client.Dispose();
            context.Drain();
            // A trip is two messages, a request and its reply, hence the factor 2: 1,000 trips and
            // 400,000 bytes give 200 bytes per message.
            return new SessionEcho.Result(trips / seconds, (endBytes - startBytes) / (2.0 * trips), trips);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The child's side: the game server with its WebSocket endpoint, serving until standard input closes.</summary>
    public static async Task<int> ServeAsync(bool stable)
    {
        await using var server = new GameServer.GameServerHost(new GameServer.GameServerOptions { StableConnection = stable, RecordMessages = false });
        server.Start();
        await using var endpoint = new GameServer.WebSocketEndpoint(server);
        await endpoint.StartAsync();
        // Printed only once the endpoint has started, and flushed so that a parent reading through
        // a pipe gets it at once.
        Console.WriteLine("port " + endpoint.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        return 0;
    }
}
