using System.Diagnostics;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>
/// The session's own work per message on one thread, without a socket: packing a request into its frame (the
/// sender thread's share) and decoding a reply out of the receive buffer and posting it (the receiving thread's).
/// </summary>
internal static class PerMessageCost
{
    public readonly record struct Result(double PackNanoseconds, double DecodeNanoseconds);

    public static Result Run(TimeSpan measure)
    {
        var previous = SynchronizationContext.Current;
        var context = new BenchContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var session = SessionEcho.NewSession();
            session.reader.AddHandler(session.unpacker);
            session.unpacker.onUnpack = session.OnUnpackForBench;
            long received = 0;
            session.Listen(_ => received++);

            const int batch = 256;
            var requests = new rpc_server_echo[batch];
            for (int i = 0; i < batch; i++) requests[i] = new rpc_server_echo { seq = i, text = SessionEcho.Payload };
            var replies = Replies(batch);

            // The least of several passes: other work on a shared machine only ever adds to a pass. The first pass
            // lets the code reach its final tier and is not counted.
            double pack = double.MaxValue, decode = double.MaxValue;
            for (int pass = 0; pass < 9; pass++)
            {
                long packed = 0;
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed < measure)
                {
                    for (int i = 0; i < batch; i++) session.PackForBench(requests[i]);
                    session.writer.GetBuffer()!.Reset();
                    packed += batch;
                }
                if (pass > 0) pack = Math.Min(pack, watch.Elapsed.TotalNanoseconds / packed);

                long decoded = 0;
                watch.Restart();
                while (watch.Elapsed < measure)
                {
                    replies.head = 0;
                    session.OnReadForBench(replies);
                    context.Drain();
                    decoded += batch;
                }
                if (pass > 0) decode = Math.Min(decode, watch.Elapsed.TotalNanoseconds / decoded);
                if (received != decoded) throw new InvalidOperationException($"{received} replies handled of {decoded} decoded");
                received = 0;
            }
            return new Result(pack, decode);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // A receive buffer of reply frames as the game server writes them: header, id 2, then the fields.
    private static ByteBuffer Replies(int count)
    {
        var buffer = new ByteBuffer(count * 96, Endianness.Little);
        for (int i = 0; i < count; i++)
        {
            var body = new ByteBuffer(96, Endianness.Little);
            body.Write((short)2, Endianness.Little);
            VarInts.WriteInt(body, i);
            VarInts.WriteInt(body, SessionEcho.Payload.Length);
            body.Write(SessionEcho.Payload);
            buffer.Write(body.length, Endianness.Little);
            buffer.EnsureCapacity(body.length);
            Array.Copy(body.array, body.head, buffer.array, buffer.tail, body.length);
            buffer.tail += body.length;
        }
        return buffer;
    }
}
