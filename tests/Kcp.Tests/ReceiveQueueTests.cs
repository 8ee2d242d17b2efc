namespace Kcp.Tests;

public sealed class ReceiveQueueTests
{
    private const uint C = Harness.Conv;

    [Fact]
    public void ReceiveReturnsMinusOneWhenNothingIsReady()
    {
        var h = new Harness();
        Assert.Equal(-1, h.Engine.Receive(new byte[16]));

        // Half a message is not ready either.
        h.Feed(Wire.Segment(C, Wire.Push, 1, 128, 1, 0, 0, "ab"u8));
        Assert.Equal(-1, h.Engine.Receive(new byte[16]));
        Assert.Equal(-1, h.Engine.PeekSize());
    }

    [Fact]
    public void AFullReceiveQueueTakesInTheBufferedSegmentsAsItDrains()
    {
        // The peer sends everything it has and then goes quiet: nothing else would move the buffered segments.
        var h = new Harness(configure: e => e.SetWindowSize(32, 4));
        for (uint sn = 0; sn < 8; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, sn, 0, [(byte)sn]));
        }

        var received = new List<byte>();
        for (int i = 0; i < 8; i++)
        {
            received.AddRange(h.ReceiveOne());
        }

        Assert.Equal(Enumerable.Range(0, 8).Select(i => (byte)i), received);
        Assert.Equal(-1, h.Engine.PeekSize());
    }

    [Fact]
    public void TheReceiveQueueNeverHoldsMoreThanTheWindow()
    {
        var h = new Harness(configure: e => e.SetWindowSize(32, 4));
        for (uint sn = 0; sn < 12; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, sn, 0, [(byte)sn]));
        }

        // Four fill the queue, four wait in the buffer inside the window; the rest lie beyond it and stay unacknowledged.
        List<WireSegment> acks = h.FlushAndTake();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (uint)i), acks.Select(a => a.Sn));
        Assert.All(acks, a => Assert.Equal(0, a.Wnd));

        for (int i = 0; i < 8; i++)
        {
            Assert.Equal([(byte)i], h.ReceiveOne());
        }

        Assert.Equal(-1, h.Engine.PeekSize());
    }

    public static TheoryData<string, byte[], byte[]> InconsistentFragments => new()
    {
        // The first fragment promises two, but no fragment 0 closes them: the message stops at two.
        { "no closing fragment", [1, 1, 0], [2, 1] },
        // The first fragment promises three, but a fragment 0 comes after two: the message stops there.
        { "closed early", [2, 0, 0], [2, 1] },
    };

    [Theory]
    [MemberData(nameof(InconsistentFragments))]
    public void InconsistentFragmentNumbersNeverJoinMoreThanTheFirstPromises(string name, byte[] frg, byte[] expectedSizes)
    {
        _ = name;
        var h = new Harness();
        for (int sn = 0; sn < frg.Length; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Push, frg[sn], 128, 1, (uint)sn, 0, [(byte)sn]));
        }

        var sizes = new List<byte>();
        while (h.Engine.PeekSize() > 0)
        {
            sizes.Add((byte)h.ReceiveOne().Length);
        }

        Assert.Equal(expectedSizes, sizes);
    }
}
