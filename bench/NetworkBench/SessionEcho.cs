/*
 * Measures echo round trips through a real session and holds the window, payload and result type
 * that the other echo benchmarks share. Run installs a BenchContext, connects, and then calls Pump
 * over and over: it handles posted replies, queues new requests up to the window and updates the
 * session. A warm-up runs the same loop before the counters are sampled.
 * MessageObjectBytesPerRoundTrip measures separately what the message objects cost, so that a
 * caller can subtract it from the total.
 */
using System.Diagnostics;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>Echo round trips through a <see cref="Session"/> over TCP (optionally with the stable connection), driven from a main-thread loop.</summary>
internal static class SessionEcho
{
    /// <summary>
    /// The most requests that may be unanswered at once; the bare socket clients also size their
    /// send buffers by it.
    /// </summary>
    public const int Window = 256;
    /// <summary>
    /// RawEcho writes this length and text as constants, so a change here must be made there too.
    /// </summary>
    public static readonly string Payload = new('x', 64);

    /// <summary>
    /// The rate counts round trips, while the bytes are shared between the two messages of each
    /// trip: 200,000 trips in 2 s with 40 MB allocated give 100,000 per second and 100 bytes.
    /// </summary>
    public readonly record struct Result(double MessagesPerSecond, double AllocatedBytesPerMessage, long RoundTrips);

    private sealed class NullLogger : INetworkLogger
    {
        public void Log(NetworkLogLevel level, string message)
        {
            if (level >= NetworkLogLevel.Warning) Console.Error.WriteLine("# " + message);
        }
    }

    /// <summary>A TCP session for the sample schema, dumps off, logging warnings only; made on the current thread's context.</summary>
    public static BenchSession NewSession()
    {
        var runtime = new NetworkRuntime(new ManualNetworkClock(), new NullLogger()) { minimumLevel = NetworkLogLevel.Warning, parseConfigSource = static () => null };
        var session = new BenchSession(runtime);
        session.Init(TavrelProtocolType.Tcp);
        session.isEnabledDump = false;
        session.UpdateRpc(GameServer.SampleProtocol.SampleSchemaText(), typeof(echo_result).Assembly);
        return session;
    }

    public static Result Run(int port, bool stable, TimeSpan warmup, TimeSpan measure)
    {
        var previous = SynchronizationContext.Current;
        var context = new BenchContext();
        // Must be in place before NewSession, which ties the session to the context of the current
        // thread.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var session = NewSession();
            // Set before Connect so that the connection is stable from its start. The cast relies
            // on NewSession choosing TCP.
            if (stable) ((TcpSocket)session.client!).stableConnection = new StableConnection("bench", 0, 1 << 20);
            long received = 0;
            session.Listen(_ => received++);
            bool connected = false;
            NetworkException? error = null;
            session.client!.onConnected += () => connected = true;
            session.client.onError += e => error = e;
            session.Connect("127.0.0.1:" + port);
            var watch = Stopwatch.StartNew();
            while (!connected)
            {
                // Tested on each pass, so a refused connection ends the wait at once and a silent
                // one after 10 seconds.
                if (error is not null || watch.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("The bench session did not connect: " + error);
                context.Wait(10);
                context.Drain();
            }

            long sent = 0;
            void Pump()
            {
                // Replies are handled first, as each one makes room in the window for a new
                // request in this same pass.
                context.Drain();
                while (sent - received < Window) session.Send(new rpc_server_echo { seq = (int)sent++, text = Payload });
                session.Update();
                // Without this a broken connection would leave the loop running to the end of its
                // time with no replies.
                if (error is not null) throw new InvalidOperationException("The bench session failed: " + error);
                context.Wait(1);
            }

            watch.Restart();
            while (watch.Elapsed < warmup) Pump();
            long startReceived = received;
            long startBytes = GC.GetTotalAllocatedBytes(precise: true);
            watch.Restart();
            while (watch.Elapsed < measure) Pump();
            double seconds = watch.Elapsed.TotalSeconds;
            long endBytes = GC.GetTotalAllocatedBytes(precise: true);
            long trips = received - startReceived;
            session.Disconnect(true);
            // Runs what is still posted to this context before the previous one is put back.
            context.Drain();
            return new Result(trips / seconds, (endBytes - startBytes) / (2.0 * trips), trips);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Bytes the two message objects of one round trip allocate themselves (the game's share, not the library's).</summary>
    public static double MessageObjectBytesPerRoundTrip()
    {
        var fields = new ByteBuffer(256, Endianness.Little);
        fields.Write((short)2, 0);
        VarInts.WriteInt(fields, 12345);
        VarInts.WriteInt(fields, Payload.Length);
        fields.Write(Payload);
        var package = new Package(fields.array, 0, fields.tail, 1);
        var unpacker = new Unpacker();
        var context = new PackageContext { package = package };
        const int count = 10_000;
        // The first pass warms up the code and whatever is set up on first use; only the second is
        // returned.
        for (int pass = 0; pass < 2; pass++)
        {
            // Counts this thread alone, so work elsewhere in the process does not disturb the
            // figure. The buffer, package and unpacker were made earlier and stay out of it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                package.head = 0;
                unpacker.Handle(context);
                unpacker.TryGetPtoId(out _);
                var incoming = new echo_result();
                incoming.Unpack(unpacker);
                // KeepAlive stops the JIT from dropping an otherwise unused object. The payload
                // string is shared, so the request adds only its own object.
                GC.KeepAlive(new rpc_server_echo { seq = i, text = Payload });
            }
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (pass == 1) return (after - before) / (double)count;
        }
        return 0;
    }
}
