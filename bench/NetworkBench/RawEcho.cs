/*
 * Measures how fast echo frames can go round over a bare loopback TCP socket, with no message
 * objects and no main loop. A semaphore that starts with a full window ties the two threads
 * together: the sender takes a permit for each request, and the receiver gives permits back for
 * the replies it has counted. The calling thread only sleeps, samples the shared counter at both
 * ends of the measured time, and then stops both threads.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>The baseline: a bare socket client with the same length-prefixed frames and check bytes, a sender and a receiver thread, no session.</summary>
internal static class RawEcho
{
    public static SessionEcho.Result Run(int port, TimeSpan warmup, TimeSpan measure)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        using var window = new SemaphoreSlim(SessionEcho.Window);
        long received = 0;
        var stop = new CancellationTokenSource();

        var sender = new Thread(() =>
        {
            // A frame takes at most 78 bytes: 4 header, 1 check, 2 id, up to 5 for the sequence
            // number, 2 for the count and 64 of text.
            var frames = new byte[SessionEcho.Window * 80];
            var checks = new ConsistentRandom(0);
            bool first = true;
            int seq = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // The timeout brings the sender back to the stop test when no replies free a
                    // permit.
                    if (!window.Wait(100)) continue;
                    int at = 0;
                    // Gathers as many requests as there are free permits into one send. Room is
                    // tested before the permit is taken; the other way round, a full buffer would
                    // use up a permit without sending a request for it.
                    do
                    {
                        // The check values form one sequence over the connection, starting after
                        // the 0 of the first frame, so only this thread draws them.
                        at += WriteFrame(frames.AsSpan(at), first ? (sbyte)0 : checks.NextSByte(), seq++);
                        first = false;
                    }
                    while (at + 80 <= frames.Length && window.Wait(0));
                    socket.Send(frames.AsSpan(0, at));
                }
            }
            catch (Exception e) when (stop.IsCancellationRequested && e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };

        var receiver = new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            int have = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    int n = socket.Receive(buffer.AsSpan(have));
                    if (n == 0) return;
                    have += n;
                    int at = 0;
                    int frames = 0;
                    while (have - at >= 4)
                    {
                        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                        if (have - at < 4 + length) break;
                        // Read what the session reads: the id, the sequence number and the text's byte count.
                        var body = buffer.AsSpan(at + 4, length);
                        // Only the id is decoded here; the sequence number and the text are
                        // stepped over by the frame length.
                        short id = BinaryPrimitives.ReadInt16LittleEndian(body);
                        if (id != 2) throw new InvalidDataException("unexpected message " + id);
                        at += 4 + length;
                        frames++;
                    }
                    // The start of an unfinished frame moves to the front, where the next receive
                    // continues it.
                    Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
                    have -= at;
                    // Added once per read instead of once per frame, which keeps the shared
                    // counter cheap; the calling thread reads it while this one runs.
                    Interlocked.Add(ref received, frames);
                    window.Release(frames);
                }
            }
            catch (Exception e) when (stop.IsCancellationRequested && e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };

        sender.Start();
        receiver.Start();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < warmup) Thread.Sleep(10);
        long startReceived = Interlocked.Read(ref received);
        long startBytes = GC.GetTotalAllocatedBytes(precise: true);
        watch.Restart();
        while (watch.Elapsed < measure) Thread.Sleep(10);
        double seconds = watch.Elapsed.TotalSeconds;
        long endBytes = GC.GetTotalAllocatedBytes(precise: true);
        long trips = Interlocked.Read(ref received) - startReceived;
        // Stop must be set before the socket closes, since both threads treat the resulting socket
        // error as a normal end only after that.
        stop.Cancel();
        socket.Close();
        sender.Join(2000);
        receiver.Join(2000);
        return new SessionEcho.Result(trips / seconds, (endBytes - startBytes) / (2.0 * trips), trips);
    }

    /// <summary>One echo request: header, check byte, id 1, zigzag varint seq, then the 64-byte text with its count.</summary>
    private static int WriteFrame(Span<byte> span, sbyte check, int seq)
    {
        // The first 4 bytes stay free for the length, which is known only at the end.
        int at = 4;
        span[at++] = unchecked((byte)check);
        BinaryPrimitives.WriteInt16LittleEndian(span[at..], 1);
        at += 2;
        uint zigzag = (uint)((seq << 1) ^ (seq >> 31));
        while (zigzag >= 0x80)
        {
            span[at++] = (byte)(zigzag | 0x80);
            zigzag >>= 7;
        }
        span[at++] = (byte)zigzag;
        span[at++] = 0x80; // 64 bytes, zigzag 128
        span[at++] = 0x01;
        span.Slice(at, 64).Fill((byte)'x');
        at += 64;
        // The length leaves out the header itself: a first frame of 74 bytes stores 70.
        BinaryPrimitives.WriteInt32LittleEndian(span, at - 4);
        return at;
    }
}
