/*
 * Checks how KcpEngine splits a message into fragments and joins them again. Sending is judged by
 * the captured datagrams, receiving by feeding hand-built pushes and reading with PeekSize and
 * Receive. The frg field counts the fragments still to follow, so 0 marks the last one, and a
 * message becomes readable only when all of its fragments have arrived.
 */
namespace Kcp.Tests;

public sealed class FragmentationTests
{
    private const uint C = Harness.Conv;

    [Fact]
    public void AMessageLargerThanTheMssSplitsWithFragmentNumbersCountingDown()
    {
        var h = new Harness(configure: e =>
        {
            Harness.NoCongestionWindow(e);
            e.SetMtu(124); // MSS 100
        });
        byte[] message = Wire.Bytes(250, 7);
        Assert.Equal(KcpResult.Ok, h.Engine.Send(message));
        h.Engine.Flush();

        // 250 bytes at 100 per segment give 100, 100 and 50. With the 24-byte header the datagrams
        // are 124, 124 and 74 long, so none has room for a second segment.
        Assert.Equal([124, 124, 74], h.Datagrams.Select(d => d.Length));
        List<WireSegment> segments = h.Take();
        Assert.Equal([(0u, (byte)2, 100), (1u, (byte)1, 100), (2u, (byte)0, 50)],
            segments.Select(s => (s.Sn, s.Frg, s.Data.Length)));
        Assert.Equal(message, segments.SelectMany(s => s.Data));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 })] // in order
    [InlineData(new[] { 2, 0, 1 })] // last fragment first
    [InlineData(new[] { 1, 2, 0 })] // first fragment last
    [InlineData(new[] { 2, 1, 0 })] // reversed
    public void FragmentsAreHeldUntilTheMessageIsWhole(int[] arrival)
    {
        var h = new Harness();
        byte[][] parts = [Wire.Bytes(100, 1), Wire.Bytes(100, 2), Wire.Bytes(50, 3)];
        for (int i = 0; i < arrival.Length; i++)
        {
            // Checked before each arrival, so the message must stay unreadable until the third
            // fragment is in.
            Assert.Equal(-1, h.Engine.PeekSize());
            int sn = arrival[i];
            // Three fragments with sn 0, 1, 2 carry frg 2, 1, 0, whatever order they arrive in.
            h.Feed(Wire.Segment(C, Wire.Push, (byte)(2 - sn), 128, 1, (uint)sn, 0, parts[sn]));
        }

        Assert.Equal(250, h.Engine.PeekSize());
        Assert.Equal(parts.SelectMany(p => p), h.ReceiveOne());
        Assert.Equal(-1, h.Engine.PeekSize());
    }

    [Fact]
    public void AMessageAfterAFragmentedOneIsDeliveredSeparately()
    {
        var h = new Harness();
        h.Feed(
            Wire.Segment(C, Wire.Push, 1, 128, 1, 0, 0, "ab"u8),
            Wire.Segment(C, Wire.Push, 0, 128, 1, 1, 0, "cd"u8),
            Wire.Segment(C, Wire.Push, 0, 128, 1, 2, 0, "ef"u8));
        Assert.Equal("abcd"u8.ToArray(), h.ReceiveOne());
        Assert.Equal("ef"u8.ToArray(), h.ReceiveOne());
    }

    [Fact]
    public void ATooSmallDestinationLeavesTheMessageInPlace()
    {
        var h = new Harness();
        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 0, 0, "hello"u8));
        // A result of -2 means the buffer is too small, while PeekSize gives -1 for no whole
        // message. Nothing is consumed, so a retry with a larger buffer works.
        Assert.Equal(-2, h.Engine.Receive(new byte[4]));
        Assert.Equal(5, h.Engine.PeekSize());
        Assert.Equal("hello"u8.ToArray(), h.ReceiveOne());
    }

    [Fact]
    public void AnEmptyMessageFromThePeerIsSkippedSoReadersNeverStall()
    {
        var h = new Harness();
        h.Feed(
            Wire.Segment(C, Wire.Push, 0, 128, 1, 0, 0),
            Wire.Segment(C, Wire.Push, 0, 128, 1, 1, 0, "ab"u8));
        // The empty push at sn 0 is passed over, so the size reported is that of "ab" and not 0.
        Assert.Equal(2, h.Engine.PeekSize());
        Assert.Equal("ab"u8.ToArray(), h.ReceiveOne());
    }

    [Fact]
    public void MessagesNeedingMoreFragmentsThanTheWindowAreRefused()
    {
        var h = new Harness();
        Assert.Equal(128 * h.Engine.Mss, h.Engine.MaxMessageSize);
        // One byte over the limit needs a 129th fragment. The refusal comes before anything is
        // queued, so no partial message is left behind.
        Assert.Equal(KcpResult.MessageTooLarge, h.Engine.Send(new byte[h.Engine.MaxMessageSize + 1]));
        Assert.Equal(0, h.Engine.WaitSendCount);
        Assert.Equal(KcpResult.Ok, h.Engine.Send(new byte[h.Engine.MaxMessageSize]));
        Assert.Equal(128, h.Engine.WaitSendCount);
    }

    [Fact]
    public void AMessageOfSixtyFourKilobytesFitsTheDefaultWindow()
    {
        var h = new Harness();
        // 65536 / 128 = 512, so this holds as long as the default MSS is at least 512 bytes.
        Assert.Equal(KcpResult.Ok, h.Engine.Send(new byte[65536]));
    }
}
