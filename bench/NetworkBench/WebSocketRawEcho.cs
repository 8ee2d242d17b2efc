/*
 * Measures echo round trips on a bare ClientWebSocket with two tasks that share a semaphore. The
 * sender takes one slot per request, and the receiver counts whole reply frames and gives back one
 * slot for each, so at most SessionEcho.Window requests are unanswered. The calling thread only
 * sleeps through warm-up and measurement, reads the counters around the measured part, then stops
 * both tasks.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>A second reference for the WebSocket rows: the BCL's ClientWebSocket alone, one binary message per echo request as the session sends them, no session and no main loop.</summary>
internal static class WebSocketRawEcho
{
    public static SessionEcho.Result Run(int port, TimeSpan warmup, TimeSpan measure)
    {
        using var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("binary");
        socket.ConnectAsync(new Uri("ws://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), CancellationToken.None).GetAwaiter().GetResult();
        using var window = new SemaphoreSlim(SessionEcho.Window);
        long received = 0;
        using var stop = new CancellationTokenSource();

        var sender = Task.Run(async () =>
        {
            var frame = new byte[128];
            // Supplies the check byte of each request after the first, which carries 0. The values
            // form a sequence, so requests must be written in the order they are sent.
            var checks = new ConsistentRandom(0);
            bool first = true;
            int seq = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await window.WaitAsync(stop.Token);
                    int n = WriteFrame(frame, first ? (sbyte)0 : checks.NextSByte(), seq++);
                    first = false;
                    await socket.SendAsync(frame.AsMemory(0, n), WebSocketMessageType.Binary, true, stop.Token);
                }
            }
            catch (Exception e) when (stop.IsCancellationRequested && e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
            }
        });
        var receiver = Task.Run(async () =>
        {
            // Holds received bytes across reads: a receive may end inside a frame or bring
            // several, so only complete frames are counted and the rest waits for the next read.
            var buffer = new byte[64 * 1024];
            int have = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(have), stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    have += result.Count;
                    int at = 0, frames = 0;
                    while (have - at >= 4)
                    {
                        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                        // The length field leaves out its own 4 bytes: a field of 70 needs 74
                        // bytes before the frame counts.
                        if (have - at < 4 + length) break;
                        at += 4 + length;
                        frames++;
                    }
                    // Moves the unfinished tail to the front, where the next receive appends to
                    // it; BlockCopy copes with overlapping ranges.
                    Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
                    have -= at;
                    Interlocked.Add(ref received, frames);
                    // Release throws on a count of 0, which occurs when a read completes no frame.
                    if (frames > 0) window.Release(frames);
                }
            }
            catch (Exception e) when (stop.IsCancellationRequested && e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
            }
        });

        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < warmup) Thread.Sleep(10);
        long startReceived = Interlocked.Read(ref received);
        long startBytes = GC.GetTotalAllocatedBytes(precise: true);
        watch.Restart();
        while (watch.Elapsed < measure) Thread.Sleep(10);
        double seconds = watch.Elapsed.TotalSeconds;
        long endBytes = GC.GetTotalAllocatedBytes(precise: true);
        long trips = Interlocked.Read(ref received) - startReceived;
        // Cancelled before the abort, because the tasks' exception filters swallow the resulting
        // errors only once stop is requested.
        stop.Cancel();
        socket.Abort();
        Task.WaitAll([sender, receiver], 2000);
        return new SessionEcho.Result(trips / seconds, (endBytes - startBytes) / (2.0 * trips), trips);
    }

    /// <summary>One echo request: header, check byte, id 1, zigzag varint seq, then the 64-byte text with its count.</summary>
    private static int WriteFrame(Span<byte> span, sbyte check, int seq)
    {
        // Starts behind the 4 length bytes, which are filled in last, when the size is known. With
        // seq 0 the frame is 74 bytes and the length field says 70.
        int at = 4;
        span[at++] = unchecked((byte)check);
        BinaryPrimitives.WriteInt16LittleEndian(span[at..], 1);
        at += 2;
        // Zigzag maps 0, -1, 1 to 0, 1, 2, so small values stay short. Seq 63 gives 126 and takes
        // one byte; seq 64 gives 128 and takes two, 0x80 0x01.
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
        BinaryPrimitives.WriteInt32LittleEndian(span, at - 4);
        return at;
    }
}
