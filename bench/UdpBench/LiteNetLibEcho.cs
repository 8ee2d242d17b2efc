/*
 * Measures the same workload over LiteNetLib for comparison. An instance is the echo server,
 * listening on a loopback port of its own; the static Run is the client, which connects to the
 * relay's port instead, so its traffic meets the same conditions as the other case. The instance
 * has to be alive, with the relay forwarding to its EndPoint, before Run is called. EchoDriver
 * decides when to send, and the callbacks here only move sequence numbers in and out.
 */
using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace UdpBench;

/// <summary>The baseline: LiteNetLib's reliable-ordered channel, an echo server and a client through the same relay.</summary>
/// <remarks>Its fastest settings: events raised on its own threads (no polling delay), and every send triggers its logic
/// at once instead of waiting for the next tick; the tick itself is 10 ms, the KCP engine's interval.</remarks>
internal sealed class LiteNetLibEcho : IDisposable
{
    /// <summary>
    /// Client and server share this key; the server accepts a connection only when it matches.
    /// </summary>
    private const string Key = "udp-bench";
    private readonly NetManager _server;

    public LiteNetLibEcho()
    {
        var listener = new EventBasedNetListener();
        _server = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 10, DisconnectTimeout = 10_000 };
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // The bytes are copied out before the reader is recycled, as its buffer may be reused
            // after that.
            var bytes = reader.GetRemainingBytes();
            reader.Recycle();
            peer.Send(bytes, DeliveryMethod.ReliableOrdered);
            _server.TriggerUpdate();
        };
        // Port 0 asks for any free port; EndPoint reports the one that was given.
        if (!_server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("The LiteNetLib echo server did not start.");
    }

    /// <summary>The echo server's endpoint.</summary>
    public IPEndPoint EndPoint => new(IPAddress.Loopback, _server.LocalPort);

    public static BenchResult Run(int relayPort, Workload work, TimeSpan limit, out string notes)
    {
        var listener = new EventBasedNetListener();
        var client = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 10, DisconnectTimeout = 10_000 };
        EchoDriver? driver = null;
        NetPeer? server = null;
        using var ready = new ManualResetEventSlim(false);
        // Four bytes for the sequence number go in front of the payload, so 100 payload bytes make
        // a message of 104. The driver counts the payload alone as echoed.
        var payload = new byte[4 + work.PayloadBytes];
        payload.AsSpan(4).Fill((byte)'p');
        listener.PeerConnectedEvent += peer =>
        {
            server = peer;
            ready.Set();
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            int seq = BinaryPrimitives.ReadInt32LittleEndian(reader.GetRemainingBytesSpan());
            reader.Recycle();
            // The driver is set by the time this runs: the server only echoes, so no reply can
            // precede the first send, and that happens in Begin.
            driver!.Reply(seq);
        };
        if (!client.Start()) throw new InvalidOperationException("The LiteNetLib client did not start.");
        try
        {
            client.Connect(new IPEndPoint(IPAddress.Loopback, relayPort), Key);
            if (!ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("LiteNetLib did not connect within 10 s.");
            var peer = server!;
            driver = new EchoDriver(work, seq =>
            {
                // Each send gets its own copy, so writing a new sequence number cannot change a
                // message that is still queued or waiting to be resent.
                var message = (byte[])payload.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(message, seq);
                peer.Send(message, DeliveryMethod.ReliableOrdered);
                client.TriggerUpdate();
            });
            driver.Begin();
            var result = driver.Wait(limit);
            // Read before the finally block stops the client, while the peer is still connected.
            notes = $"rtt {peer.Ping} ms (its own estimate), packet loss seen {peer.Statistics.PacketLossPercent} %";
            return result;
        }
        finally
        {
            client.Stop();
        }
    }

    public void Dispose() => _server.Stop();
}
