/*
 * Measures echo round trips over a loopback TCP socket with hand-written framing, as a figure to
 * compare a session with. The calling thread owns the sending side: each pass of Pump runs the
 * posted replies, tops up the window and sends the new requests in one call. A background thread
 * cuts the byte stream into frames, decodes each one and posts it to the BenchContext. The
 * received count changes only inside those posted handlers, so it is compared with sent on the
 * calling thread without a lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>
/// The contract baseline: what a user of bare sockets writes to get what a session gives. The same frames and check
/// bytes; a receiving thread that decodes every frame into the same message object and posts it, one post per
/// message, to the same main loop; the main loop handles the replies and writes the requests itself, once per pass.
/// </summary>
internal static class ContractEcho
{
    public static SessionEcho.Result Run(int port, TimeSpan warmup, TimeSpan measure)
    {
        var previous = SynchronizationContext.Current;
        var context = new BenchContext();
        SynchronizationContext.SetSynchronizationContext(context);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var stop = new CancellationTokenSource();
        try
        {
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            long received = 0;
            // Created once and given each reply as its state, so a post needs no closure of its
            // own.
            SendOrPostCallback handle = state =>
            {
                var reply = (echo_result)state!;
                if (reply.text.Length != SessionEcho.Payload.Length) throw new InvalidDataException("unexpected reply text");
                received++;
            };

            var receiver = new Thread(() =>
            {
                var buffer = new byte[64 * 1024];
                var unpacker = new Unpacker();
                var package = new Package(buffer, 0, 0, 1);
                // One package and one context serve all frames; only head and tail move along the
                // buffer.
                var frame = new PackageContext { package = package };
                int have = 0;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // New bytes land behind the unfinished frame kept from the last read, so a
                        // frame with its header must fit in 64 KiB.
                        int n = socket.Receive(buffer.AsSpan(have));
                        if (n == 0) return;
                        have += n;
                        int at = 0;
                        while (have - at >= 4)
                        {
                            int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                            // The length leaves out its own 4 bytes: with 50 bytes at hand and a
                            // length of 69, the frame needs 73, so it waits for the next read.
                            if (have - at < 4 + length) break;
                            package.head = at + 4;
                            package.tail = at + 4 + length;
                            unpacker.Handle(frame);
                            if (!unpacker.TryGetPtoId(out short id) || id != 2) throw new InvalidDataException("unexpected message " + id);
                            // Each frame gets a new object because the main loop may still hold
                            // this one while the next frame is decoded.
                            var reply = new echo_result();
                            reply.Unpack(unpacker);
                            context.Post(handle, reply);
                            at += 4 + length;
                        }
                        Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
                        have -= at;
                    }
                }
                catch (Exception e) when (stop.IsCancellationRequested && e is SocketException or ObjectDisposedException)
                {
                }
            }) { IsBackground = true };
            receiver.Start();

            // A pass writes at most one window of requests. WriteFrame touches up to 81 bytes for
            // the 64-byte text, spare room for the count included, so 96 each is enough.
            var frames = new byte[SessionEcho.Window * 96];
            var checks = new ConsistentRandom(0);
            bool first = true;
            long sent = 0;
            void Pump()
            {
                context.Drain();
                int at = 0;
                while (sent - received < SessionEcho.Window)
                {
                    var request = new rpc_server_echo { seq = (int)sent++, text = SessionEcho.Payload };
                    // The first frame carries 0 and each later one draws the next value, so frames
                    // must be written in the order they are sent.
                    at += WriteFrame(frames.AsSpan(at), first ? (sbyte)0 : checks.NextSByte(), request);
                    first = false;
                }
                if (at > 0) socket.Send(frames.AsSpan(0, at));
                context.Wait(1);
            }

            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < warmup) Pump();
            long startReceived = received;
            // This count covers the whole process, so the receiving thread's decoding is included.
            // It is read before the watch restarts, and again after the time is taken, to keep its
            // cost out of the rate.
            long startBytes = GC.GetTotalAllocatedBytes(precise: true);
            watch.Restart();
            while (watch.Elapsed < measure) Pump();
            double seconds = watch.Elapsed.TotalSeconds;
            long endBytes = GC.GetTotalAllocatedBytes(precise: true);
            long trips = received - startReceived;
            // Cancel comes before Close because the receiver swallows the error from its closed
            // socket only once stop is set.
            stop.Cancel();
            socket.Close();
            receiver.Join(2000);
            return new SessionEcho.Result(trips / seconds, (endBytes - startBytes) / (2.0 * trips), trips);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>One request frame: header, check byte, id 1, then the message's fields as the schema lays them out.</summary>
    private static int WriteFrame(Span<byte> span, sbyte check, rpc_server_echo request)
    {
        int at = 4;
        span[at++] = unchecked((byte)check);
        BinaryPrimitives.WriteInt16LittleEndian(span[at..], request.ptoId);
        at += 2;
        at += WriteVarInt(span[at..], request.seq);
        // The count goes before the text but is known only after encoding, so the text is first
        // written 5 bytes on, the longest a varint can be. For 64 bytes the count takes 2, and the
        // text then moves back by 3.
        int count = Encoding.UTF8.GetBytes(request.text, span[(at + 5)..]);
        int countLength = WriteVarInt(span[at..], count);
        if (countLength != 5) span.Slice(at + 5, count).CopyTo(span[(at + countLength)..]);
        at += countLength + count;
        BinaryPrimitives.WriteInt32LittleEndian(span, at - 4);
        return at;
    }

    private static int WriteVarInt(Span<byte> span, int value)
    {
        // Zigzag keeps small negative numbers short: 0, -1, 1 become 0, 1, 2. Seven bits go out
        // per byte, lowest first, with the top bit set while more follow; 300 becomes 600 and is
        // written as D8 04.
        uint zigzag = (uint)((value << 1) ^ (value >> 31));
        int at = 0;
        while (zigzag >= 0x80)
        {
            span[at++] = (byte)(zigzag | 0x80);
            zigzag >>= 7;
        }
        span[at++] = (byte)zigzag;
        return at;
    }
}
