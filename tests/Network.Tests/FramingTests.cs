/*
 * Pins the wire format byte by byte in both directions. A frame is a four-byte little-endian
 * length, then a body of messages, each a two-byte id and its fields; what the writer sends has
 * one check byte ahead of the id. The writing tests go through NewWriter and PackOne and compare
 * hex, while the reading tests feed a Reader through a ByteBuffer and look at what its handlers
 * saw. Reader and buffer both carry state from one TryExecute to the next, so the order of writes
 * and calls within a test matters.
 */
using System.Net;
using System.Numerics;
using Tavrel.ByteToolkit;
using Tavrel.Network;
using Tavrel.Pipeline;

namespace Network.Tests;

public class FramingTests
{
    /// <summary>
    /// Covers only the range from head for length bytes, so spare capacity in the array stays out
    /// of the comparison.
    /// </summary>
    private static string Hex(ByteBuffer b) => Convert.ToHexString(b.array, b.head, b.length);

    /// <summary>A packer behind a writer, as the session assembles them, with a known seed.</summary>
    private static (Packer packer, Writer writer) NewWriter(int seed, Compressor? compressor = null)
    {
        // A fixed seedSource makes the check bytes predictable.
        var packer = new Packer { seedSource = () => seed };
        var writer = new Writer(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        writer.AddHandler(packer);
        if (compressor is not null) writer.AddHandler(compressor);
        return (packer, writer);
    }

    private static ByteBuffer PackOne(Packer packer, Writer writer, short ptoId, Action<Packer> fields)
    {
        // Fields go between BeginPack and EndPack because the frame's length has to cover them.
        // Execute then runs the handlers, and GetBuffer gives the framed result.
        packer.BeginPack(ptoId);
        fields(packer);
        packer.EndPack();
        writer.Execute();
        return writer.GetBuffer()!;
    }

    [Fact]
    public void The_first_frame_carries_the_seed_as_its_check_byte()
    {
        var (packer, writer) = NewWriter(7);
        // Header 04000000 counts the 4 bytes after it: check byte 07, id 5 as 0500, and the value
        // 1, which zigzag encoding doubles to 02.
        Assert.Equal("0400000007050002", Hex(PackOne(packer, writer, 5, p => p.PackInt(1))));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(200)] // above 127: the check byte is the seed's bits as a signed byte
    [InlineData(255)]
    public void Check_bytes_follow_the_rand_sequence_from_the_seed(int seed)
    {
        var (packer, writer) = NewWriter(seed);
        var buffer = new ByteBuffer(64, Endianness.Little);
        // A long holds each step without overflow: state (below 2^31) times the multiplier (also
        // below 2^31) stays under 2^62.
        long state = seed;
        for (int i = 0; i < 50; i++)
        {
            var frames = PackOne(packer, writer, 9, _ => { });
            // A message without fields takes 7 bytes: 4 of header, 1 check byte and 2 of id, which
            // puts the check byte at offset 4.
            Assert.Equal(7, frames.length);
            // Frame 0 carries the seed and leaves state alone; each later frame advances state
            // once and keeps its low 8 bits. With seed 7 the second frame's state is 1282168116,
            // whose low byte is 52.
            byte expected = i == 0 ? (byte)seed : (byte)(state = (state * 1103515245 + 12345) % 0x80000000);
            Assert.Equal(expected, frames.array[frames.head + 4]);
            // Empties the buffer before the next message, as FakeTransport.Send does once it has
            // copied the bytes.
            frames.Reset();
        }
        var rnd = new ConsistentRandom(7);
        // ConsistentRandom steps before it returns, so its first value for seed 7 is already 52,
        // not 7.
        Assert.Equal(unchecked((sbyte)(byte)((7 * 1103515245L + 12345) % 0x80000000)), rnd.NextSByte());
    }

    /// <summary>
    /// Counts are zigzag varints, so a length shows up doubled: 3 bytes give 06, and the two UTF-8
    /// bytes of é give 04.
    /// </summary>
    [Theory]
    [InlineData("abc", "06616263")]
    [InlineData("", "00")]
    [InlineData(null, "00")] // an absent text is written like the empty one
    [InlineData("é", "04C3A9")] // the count is of UTF-8 bytes
    public void Texts_are_a_byte_count_then_utf8(string? text, string hex)
    {
        var (packer, writer) = NewWriter(1);
        var frames = PackOne(packer, writer, 1, p => p.PackString(text));
        // Skips the 7 bytes of header, check byte and id to leave just the field.
        Assert.Equal(hex, Convert.ToHexString(frames.array, frames.head + 7, frames.length - 7));
    }

    public static TheoryData<string> TextsOfEveryLength()
    {
        // Zigzag doubles the count, so one varint byte holds up to 63 and two hold up to 8191. A
        // UTF-16 unit needs at most 3 UTF-8 bytes, so the worst case crosses the first step
        // between 21 and 22 units (63 and 66 bytes) and is past the second at 2731 (8193 bytes).
        var data = new TheoryData<string>();
        // Lengths around each varint step of the count and of three times the count, in one-, two-, three- and
        // four-byte characters, a lone surrogate (written as the replacement character), and the longest texts
        // that are encoded in one pass and the first that is not.
        foreach (int n in new[] { 1, 2, 20, 21, 22, 23, 42, 43, 63, 64, 65, 127, 128, 1023, 1024, 1025, 2731, 2732, 5000 })
        {
            data.Add(new string('a', n));
            data.Add(new string('é', n));
            data.Add(new string('汉', n));
        }
        // Each of these characters is two UTF-16 units and four UTF-8 bytes, so 21 of them make 42
        // units and 84 bytes.
        data.Add(string.Concat(Enumerable.Repeat("\U0001F600", 21)));
        data.Add(string.Concat(Enumerable.Repeat("\U0001F600", 22)));
        data.Add(string.Concat(Enumerable.Repeat("\U0001F600", 512)));
        // The unpaired surrogate is encoded as EF BF BD, which makes this text 5 bytes long.
        data.Add("a\uD800b");
        data.Add(new string('\uDC00', 30));
        // These 22 units could need 66 bytes and a two-byte count, but the real 24 bytes take a
        // one-byte count. A count sized for the worst case and not corrected would leave a gap
        // before the text.
        data.Add(new string('x', 21) + "汉");
        return data;
    }

    [Theory]
    [MemberData(nameof(TextsOfEveryLength))]
    public void A_text_is_its_utf8_byte_count_then_its_bytes_at_every_length(string text)
    {
        var (packer, writer) = NewWriter(1);
        var frames = PackOne(packer, writer, 1, p =>
        {
            p.PackString(text);
            p.PackInt(-3); // what follows the text lands right after it
        });
        // The expected bytes come from the framework's UTF-8 encoder and not from PackString, so
        // the two check each other.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        var expected = new ByteBuffer(16, Endianness.Little);
        VarInts.WriteInt(expected, utf8.Length);
        expected.WriteFrom(utf8, 0, utf8.Length);
        VarInts.WriteInt(expected, -3);
        Assert.Equal(Hex(expected), Convert.ToHexString(frames.array, frames.head + 7, frames.length - 7));
        // The header counts what follows it and leaves out its own 4 bytes.
        Assert.Equal(frames.length - 4, BitConverter.ToInt32(frames.array, frames.head));
    }

    /// <summary>
    /// The bytes are two's complement, so 255 needs a leading 00 to stay positive: count 2 (written
    /// 04), then 00FF. Zero still takes one byte.
    /// </summary>
    [Theory]
    [InlineData("0", "0200")]
    [InlineData("-1", "02FF")]
    [InlineData("255", "0400FF")]
    public void Big_integers_are_a_count_then_big_endian_bytes(string value, string hex)
    {
        var (packer, writer) = NewWriter(1);
        var frames = PackOne(packer, writer, 1, p => p.PackBigInteger(BigInteger.Parse(value)));
        Assert.Equal(hex, Convert.ToHexString(frames.array, frames.head + 7, frames.length - 7));
    }

    /// <summary>
    /// A minimal record for the nesting tests. Unpack has to read the fields in the order Pack
    /// writes them, as nothing in the bytes tells them apart.
    /// </summary>
    private sealed class Pair : IProtocolData
    {
        public int a;
        public string b = "";

        public void Pack(Packer packer)
        {
            packer.PackInt(a);
            packer.PackString(b);
        }

        public void Unpack(Unpacker unpacker)
        {
            a = unpacker.UnpackInt();
            b = unpacker.UnpackString();
        }

        public string ToString(int indentLevel) => Const.GetIndent(indentLevel) + a + b;
    }

    [Fact]
    public void Nested_records_carry_a_presence_byte()
    {
        var (packer, writer) = NewWriter(1);
        var frames = PackOne(packer, writer, 1, p =>
        {
            p.PackData(null);
            p.PackData(new Pair { a = 3, b = "x" });
        });
        // 00 stands for the null record and nothing follows it. 01 announces a present one, then
        // come a as 06 (3 doubled) and b as 02 78.
        Assert.Equal("0001060278", Convert.ToHexString(frames.array, frames.head + 7, frames.length - 7));
    }

    [Fact]
    public void Every_field_kind_reads_back()
    {
        var (packer, writer) = NewWriter(1);
        var frames = PackOne(packer, writer, 300, p =>
        {
            p.PackByte(250);
            p.PackSByte(-3);
            p.PackShort(-30000);
            p.PackInt(-123456);
            p.PackLong(long.MinValue);
            p.PackFloat(0.5f);
            p.PackDouble(1e300);
            p.PackString("文本");
            p.PackBigInteger(BigInteger.Parse("-123456789012345678901234567890"));
            p.PackData(new Pair { a = -1, b = "q" });
            p.PackData(null);
        });
        // A client body starts with its check byte; the server-to-client form has none, so skip it.
        var package = new Package(frames.array, frames.head + 5, frames.tail, 1) { header = frames.length - 4 };
        var unpacker = new Unpacker();
        // Handle gives the unpacker its package; the fields are read by the calls below. One read
        // of the wrong kind would shift those after it.
        unpacker.Handle(new PackageContext { buffer = frames, package = package });
        Assert.True(unpacker.TryGetPtoId(out short id));
        Assert.Equal(300, id);
        Assert.Equal(250, unpacker.UnpackByte());
        Assert.Equal(-3, unpacker.UnpackSByte());
        Assert.Equal(-30000, unpacker.UnpackShort());
        Assert.Equal(-123456, unpacker.UnpackInt());
        Assert.Equal(long.MinValue, unpacker.UnpackLong());
        Assert.Equal(0.5f, unpacker.UnpackFloat());
        Assert.Equal(1e300, unpacker.UnpackDouble());
        Assert.Equal("文本", unpacker.UnpackString());
        Assert.Equal(BigInteger.Parse("-123456789012345678901234567890"), unpacker.UnpackBigInteger());
        var pair = unpacker.UnpackData<Pair>();
        Assert.Equal(-1, pair!.a);
        Assert.Equal("q", pair.b);
        Assert.Null(unpacker.UnpackData<Pair>());
        // At the end of the body TryGetPtoId returns false and sets the id to DEFAULT_PTO_ID,
        // which is how a loop over messages knows when to stop.
        Assert.False(unpacker.TryGetPtoId(out id));
        Assert.Equal(Unpacker.DEFAULT_PTO_ID, id);
    }

    [Fact]
    public void An_empty_pipeline_returns_its_input_and_a_duplicate_is_refused()
    {
        var log = new CapturingNetworkLogger();
        var pipeline = new Pipeline<PackageContext>(new NetworkRuntime(new ManualNetworkClock(), log));
        var context = new PackageContext();
        Assert.Same(context, pipeline.Execute(context));
        var pipe = new PackagePipe();
        Assert.True(pipeline.AddHandler(pipe));
        // A repeated instance is not an exception: the call returns false, the list keeps its one
        // entry and a warning is logged.
        Assert.False(pipeline.AddHandler(pipe));
        Assert.Single(pipeline.handlers);
        Assert.Contains(log.Lines, l => l.Level == NetworkLogLevel.Warning && l.Message == "pipeline 重复添加了 PackagePipe 实例");
    }

    [Fact]
    public void A_pipe_whose_next_is_itself_stops_the_chain()
    {
        var log = new CapturingNetworkLogger();
        var pipe = new Unpacker { runtime = new NetworkRuntime(new ManualNetworkClock(), log) };
        // Following this link would make Handle call itself without end, so it has to return the
        // context and log a warning instead.
        pipe.next = pipe;
        var context = new PackageContext { package = new Package(4) };
        Assert.Same(context, pipe.Handle(context));
        Assert.Contains(log.Lines, l => l.Level == NetworkLogLevel.Warning && l.Message == "Unpacker 的下一个管道还是自身实例，会陷入死循环，因此在此中止");
    }

    // ---- reader ----------------------------------------------------------------------------------------

    /// <summary>Records the body of every frame the reader hands on.</summary>
    private sealed class BodyRecorder : PackagePipe
    {
        public List<string> Bodies { get; } = new();

        public override PackageContext Handle(PackageContext input)
        {
            // Turns the body into text at once, so later changes to the underlying array can't
            // alter what was recorded.
            Bodies.Add(Convert.ToHexString(input.package.array, input.package.head, input.package.length));
            return base.Handle(input);
        }
    }

    private static (Reader reader, BodyRecorder recorder) NewReader(Decompressor? decompressor = null)
    {
        var reader = new Reader(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        if (decompressor is not null) reader.AddHandler(decompressor);
        var recorder = new BodyRecorder();
        // Added last, so that it sees each body after the decompressor, if there is one.
        reader.AddHandler(recorder);
        return (reader, recorder);
    }

    /// <summary>A server byte stream: several frames, one of them empty (header 0), of assorted lengths.</summary>
    private static readonly byte[] ServerStream = Convert.FromHexString(
        "0300000001000A" +            // id 1, one varint
        "00000000" +                  // an empty frame
        "0200000002FF" +
        "0800000003000102030405FF" +
        "01000000EE");                // a single byte: no message, still a frame

    /// <summary>
    /// Five frames give four bodies, because the empty frame is consumed without reaching the
    /// handlers.
    /// </summary>
    private static readonly string[] ServerBodies = ["01000A", "02FF", "03000102030405FF", "EE"];

    [Fact]
    public void A_stream_split_at_every_byte_boundary_gives_the_same_frames()
    {
        // Tries each pair of cut points, 630 for these 34 bytes. That includes cuts inside a
        // header and empty pieces, where TryExecute runs with nothing new to read.
        for (int cut = 0; cut <= ServerStream.Length; cut++)
        {
            for (int second = cut; second <= ServerStream.Length; second++)
            {
                var (reader, recorder) = NewReader();
                // Starts smaller than the stream, so the frames must also survive the buffer
                // growing.
                var buffer = new ByteBuffer(8, Endianness.Little);
                buffer.WriteFrom(ServerStream, 0, cut);
                reader.TryExecute(buffer);
                buffer.WriteFrom(ServerStream, cut, second - cut);
                reader.TryExecute(buffer);
                buffer.WriteFrom(ServerStream, second, ServerStream.Length - second);
                reader.TryExecute(buffer);
                Assert.Equal(ServerBodies, recorder.Bodies);
                Assert.Equal(0, buffer.length);
            }
        }
    }

    [Fact]
    public void A_header_read_while_the_body_is_incomplete_is_not_read_again()
    {
        var (reader, recorder) = NewReader();
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.WriteFrom(Convert.FromHexString("05000000AABB"), 0, 6);
        reader.TryExecute(buffer);
        Assert.Empty(recorder.Bodies);
        Assert.Equal(2, buffer.length); // the header is consumed, the partial body waits
        // The transport compacts and regrows the buffer between reads.
        buffer.EnsureCapacity(4000);
        // Completes the first body with CCDDEE and adds the header of a frame whose body never
        // comes. Reading a header again here would take AABBCCDD as a length, so the single
        // correct body proves that the 5 was remembered.
        buffer.WriteFrom(Convert.FromHexString("CCDDEE06000000"), 0, 7);
        reader.TryExecute(buffer);
        Assert.Equal(["AABBCCDDEE"], recorder.Bodies);
    }

    [Fact]
    public void A_frame_is_consumed_by_its_length_whatever_the_handlers_read_or_throw()
    {
        var reader = new Reader(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        var thrower = new ThrowingPipe();
        reader.AddHandler(thrower);
        var buffer = new ByteBuffer(64, Endianness.Little);
        // The first frame takes 6 of these 11 bytes and the second 5. The handler reads just 1 of
        // the first body's 2 bytes before it throws, so the 5 left over can only come from
        // skipping by length.
        buffer.WriteFrom(Convert.FromHexString("020000000102" + "0100000003"), 0, 11);
        Assert.Throws<InvalidOperationException>(() => reader.TryExecute(buffer));
        Assert.Equal(5, buffer.length); // the failing frame is gone, the next waits for the next call
        thrower.Fail = false;
        reader.TryExecute(buffer);
        Assert.Equal(0, buffer.length);
    }

    private sealed class ThrowingPipe : PackagePipe
    {
        public bool Fail { get; set; } = true;

        public override PackageContext Handle(PackageContext input)
        {
            input.package.ReadByte();
            if (Fail) throw new InvalidOperationException("handler failed");
            return base.Handle(input);
        }
    }

    [Fact]
    public void A_frame_of_exactly_the_maximum_length_is_accepted()
    {
        var (reader, recorder) = NewReader();
        // The limit is inclusive and compared with the length in the header, not counting the
        // header's own 4 bytes: 6 passes and 7 is refused.
        reader.maxFrameLength = 6;
        var buffer = new ByteBuffer(64, Endianness.Little);
        buffer.WriteFrom(Convert.FromHexString("06000000" + "010203040506"), 0, 10);
        reader.TryExecute(buffer);
        Assert.Equal(["010203040506"], recorder.Bodies);

        buffer.WriteFrom(Convert.FromHexString("07000000" + "01020304050607"), 0, 11);
        Assert.Throws<ProtocolViolationException>(() => reader.TryExecute(buffer));
    }

    [Fact]
    public void A_frame_dropped_half_read_leaves_nothing_behind_for_the_next_stream()
    {
        var (reader, recorder) = NewReader();
        var buffer = new ByteBuffer(64, Endianness.Little);
        buffer.WriteFrom(Convert.FromHexString("64000000" + "AABB"), 0, 6); // announces 100 bytes, 2 came
        reader.TryExecute(buffer);
        // The reader holds the announced length apart from the buffer, so both have to be cleared.
        // If the 100 were still pending, the 34 bytes written next would be waiting as part of
        // that body and nothing would be recorded.
        reader.DropPartialFrame();
        buffer.Reset(); // the transport dropped the old stream's bytes

        buffer.WriteFrom(ServerStream, 0, ServerStream.Length);
        reader.TryExecute(buffer);
        Assert.Equal(ServerBodies, recorder.Bodies); // no empty or stale frame first
        Assert.Equal(0, buffer.length);
    }

    [Theory]
    [InlineData("00000080", "bit 31")]   // bit 31 set
    [InlineData("FFFFFFFF", "bit 31")]
    [InlineData("01001000", "exceeds")]  // 1 MiB + 1 with a limit of 1 MiB
    public void Headers_the_format_forbids_are_protocol_errors_and_allocate_nothing(string header, string text)
    {
        var (reader, _) = NewReader();
        // The limit is 1048576; the header 01001000, read as little-endian, is 1048577.
        reader.maxFrameLength = 1 << 20;
        var buffer = new ByteBuffer(64, Endianness.Little);
        buffer.WriteFrom(Convert.FromHexString(header), 0, 4);
        var e = Assert.Throws<ProtocolViolationException>(() => reader.TryExecute(buffer));
        Assert.Contains(text, e.Message);
        // Capacity is unchanged, so the header was refused before any room was made for its body.
        Assert.Equal(64, buffer.array.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.maxFrameLength = 0);
    }

    [Fact]
    public void A_body_that_ends_inside_a_field_fails_that_read()
    {
        // Holds id 1, then 80, whose top bit promises another varint byte that isn't there.
        var package = new Package(Convert.FromHexString("0100" + "80"), 0, 3, 1);
        var unpacker = new Unpacker();
        unpacker.Handle(new PackageContext { package = package });
        Assert.True(unpacker.TryGetPtoId(out _));
        Assert.Equal("Not enough data to read.", Assert.Throws<InvalidOperationException>(() => unpacker.UnpackInt()).Message);
        // 01 is the zigzag form of -1, so UnpackString meets a negative length. Handle replaces
        // the earlier package, so the same unpacker can be used after a failed read.
        var negative = new Package(Convert.FromHexString("01"), 0, 1, 1);
        unpacker.Handle(new PackageContext { package = negative });
        Assert.StartsWith("Length must be greater than 0.", Assert.Throws<ArgumentException>(() => unpacker.UnpackString()).Message);
    }

    [Fact]
    public void Indentation_helpers()
    {
        Assert.Equal(string.Empty, Const.GetIndent(0));
        // Each level is four spaces, so level 2 gives eight.
        Assert.Equal("        ", Const.GetIndent(2));
        Assert.Equal("\n    ", Const.GetNewLineAndIndent(1));
        // The mask clears bit 30 and keeps the others. That bit flags a compressed body in the
        // header and is no part of the length.
        Assert.Equal(unchecked((int)0xBFFFFFFF), Const.UNPACK_SIZE_MASK);
    }
}
