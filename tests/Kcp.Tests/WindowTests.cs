/*
 * Checks the limits on how much may be in flight: the peer's advertised window, the engine's own
 * send and receive windows, and the congestion window. The tests play the peer by feeding
 * hand-built segments through the Harness, then flush or advance the clock and examine what the
 * engine sends. The order matters: windows are set or advertised before the flush under test, and
 * earlier output is taken first so that later assertions see only new segments.
 */
namespace Kcp.Tests;

public sealed class WindowTests
{
    private const uint C = Harness.Conv;

    [Fact]
    public void AZeroRemoteWindowHoldsDataAndProbesAfterGrowingWaits()
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(false, 10, 0, true));
        // A tell with window 0 closes the peer's window before anything is queued.
        h.Feed(Wire.Segment(C, Wire.Tell, 0, 0, 0, 0, 0));
        Assert.Equal(0, h.Engine.RemoteWindow);
        h.Engine.Send("held"u8);
        Assert.Empty(h.FlushAndTake());

        var asks = new List<uint>();
        // 35 s of simulated time covers the third probe at 33.25 s and ends before a fourth could
        // come, 23.625 s later.
        for (int i = 0; i < 3500; i++)
        {
            h.Advance(10);
            foreach (WireSegment s in h.Take())
            {
                Assert.NotEqual(Wire.Push, s.Cmd);
                if (s.Cmd == Wire.Ask)
                {
                    // Data is blanked on both sides because the generated equality compares arrays
                    // by reference, not by content.
                    Assert.Equal(new WireSegment(C, Wire.Ask, 0, 128, h.Now, 0, 0, []), s with { Data = [] });
                    asks.Add(h.Now - 1000);
                }
            }
        }

        // First probe after 7 s, then each wait half as long again: 10.5 s, 15.75 s.
        Assert.Equal([7000u, 17500u, 33250u], asks);

        // Reopening the window releases the held message at the next flush. It leaves as sn 0,
        // since nothing was sent before it.
        h.Feed(Wire.Segment(C, Wire.Tell, 0, 16, 0, 0, 0));
        h.Advance(10);
        WireSegment push = Assert.Single(h.Take());
        Assert.Equal((Wire.Push, 0u), (push.Cmd, push.Sn));
    }

    [Fact]
    public void AnAskIsAnsweredWithATellOfTheFreeWindow()
    {
        var h = new Harness(start: 2000);
        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 0, 0, "x"u8));
        // Takes away the ack for the push, so that the tell is the only segment left to find
        // below.
        h.FlushAndTake();
        h.Feed(Wire.Segment(C, Wire.Ask, 0, 128, 1, 0, 0));

        WireSegment tell = Assert.Single(h.FlushAndTake());
        // The unread message occupies one of 128 slots, leaving 127, and una is 1 because sn 0 has
        // arrived.
        Assert.Equal(new WireSegment(C, Wire.Tell, 0, 127, 2000, 0, 1, []), tell with { Data = [] });
    }

    [Fact]
    public void DrainingAFullReceiveQueueTellsThePeerAtOnce()
    {
        var h = new Harness(configure: e => e.SetWindowSize(32, 4));
        for (uint sn = 0; sn < 4; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, sn, 0, [(byte)sn]));
        }

        List<WireSegment> acks = h.FlushAndTake();
        Assert.All(acks, a => Assert.Equal(0, a.Wnd));

        // Going from full to one free slot is what triggers the tell. Without it, a peer that saw
        // window 0 would learn of the room only by probing.
        h.ReceiveOne();
        WireSegment tell = Assert.Single(h.FlushAndTake());
        Assert.Equal((Wire.Tell, (ushort)1), (tell.Cmd, tell.Wnd));

        h.ReceiveOne(); // the queue was no longer full: no second tell
        Assert.Empty(h.FlushAndTake());
    }

    [Fact]
    public void APushBeyondTheReceiveWindowIsDroppedUnacknowledged()
    {
        var h = new Harness(configure: e => e.SetWindowSize(32, 8));
        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 8, 0, "far"u8));  // rcv_nxt 0 + window 8: just outside
        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 7, 0, "edge"u8)); // last slot inside
        // sn 7 is acknowledged although 0 to 6 are missing: inside the window, arrival order does
        // not matter.
        WireSegment ack = Assert.Single(h.FlushAndTake());
        Assert.Equal(7u, ack.Sn);
    }

    [Theory]
    [InlineData(4, 128, 4)] // the send window limits
    [InlineData(32, 2, 2)]  // the peer's advertised window limits
    [InlineData(3, 5, 3)]   // the smaller of both
    public void InFlightSegmentsStayWithinTheSendAndRemoteWindows(int sendWindow, ushort remoteWindow, int expected)
    {
        var h = new Harness(configure: e =>
        {
            e.SetNoDelay(true, 10, 0, true);
            e.SetWindowSize(sendWindow, 128);
        });
        h.Feed(Wire.Segment(C, Wire.Tell, 0, remoteWindow, 0, 0, 0));
        // Ten messages are more than any row can send in both flushes (at most 4 + 2), so the
        // windows are what limits the count.
        for (int i = 0; i < 10; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        Assert.Equal(Enumerable.Range(0, expected).Select(i => (uint)i), h.FlushAndTake().Select(s => s.Sn));

        // Acknowledging the first two opens room for exactly two more.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, remoteWindow, h.Now, 0, 2));
        // The ack names only sn 0, but its una of 2 confirms sn 1 as well. In the first row, 4 and
        // 5 follow.
        Assert.Equal([(uint)expected, (uint)expected + 1], h.FlushAndTake().Select(s => s.Sn));
    }

    [Fact]
    public void TheCongestionWindowStartsAtOneAndGrowsWithAcknowledgements()
    {
        var h = new Harness(configure: e => e.SetNoDelay(false, 10, 0, noCongestionControl: false));
        for (int i = 0; i < 20; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        var bursts = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            List<WireSegment> sent = h.FlushAndTake();
            bursts.Add(sent.Count);
            // Every segment is acknowledged at once with its own timestamp echoed, so no round
            // sees a loss and the window can only grow.
            h.Feed(sent.Select(s => Wire.Segment(C, Wire.Ack, 0, 128, s.Ts, s.Sn, s.Sn + 1)).ToArray());
        }

        // Slow start to the initial threshold of 2, then one more segment per window of acknowledgements.
        Assert.Equal([1, 2, 3, 4], bursts);
    }

    [Fact]
    public void ATimeOutCollapsesTheCongestionWindow()
    {
        var h = new Harness(configure: e => e.SetNoDelay(false, 10, 0, noCongestionControl: false));
        for (int i = 0; i < 20; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        // Three fully acknowledged rounds send 1, 2 and 3 segments and bring the window to 4.
        for (int round = 0; round < 3; round++)
        {
            List<WireSegment> sent = h.FlushAndTake();
            h.Feed(sent.Select(s => Wire.Segment(C, Wire.Ack, 0, 128, s.Ts, s.Sn, s.Sn + 1)).ToArray());
        }

        h.FlushAndTake(); // four in flight, none acknowledged
        Assert.Equal(4, h.Engine.CongestionWindow);
        // No acknowledgement is fed during this second, which is far longer than the initial
        // time-out of 200 ms, so the segments in flight must time out.
        h.Advance(1000);
        Assert.Equal(1, h.Engine.CongestionWindow);
        Assert.True(h.Engine.TimeoutRetransmissions > 0);
    }
}
