/*
 * Checks which message bodies get compressed, how a frame marks it, and how the receiving side
 * inflates them and refuses bad ones. On the way out a Packer builds the body, a Compressor may
 * replace it with a raw Snappy block, and the Writer gathers the frames in one buffer. On the way
 * in a Reader splits that buffer into packages, and a Decompressor inflates those marked as
 * compressed. Each frame starts with a four-byte little-endian header holding the length, with bit
 * 30 as the compression mark. Small probe pipes placed in the chain record what passes.
 */
using System.Buffers.Binary;
using System.Net;
using Snappier;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

public class CompressionTests
{
    /// <summary>
    /// Handlers run in the order they are added, so the compressor has to come after the packer
    /// whose bodies it receives. The packer is handed out because the tests pack their messages
    /// through it.
    /// </summary>
    private static Writer NewWriter(out Packer packer, Compressor compressor)
    {
        packer = new Packer { seedSource = () => 1 };
        var writer = new Writer(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        writer.AddHandler(packer);
        writer.AddHandler(compressor);
        return writer;
    }

    /// <summary>Packs a body of exactly <paramref name="bodyLength"/> bytes: check byte, id, then raw bytes.</summary>
    private static void PackBody(Packer packer, Writer writer, int bodyLength)
    {
        // The check byte and the id take three bytes, so bodyLength must be at least 3 and the
        // loop fills the rest. The repeating 0 to 6 pattern gives the codec something to shorten.
        packer.BeginPack(3);
        for (int i = 0; i < bodyLength - 3; i++) packer.PackByte((byte)(i % 7));
        packer.EndPack();
        writer.Execute();
    }

    /// <summary>
    /// Both bounds are inclusive: 18 and 32767 are compressed, while their outer neighbours 17 and
    /// 32768 travel as they are.
    /// </summary>
    [Theory]
    [InlineData(17, false)]    // below the minimum of 18
    [InlineData(18, true)]
    [InlineData(32767, true)]  // the largest body compressed
    [InlineData(32768, false)]
    public void Bodies_within_the_bounds_are_compressed(int bodyLength, bool compressed)
    {
        var writer = NewWriter(out var packer, new Compressor());
        PackBody(packer, writer, bodyLength);
        var frames = writer.GetBuffer()!;
        int header = BinaryPrimitives.ReadInt32LittleEndian(frames.array.AsSpan(frames.head));
        Assert.Equal(compressed, (header & 0x40000000) != 0);
        // Clearing bit 30 leaves the length of the body as sent. For a compressed frame that is
        // the size of the block, not of the body before compression, and it excludes the four
        // header bytes.
        int wireLength = header & unchecked((int)0xBFFFFFFF);
        Assert.Equal(frames.length - 4, wireLength);
        if (!compressed)
        {
            Assert.Equal(bodyLength, wireLength);
            return;
        }
        // The compressed body is exactly the codec's raw block of the uncompressed body.
        var block = frames.array.AsSpan(frames.head + 4, wireLength);
        Assert.Equal(bodyLength, Snappy.GetUncompressedLength(block));
        Assert.Equal(bodyLength, Snappy.Decompress(block, new byte[bodyLength]));
    }

    [Theory]
    [InlineData(0, 5, true)]       // a minimum of 0 compresses every body up to the maximum
    [InlineData(40000, 32767, false)] // a minimum above the maximum compresses nothing
    public void The_minimum_can_be_moved(int minimum, int bodyLength, bool compressed)
    {
        var writer = NewWriter(out var packer, new Compressor { minCompressSize = minimum });
        PackBody(packer, writer, bodyLength);
        var frames = writer.GetBuffer()!;
        // In little-endian order the fourth byte is the highest of the header, so bit 30 appears
        // there as 0x40.
        Assert.Equal(compressed, (frames.array[frames.head + 3] & 0x40) != 0);
    }

    [Fact]
    public void A_negative_minimum_is_refused_and_the_old_value_stays()
    {
        var compressor = new Compressor();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => compressor.minCompressSize = -1);
        Assert.Equal("value", e.ParamName);
        Assert.StartsWith("minCompressSize cannot be less than 0.", e.Message);
        // The range check comes before the assignment, so the default minimum survives a refused
        // value.
        Assert.Equal(18, compressor.minCompressSize);
        Assert.Equal(32767, compressor.maxCompressSize);
    }

    [Fact]
    public void Messages_packed_between_sends_lie_one_after_another_and_read_back()
    {
        var writer = NewWriter(out var packer, new Compressor());
        // 17 and 40000 fall outside the bounds, so raw and compressed frames alternate in one
        // buffer. A wrong length in any header would make the reader lose the start of the next
        // frame.
        int[] lengths = [5, 100, 17, 2000, 18, 40000];
        foreach (int length in lengths) PackBody(packer, writer, length);
        var frames = writer.GetBuffer()!;

        var reader = new Reader(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        // Added before the probe, so the probe sees inflated lengths. The header keeps bit 30
        // after inflation, which is how the flags can still be read there.
        reader.AddHandler(new Decompressor());
        var sizes = new List<int>();
        var flags = new List<bool>();
        reader.AddHandler(new Probe(p =>
        {
            sizes.Add(p.length);
            flags.Add((p.header & 0x40000000) != 0);
        }));
        reader.TryExecute(frames);
        Assert.Equal(lengths, sizes);
        Assert.Equal([false, true, false, true, true, false], flags);
    }

    private sealed class Probe(Action<Package> seen) : PackagePipe
    {
        public override PackageContext Handle(PackageContext input)
        {
            seen(input.package);
            // Passing the input on keeps the rest of the chain running; the probe only observes.
            return base.Handle(input);
        }
    }

    [Theory]
    [InlineData(0x00000005, false)] // no bit 30: passed through
    [InlineData(unchecked((int)0xC0000005), false)] // bits 31 and 30: treated as uncompressed
    [InlineData(0x40000005, true)]
    public void Only_bit_30_without_bit_31_means_compressed(int header, bool inflated)
    {
        var raw = Convert.FromHexString("0102030405");
        // Compress needs room for the worst case, and the returned length says how much of the
        // array is the block.
        var block = new byte[Snappy.GetMaxCompressedLength(5)];
        int blockLength = Snappy.Compress(raw, block);
        var body = inflated ? block[..blockLength] : raw;
        // In the compressed row the header's low bits say 5 although the block is longer than its
        // five raw bytes. Inflation therefore depends on the package's own length.
        var package = new Package(body, 0, body.Length, 1) { header = header };
        Package? seen = null;
        var decompressor = new Decompressor { next = new Probe(p => seen = p) };
        decompressor.Handle(new PackageContext { package = package });
        // An uncompressed package is passed on as the same object, while an inflated one arrives
        // as a new package.
        Assert.Equal(inflated, !ReferenceEquals(package, seen));
        Assert.Equal("0102030405", Convert.ToHexString(seen!.array, seen.head, seen.length));
    }

    [Fact]
    public void A_compressed_body_announcing_more_than_the_limit_is_refused_before_anything_is_allocated()
    {
        // A raw block whose varint claims 64 MiB, followed by garbage.
        var buffer = new ByteBuffer(16, Endianness.Little);
        VarInts.WriteUnsignedInt(buffer, 64u << 20);
        buffer.Write((byte)0);
        var package = new Package(buffer.array, 0, buffer.tail, 1) { header = 0x40000000 | buffer.tail };
        // The limit is 1,048,576 bytes and the block announces 67,108,864 in a body of only five
        // bytes. The exception type tells this refusal from the InvalidDataException raised when
        // the real size differs from the announced one.
        var decompressor = new Decompressor { maxDecompressedLength = 1 << 20 };
        var e = Assert.Throws<ProtocolViolationException>(() => decompressor.Handle(new PackageContext { package = package }));
        Assert.Contains("exceeds the maximum", e.Message);
    }

    [Fact]
    public void A_corrupt_compressed_body_raises_the_codec_error()
    {
        // The first byte announces ten uncompressed bytes, and the four that follow cannot produce
        // them. The codec's exception type is left open.
        var body = Convert.FromHexString("0AFFFFFFFF");
        var package = new Package(body, 0, body.Length, 1) { header = 0x40000000 | body.Length };
        Assert.ThrowsAny<Exception>(() => new Decompressor().Handle(new PackageContext { package = package }));
    }
}

public class CompressionEdgeTests
{
    /// <summary>
    /// Builds a block whose elements are intact but whose announced size can be false. Snappy
    /// starts a raw block with the uncompressed length as an unsigned varint, so encoding
    /// raw.Length again tells how many bytes to cut: 300 gives AC 02, two bytes.
    /// </summary>
    private static Package Compressed(byte[] raw, int announced)
    {
        var block = new byte[Snappy.GetMaxCompressedLength(raw.Length) + 8];
        int blockLength = Snappy.Compress(raw, block);
        // Swap the block's leading varint of the uncompressed length for the announced one.
        var prefix = new ByteBuffer(8, Endianness.Little);
        VarInts.WriteUnsignedInt(prefix, (uint)raw.Length);
        int oldPrefix = prefix.length;
        var announcedPrefix = new ByteBuffer(8, Endianness.Little);
        VarInts.WriteUnsignedInt(announcedPrefix, (uint)announced);
        byte[] body = [.. announcedPrefix.array.AsSpan(0, announcedPrefix.length), .. block.AsSpan(oldPrefix, blockLength - oldPrefix)];
        return new Package(body, 0, body.Length, 1) { header = 0x40000000 | body.Length };
    }

    [Fact]
    public void A_decompressed_body_of_exactly_the_limit_is_accepted()
    {
        var raw = new byte[300];
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(i % 13);
        Package? seen = null;
        var decompressor = new Decompressor { maxDecompressedLength = 300, next = new Seen(p => seen = p) };
        decompressor.Handle(new PackageContext { package = Compressed(raw, 300) });
        Assert.Equal(raw, seen!.array.AsSpan(seen.head, seen.length).ToArray());

        // The limit is inclusive and can be changed on a live decompressor: 300 bytes pass at 300
        // and are refused at 299.
        decompressor.maxDecompressedLength = 299;
        Assert.Throws<ProtocolViolationException>(() => decompressor.Handle(new PackageContext { package = Compressed(raw, 300) }));
    }

    [Theory]
    [InlineData(301)] // announces more than the elements give
    [InlineData(299)] // announces fewer
    public void A_compressed_frame_whose_size_differs_from_the_announced_one_is_refused(int announced)
    {
        var raw = new byte[300];
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(i % 13);
        var seen = false;
        var decompressor = new Decompressor { next = new Seen(_ => seen = true) };
        Assert.Throws<InvalidDataException>(() => decompressor.Handle(new PackageContext { package = Compressed(raw, announced) }));
        // The size check has to run before the package is passed on, so later handlers never see a
        // body of the wrong length.
        Assert.False(seen);
    }

    [Fact]
    public void With_compression_the_packers_buffer_is_emptied_after_each_frame()
    {
        var packer = new Packer { seedSource = () => 1 };
        var writer = new Writer(new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger()));
        ByteBuffer? packerBuffer = null;
        writer.AddHandler(packer);
        // Sitting between packer and compressor, the probe receives the buffer the packer wrote
        // to, not the one the compressor fills.
        writer.AddHandler(new Seen((_, buffer) => packerBuffer = buffer));
        writer.AddHandler(new Compressor());
        for (int message = 0; message < 200; message++)
        {
            packer.BeginPack(3);
            for (int i = 0; i < 500; i++) packer.PackByte((byte)(i % 7));
            packer.EndPack();
            writer.Execute();
            // Bytes left behind would pile up by about 500 per message and keep the buffer growing
            // over the 200 rounds.
            Assert.Equal(0, packerBuffer!.length);
        }

        // It never grew past what one message needs, however many were packed.
        Assert.True(packerBuffer!.array.Length <= 2 * Const.COMMON_BUFFER_LEN, $"the packer's buffer grew to {packerBuffer.array.Length} bytes");
    }

    private sealed class Seen : PackagePipe
    {
        private readonly Action<Package, ByteBuffer?> seen;

        /// <summary>
        /// Adapts a callback that wants only the package; the number of lambda parameters picks the
        /// constructor.
        /// </summary>
        public Seen(Action<Package> seen) => this.seen = (p, _) => seen(p);

        public Seen(Action<Package, ByteBuffer?> seen) => this.seen = seen;

        public override PackageContext Handle(PackageContext input)
        {
            seen(input.package, input.buffer);
            return base.Handle(input);
        }
    }
}
