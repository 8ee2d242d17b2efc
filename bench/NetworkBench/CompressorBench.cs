using System.Diagnostics;
using Snappier;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace NetworkBench;

/// <summary>The compressor pipe against the bare codec on the same frame bodies.</summary>
internal static class CompressorBench
{
    public static (double pipeMBps, double codecMBps) Run(TimeSpan measure)
    {
        var random = new Random(42);
        string[] words = ["player", "gold", "12345", "quest", "item", "level", "guild", "arena", "0", "true"];
        var bodies = new List<byte[]>();
        for (int i = 0; i < 512; i++)
        {
            int size = random.Next(64, 16384);
            var body = new byte[size];
            int at = 0;
            while (at < size)
            {
                var word = words[random.Next(words.Length)];
                for (int c = 0; c < word.Length && at < size; c++) body[at++] = (byte)word[c];
                if (at < size) body[at++] = (byte)random.Next(256);
            }
            bodies.Add(body);
        }
        long total = bodies.Sum(b => (long)b.Length);

        var compressor = new Compressor();
        var scratch = new ByteBuffer(16, Endianness.Little);
        var context = new PackageContext();
        // The pipe leaves the view on its own output, as it does in the writer; point it back at the body each time.
        var view = new Package();
        double PipePass()
        {
            var watch = Stopwatch.StartNew();
            foreach (var body in bodies)
            {
                view.array = body;
                view.head = 0;
                view.tail = body.Length;
                view.header = body.Length;
                context.buffer = scratch;
                context.package = view;
                compressor.Handle(context);
                context.buffer.Reset(); // what the transport's send does
            }
            return watch.Elapsed.TotalSeconds;
        }

        var output = new byte[Snappy.GetMaxCompressedLength(16384) + 4];
        double CodecPass()
        {
            var watch = Stopwatch.StartNew();
            foreach (var body in bodies) Snappy.Compress(body, output);
            return watch.Elapsed.TotalSeconds;
        }

        double pipeSeconds = 0, codecSeconds = 0;
        long pipeBytes = 0, codecBytes = 0;
        for (int i = 0; i < 3; i++) { PipePass(); CodecPass(); }
        var overall = Stopwatch.StartNew();
        // Alternate the two so both see the same machine state.
        while (overall.Elapsed < measure)
        {
            pipeSeconds += PipePass();
            pipeBytes += total;
            codecSeconds += CodecPass();
            codecBytes += total;
        }
        return (pipeBytes / pipeSeconds / 1e6, codecBytes / codecSeconds / 1e6);
    }
}
