/*
 * Runs one workload over a UDP session and returns its figures with a line of transport
 * statistics. The session is created, connected and updated on its own thread, while the calling
 * thread waits first for the connection and then for the driver. Once the result is in, the
 * statistics are read, the thread is stopped and the socket is disposed.
 */
using Tavrel.Network;

namespace UdpBench;

/// <summary>The case: a UDP <see cref="Session"/> (KCP underneath) echoing through the relay, driven from a main thread with 1 ms frames.</summary>
internal static class KcpEchoClient
{
    public static BenchResult Run(string address, Workload work, TimeSpan limit, out string notes)
    {
        var main = new MainThread();
        using var stop = new CancellationTokenSource();
        var runtime = new NetworkRuntime(new StopwatchNetworkClock(), SilentLogger.Instance) { minimumLevel = NetworkLogLevel.Warning, parseConfigSource = static () => null };
        EchoSession? session = null;
        EchoDriver? driver = null;
        string text = new('p', work.PayloadBytes);
        using var ready = new ManualResetEventSlim(false);
        var thread = main.Run(() =>
        {
            session = new EchoSession(1, runtime);
            session.Init(TavrelProtocolType.Udp);
            session.isEnabledDump = false;
            var s = session;
            driver = new EchoDriver(work, seq => s.Send(new EchoRequest { seq = seq, text = text }));
            session.OnReply(reply => driver.Reply(reply.seq));
            // Both handlers are attached before Connect, so neither the connection nor an early
            // reply can be missed. The driver begins before the event is set, so the caller waits
            // on a workload already under way.
            session.client!.onConnected += () =>
            {
                driver.Begin();
                ready.Set();
            };
            session.Connect(address);
        }, () => session?.Update(), stop.Token);
        if (!ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("The UDP session did not connect within 10 s.");
        var result = driver!.Wait(limit);
        // The counters are read while the session is still up; a missing KCP object is reported as
        // a closed session.
        var udp = (UdpSocket)session!.client!;
        var kcp = udp.udpSession?.kcp;
        notes = kcp is null
            ? "session closed"
            : $"retransmits {kcp.TimeoutRetransmissions} by time-out, {kcp.FastRetransmissions} fast; rto {kcp.RtoMs} ms, srtt {kcp.SmoothedRttMs} ms; datagrams out {udp.datagramsSent}, in {udp.datagramsReceived}";
        stop.Cancel();
        // Joining before the dispose makes sure that no frame is still updating the session when
        // its socket goes away.
        thread.Join();
        udp.Dispose();
        return result;
    }

    private sealed class SilentLogger : INetworkLogger
    {
        public static readonly SilentLogger Instance = new();

        public void Log(NetworkLogLevel level, string message)
        {
        }
    }
}
