/*
 * Checks both directions of acknowledgement in KcpEngine: the acks it sends for pushes it
 * receives, and how incoming acks and una values empty its send buffer and feed the round-trip
 * estimate. The tests hand-build segments with Wire.Segment, whose arguments run conv, cmd, frg,
 * wnd, ts, sn, una and then data. Harness.Feed passes them in and requires Ok, FlushAndTake
 * returns what the engine sent, and Advance moves the clock so that resends fall due.
 */
namespace Kcp.Tests;

public sealed class AckTests
{
    private const uint C = Harness.Conv;

    [Fact]
    public void AReceivedPushIsAcknowledgedWithItsSnAndTsEchoed()
    {
        var h = new Harness();
        h.Feed(Wire.Segment(C, Wire.Push, 0, 32, 777, 0, 0, "abc"u8));

        WireSegment ack = Assert.Single(h.FlushAndTake());
        // The window field is 127 because the unread message takes one of the 128 receive slots.
        // The una is 1, the next sn the engine expects after sn 0.
        Assert.Equal(new WireSegment(C, Wire.Ack, 0, 127, 777, 0, 1, []), ack with { Data = [] });
        Assert.Empty(ack.Data);
        Assert.Equal("abc"u8.ToArray(), h.ReceiveOne());
        Assert.Equal(-1, h.Engine.PeekSize());
    }

    [Fact]
    public void AGapIsAcknowledgedSelectivelyAndUnaOnlyMovesWhenItCloses()
    {
        var h = new Harness();
        h.Feed(Wire.Segment(C, Wire.Push, 0, 32, 10, 1, 0, "second"u8));
        WireSegment first = Assert.Single(h.FlushAndTake());
        // The ack names sn 1, but una stays 0 because sn 0 is missing. When sn 0 arrives, both
        // segments are in order and una jumps straight to 2.
        Assert.Equal((1u, 0u), (first.Sn, first.Una));
        Assert.Equal(-1, h.Engine.PeekSize());

        h.Feed(Wire.Segment(C, Wire.Push, 0, 32, 11, 0, 0, "first"u8));
        WireSegment second = Assert.Single(h.FlushAndTake());
        Assert.Equal((0u, 2u), (second.Sn, second.Una));
        Assert.Equal("first"u8.ToArray(), h.ReceiveOne());
        Assert.Equal("second"u8.ToArray(), h.ReceiveOne());
    }

    [Fact]
    public void DuplicatesAreAcknowledgedAgainButDeliveredOnce()
    {
        var h = new Harness();
        byte[] push0 = Wire.Segment(C, Wire.Push, 0, 32, 10, 0, 0, "zero"u8);
        byte[] push2 = Wire.Segment(C, Wire.Push, 0, 32, 10, 2, 0, "two"u8);
        h.Feed(push0, push0);   // twice in one datagram
        h.Feed(push2);
        h.Feed(push2);          // twice while held out of order
        // Two copies of sn 0 and two of sn 2 give four acks: a repeat is acknowledged too, since
        // the peer may have lost the earlier ack.
        Assert.Equal(4, h.FlushAndTake().Count(s => s.Cmd == Wire.Ack));

        Assert.Equal("zero"u8.ToArray(), h.ReceiveOne());
        h.Feed(push0);          // again after delivery
        WireSegment reAck = Assert.Single(h.FlushAndTake());
        // Una is 1 because sn 0 was delivered while sn 1 is still missing; sn 2 waits behind that
        // gap. The PeekSize of -1 shows that the late copy was not queued again.
        Assert.Equal((0u, 1u), (reAck.Sn, reAck.Una));
        Assert.Equal(-1, h.Engine.PeekSize());

        h.Feed(Wire.Segment(C, Wire.Push, 0, 32, 10, 1, 0, "one"u8));
        Assert.Equal("one"u8.ToArray(), h.ReceiveOne());
        Assert.Equal("two"u8.ToArray(), h.ReceiveOne());
        Assert.Equal(-1, h.Engine.PeekSize());
    }

    /// <summary>
    /// Una is the next sn the peer expects, so the sent segments with a smaller sn are done.
    /// </summary>
    [Theory]
    [InlineData(3u, 0)] // una past everything sent clears the whole buffer
    [InlineData(2u, 1)] // only sn 2 is left
    [InlineData(0u, 3)] // una 0 acknowledges nothing
    [InlineData(9u, 0)] // una beyond what was ever sent clears only what exists
    public void UnaClearsTheSendBufferBelowIt(uint una, int left)
    {
        // The last argument turns the congestion window off, so all three segments leave in the
        // first flush.
        var h = new Harness(configure: e => e.SetNoDelay(false, 10, 0, true));
        for (int i = 0; i < 3; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        h.FlushAndTake();
        // A Tell segment acknowledges no single sn, so its una alone can clear the buffer.
        h.Feed(Wire.Segment(C, Wire.Tell, 0, 128, 0, 0, una));
        Assert.Equal(left, h.Engine.WaitSendCount);

        h.Advance(300);
        List<uint> resent = h.Take().Where(s => s.Cmd == Wire.Push).Select(s => s.Sn).ToList();
        // With left = 1 the range starts at 3 - 1 = 2, so only sn 2 may be resent; with left = 3
        // it is 0, 1, 2.
        Assert.Equal(Enumerable.Range(3 - left, left).Select(i => (uint)i), resent);
    }

    [Fact]
    public void AnAckRemovesOnlyItsOwnSegment()
    {
        var h = new Harness(configure: e => e.SetNoDelay(false, 10, 0, true));
        for (int i = 0; i < 3; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        h.FlushAndTake();
        // Una is 0, so only the sn field can remove something: sn 1 goes while 0 and 2 stay and
        // are resent after the time-out.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, h.Now, 1, 0));
        Assert.Equal(2, h.Engine.WaitSendCount);

        h.Advance(300);
        Assert.Equal([0u, 2u], h.Take().Where(s => s.Cmd == Wire.Push).Select(s => s.Sn));
    }

    [Fact]
    public void RoundTripSamplesFollowTheSmoothedEstimator()
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(false, 100, 0, true));
        h.Engine.Send("a"u8);
        h.FlushAndTake();
        h.Advance(100, step: 100);

        // First sample 100 ms: srtt 100, deviation 50, time-out 100 + max(interval 100, 4 * 50).
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, 1000, 0, 1));
        Assert.Equal((100, 300), (h.Engine.SmoothedRttMs, h.Engine.RtoMs));

        h.Engine.Send("b"u8);
        h.FlushAndTake();
        // The second segment leaves at 1100, not 1000. Its ack must echo that time to give a
        // sample of 100 ms at 1200.
        uint sentAt = h.Now;
        h.Advance(100, step: 100);

        // Second sample 100 ms again: deviation (3*50 + 0)/4 = 37, srtt stays 100, time-out 100 + 148.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, sentAt, 1, 2));
        Assert.Equal((100, 248), (h.Engine.SmoothedRttMs, h.Engine.RtoMs));
    }

    [Fact]
    public void TheTimeOutNeverFallsBelowTheMinimum()
    {
        var h = new Harness(configure: e =>
        {
            e.SetNoDelay(true, 10, 2, true);
            e.MinRtoMs = 30;
        });
        h.Engine.Send("a"u8);
        h.FlushAndTake();
        h.Advance(10);
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, h.Now - 10, 0, 1));
        Assert.Equal(30, h.Engine.RtoMs); // 10 + max(10, 20) = 30 by the estimator; 30 is also the floor

        // Raising the floor lifts the current time-out at once, without waiting for another ack.
        h.Engine.MinRtoMs = 80;
        Assert.Equal(80, h.Engine.RtoMs);
    }

    [Fact]
    public void AnAckStampedInTheFutureGivesNoSample()
    {
        var h = new Harness(start: 1000);
        h.Engine.Send("a"u8);
        h.FlushAndTake();
        // The stamp 5000 lies ahead of the clock at 1000, so the round trip would be negative. The
        // sample is dropped, but the segment is still acknowledged and leaves the send buffer.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, 5000, 0, 1));
        Assert.Equal((0, KcpEngine.InitialRtoMs), (h.Engine.SmoothedRttMs, h.Engine.RtoMs));
        Assert.Equal(0, h.Engine.WaitSendCount);
    }

    [Fact]
    public void TheTimeOutFollowsSeveralSamples()
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(false, 100, 0, true));
        for (int i = 0; i < 4; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        h.FlushAndTake();
        h.Advance(200, step: 100);

        // rtt, then srtt, deviation and time-out = srtt + max(interval 100, 4 * deviation), in integer steps.
        (int Rtt, int Srtt, int Rto)[] samples =
        [
            (100, 100, 300), // deviation 50
            (60, 95, 283),   // deviation (150 + 40) / 4 = 47
            (140, 100, 284), // deviation (141 + 45) / 4 = 46
            (20, 90, 306),   // deviation (138 + 80) / 4 = 54
        ];
        // The smoothed value is (7 * old + rtt) / 8 in integers: (700 + 60) / 8 = 95, then (665 +
        // 140) / 8 = 100, then (700 + 20) / 8 = 90. The clock stands still in this loop, so each
        // stamp is simply 1200 less the wanted round trip.
        for (int sn = 0; sn < samples.Length; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, h.Now - (uint)samples[sn].Rtt, (uint)sn, 0));
            Assert.Equal((samples[sn].Srtt, samples[sn].Rto), (h.Engine.SmoothedRttMs, h.Engine.RtoMs));
        }
    }

    [Fact]
    public void AnAckForASequenceNumberNeverSentIsIgnored()
    {
        // Fast resend is set to 1, so a single counted skip would be enough to resend sn 0 in the
        // last flush.
        var h = new Harness(configure: e => e.SetNoDelay(true, 10, 1, true));
        h.Engine.Send("a"u8);
        h.FlushAndTake();
        h.Advance(50);

        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, h.Now - 40, 5, 0));

        Assert.Equal((0, KcpEngine.InitialRtoMs), (h.Engine.SmoothedRttMs, h.Engine.RtoMs)); // no sample taken
        Assert.Equal(1, h.Engine.WaitSendCount);
        Assert.Empty(h.FlushAndTake()); // and no skip counted against sn 0
        Assert.Equal(0, h.Engine.FastRetransmissions);
    }
}
