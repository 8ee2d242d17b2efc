/*
 * Feeds generated input to two parsers and checks that they fail only in expected ways. The frame
 * test builds valid, mutated or random streams, delivers them in small pieces to a Reader with its
 * handlers, and bounds the growth of the receive buffer. The handshake test mutates short text
 * replies, reassembles them with HandshakeReplyCollector and lets StableConnection parse them.
 * Each test draws from one seeded Random, so adding or reordering a draw changes the input that
 * follows.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Snappier;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>Random and mutated input for the frame reader and the handshake readers: a fixed seed and a fixed count, never wall time.</summary>
public class FuzzTests
{
    private const int Seed = 20_240_601;
    /// <summary>
    /// Limits both the frame length and the decompressed size. Frames from ValidStream stay far
    /// below it, so only damaged or random headers exceed it.
    /// </summary>
    private const int MaxFrame = 64 * 1024;

    /// <summary>Errors a malformed stream may raise: the reader's protocol errors, the codec's, and the buffer's reads.</summary>
    private static bool IsExpected(Exception e) => e is ProtocolViolationException or InvalidDataException or InvalidOperationException
        || (e is ArgumentException a && a.Message.StartsWith("Length must be greater than 0.", StringComparison.Ordinal));

    /// <summary>Reads the messages of a frame as the session does, through the unpacker's field operations.</summary>
    private sealed class MessageReader(Unpacker unpacker) : PackagePipe
    {
        /// <summary>
        /// Counts messages whose two fields were both read; one that fails halfway is left out.
        /// </summary>
        public int Messages { get; private set; }

        public override PackageContext Handle(PackageContext input)
        {
            // A bad field ends this frame but not the stream, so errors caught here don't add to
            // closed. An exception that IsExpected rejects goes on and fails the test.
            try
            {
                while (unpacker.TryGetPtoId(out short id))
                {
                    // Maps any id to 0 through 3, negative ones included: 6 gives 2 and -1 gives
                    // 3.
                    switch (id & 3)
                    {
                        case 0: unpacker.UnpackInt(); unpacker.UnpackString(); break;
                        case 1: unpacker.UnpackLong(); unpacker.UnpackBigInteger(); break;
                        case 2: unpacker.UnpackDouble(); unpacker.UnpackSByte(); break;
                        default: unpacker.UnpackShort(); unpacker.UnpackFloat(); break;
                    }
                    Messages++;
                }
            }
            catch (Exception e) when (IsExpected(e))
            {
                // The session logs these and skips the rest of the frame.
            }
            return base.Handle(input);
        }
    }

    private static byte[] ValidStream(Random random)
    {
        var stream = new ByteBuffer(256, Endianness.Little);
        int frames = random.Next(1, 6);
        for (int f = 0; f < frames; f++)
        {
            var body = new ByteBuffer(64, Endianness.Little);
            int messages = random.Next(1, 4);
            for (int m = 0; m < messages; m++)
            {
                // Ids run from 0 to 7, but only 0 and 4 are read back as an int and a text. The
                // others take the same bytes for other fields, so a well-formed stream can still
                // fail in a field read.
                body.Write((short)random.Next(0, 8), 0);
                VarInts.WriteInt(body, random.Next());
                var text = new string('a', random.Next(0, 60));
                // The character count can serve as the byte count because the text is ASCII.
                VarInts.WriteInt(body, text.Length);
                body.Write(text);
            }
            if (random.Next(2) == 0)
            {
                // Compression can make short input longer, so the block has the codec's worst-case
                // size and only its first n bytes are used.
                var block = new byte[Snappy.GetMaxCompressedLength(body.length)];
                int n = Snappy.Compress(body.array.AsSpan(body.head, body.length), block);
                // Bit 30 flags a compressed body, and the rest is the compressed size: 20 bytes
                // give 0x40000014.
                stream.Write(n | 0x40000000, 0);
                stream.WriteFrom(block, 0, n);
            }
            else
            {
                stream.Write(body.length, 0);
                stream.WriteFrom(body, 0);
            }
        }
        return stream.array[..stream.tail];
    }

    private static byte[] Mutate(Random random, byte[] input)
    {
        var bytes = new List<byte>(input);
        int edits = random.Next(1, 5);
        // Stops early once the list is empty, since a removal or a cut at index 0 can leave
        // nothing to edit.
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveAt(at); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_reader_survives_random_and_mutated_frames_with_bounded_memory()
    {
        var random = new Random(Seed);
        var runtime = new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger());
        int closed = 0, messages = 0;
        for (int iteration = 0; iteration < 20_000; iteration++)
        {
            // Of every four iterations, one is valid, two are mutated and one is random.
            byte[] input = (iteration % 4) switch
            {
                0 => ValidStream(random),
                3 => RandomBytes(random),
                _ => Mutate(random, ValidStream(random)),
            };
            // The reader and its handlers are new each time, because an error or a cut stream can
            // leave a half-read frame behind.
            var reader = new Reader(runtime) { maxFrameLength = MaxFrame };
            reader.AddHandler(new Decompressor { maxDecompressedLength = MaxFrame });
            var unpacker = new Unpacker();
            var messageReader = new MessageReader(unpacker);
            // Order matters: the decompressor comes first so that the rest see plain bytes, and
            // the unpacker must hold the package before messageReader reads through it.
            reader.AddHandler(unpacker);
            reader.AddHandler(messageReader);
            var receive = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
            try
            {
                // Delivered in reads of random size, as a socket would.
                for (int at = 0; at < input.Length;)
                {
                    // Pieces are 1 to 63 bytes, clipped to what is left, so headers get split too.
                    int n = Math.Min(random.Next(1, 64), input.Length - at);
                    receive.EnsureCapacity(n);
                    receive.WriteFrom(input, at, n);
                    at += n;
                    reader.TryExecute(receive);
                }
            }
            catch (Exception e) when (IsExpected(e))
            {
                closed++; // the transport would close the connection here
            }
            messages += messageReader.Messages;
            // Growth may follow the bytes received but not the length announced: a header claiming
            // 60000 bytes must not enlarge the buffer by itself.
            Assert.True(receive.array.Length <= input.Length + Const.COMMON_BUFFER_LEN, $"iteration {iteration}: the receive buffer grew to {receive.array.Length} for {input.Length} bytes of input");
        }
        // These two checks keep the test from passing emptily, with no stream refused or hardly a
        // message read.
        Assert.True(closed > 0);
        Assert.True(messages > 10_000);
    }

    private static byte[] RandomBytes(Random random)
    {
        // At most 199 bytes, possibly none. A header written below may claim more than remains: of
        // 10 bytes only 6 follow it, yet it can say 9.
        var bytes = new byte[random.Next(0, 200)];
        random.NextBytes(bytes);
        // Small headers now and then, so random bodies get cut too.
        if (bytes.Length >= 4 && random.Next(2) == 0) BinaryPrimitives.WriteInt32LittleEndian(bytes, random.Next(0, bytes.Length) | (random.Next(2) << 30));
        return bytes;
    }

    /// <summary>
    /// The test picks a seed by iteration % 5 and a reader by iteration % 2, so each seed meets
    /// both readers within ten iterations.
    /// </summary>
    private static readonly string[] ReplySeeds =
    [
        "4242\nAQIDBAUGBwg=",
        "4242\nAQIDBAUGBwg=\nextra\n",
        "100\n200",
        "0\n401",
        "4294967295\n200",
    ];

    private static string MutateText(Random random, string text)
    {
        // Besides digits, separators and Base64 characters this has a NUL and a non-ASCII letter,
        // which Encoding.ASCII turns into a question mark.
        const string alphabet = "0123456789\n=+/-AZaz \u00e9\0";
        var chars = new List<char>(text);
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            int at = chars.Count == 0 ? 0 : random.Next(chars.Count);
            // On an empty text the guards fail, and each choice becomes an insertion at index 0.
            switch (random.Next(3))
            {
                case 0 when chars.Count > 0: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                case 1 when chars.Count > 0: chars.RemoveAt(at); break;
                default: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
            }
        }
        return new string(chars.ToArray());
    }

    [Fact]
    public void The_handshake_readers_fail_only_with_parse_errors()
    {
        var random = new Random(Seed);
        int accepted = 0;
        for (int iteration = 0; iteration < 20_000; iteration++)
        {
            string text = MutateText(random, ReplySeeds[iteration % ReplySeeds.Length]);
            byte[] ascii = Encoding.ASCII.GetBytes(text);
            // The announced length is sometimes a lie, in both directions.
            int announced = random.Next(4) == 0 ? random.Next(0, 70000) & 0xFFFF : ascii.Length;
            var bytes = new byte[2 + ascii.Length];
            // The prefix is big-endian, unlike the frame headers. The 0xFFFF mask keeps a false
            // length within 16 bits: 66000 becomes 464.
            BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)announced);
            ascii.CopyTo(bytes, 2);

            var collector = new HandshakeReplyCollector();
            // The cut may fall inside the 2-byte prefix, or at either end, where one Append gets
            // zero bytes.
            int split = random.Next(bytes.Length + 1);
            collector.Append(bytes, 0, split);
            collector.Append(bytes, split, bytes.Length - split);
            if (!collector.IsComplete)
            {
                // Staying incomplete is allowed only when more bytes were announced than sent.
                Assert.True(announced > ascii.Length);
                continue;
            }
            // A constant privateKeySource keeps the run repeatable. The request is written before
            // the reply is read, and its bytes are dropped.
            var sc = new StableConnection("s", 0, 64) { privateKeySource = () => 12345 };
            sc.WriteConnectHandshakeData(new ByteBuffer(64, Endianness.Little));
            try
            {
                if (iteration % 2 == 0) sc.ReadConnectHandshakeData(collector.buffer);
                else sc.ReadReconnectHandshakeData(collector.buffer);
                accepted++;
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                // Applies to connect replies, the even iterations; a failed reconnect is not held
                // to it.
                Assert.True(iteration % 2 == 1 || sc.id == 0, "a failed connect reply must not leave an id behind");
            }
        }
        Assert.True(accepted > 1000);
    }
}
