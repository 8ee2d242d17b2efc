namespace Kcp.Tests;

public sealed class RetransmissionTests
{
    private const uint C = Harness.Conv;

    [Theory]
    // Without no-delay every time-out doubles: 200, 400, 800, 1600.
    [InlineData(false, 1000u, 3100, new[] { 0, 200, 600, 1400, 3000 })]
    [InlineData(false, uint.MaxValue - 250, 3100, new[] { 0, 200, 600, 1400, 3000 })] // the clock wraps after 250 ms
    // With no-delay each grows by half: 200, 300, 450, 675.
    [InlineData(true, 1000u, 2000, new[] { 0, 200, 500, 950, 1625 })]
    [InlineData(true, uint.MaxValue - 550, 2000, new[] { 0, 200, 500, 950, 1625 })]
    public void UnacknowledgedDataIsResentOnABackingOffSchedule(bool noDelay, uint start, int runMs, int[] expected)
    {
        var h = new Harness(start, configure: e => e.SetNoDelay(noDelay, 5, 0, true));
        h.Engine.Send("lost"u8);
        h.Engine.Flush();

        var sentAt = new List<int>();
        Collect(h, sentAt, start);
        for (int t = 0; t < runMs; t += 5)
        {
            h.Advance(5, step: 5);
            Collect(h, sentAt, start);
        }

        Assert.Equal(expected, sentAt);
        Assert.Equal(expected.Length - 1, h.Engine.TimeoutRetransmissions);
    }

    private static void Collect(Harness h, List<int> sentAt, uint start)
    {
        foreach (WireSegment s in h.Take())
        {
            Assert.Equal((Wire.Push, 0u, h.Now), (s.Cmd, s.Sn, s.Ts)); // each copy is stamped when it leaves
            sentAt.Add(unchecked((int)(h.Now - start)));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the UDP transport's setting
    [InlineData(3)]
    public void ASegmentIsResentAfterEnoughLaterSegmentsAreAcknowledged(int resend)
    {
        var h = new Harness(configure: e => e.SetNoDelay(true, 10, resend, true));
        for (int i = 0; i < 5; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        uint sentTs = h.Now;
        h.FlushAndTake();
        h.Advance(20); // well before the 200 ms time-out

        for (uint sn = 1; sn < resend; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, sentTs, sn, 0));
            Assert.DoesNotContain(h.FlushAndTake(), s => s.Cmd == Wire.Push);
        }

        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, sentTs, (uint)resend, 0));
        WireSegment resent = Assert.Single(h.FlushAndTake());
        Assert.Equal((Wire.Push, 0u, h.Now), (resent.Cmd, resent.Sn, resent.Ts));
        Assert.Equal(1, h.Engine.FastRetransmissions);
        Assert.Equal(0, h.Engine.TimeoutRetransmissions);
    }

    [Fact]
    public void FastResendOffWaitsForTheTimeOut()
    {
        var h = new Harness(configure: e => e.SetNoDelay(true, 10, 0, true));
        for (int i = 0; i < 5; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        uint sentTs = h.Now;
        h.FlushAndTake();
        for (uint sn = 1; sn < 5; sn++)
        {
            h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, sentTs, sn, 0));
        }

        Assert.Empty(h.FlushAndTake());
        Assert.Equal(0, h.Engine.FastRetransmissions);
    }

    [Fact]
    public void AnAckForASegmentSentBeforeTheLastCopyDoesNotCountAsASkip()
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(true, 10, 1, true));
        h.Engine.Send("a"u8);
        h.Engine.Flush();
        h.Advance(100);
        h.Engine.Send("b"u8); // sn 1 leaves at 1100
        h.Engine.Flush();
        h.Advance(100);       // sn 0 is resent by time-out at 1200
        h.Take();

        // sn 1 left before sn 0's latest copy, so its ack says nothing about that copy being skipped.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, 1100, 1, 0));
        Assert.Empty(h.FlushAndTake());
        Assert.Equal(0, h.Engine.FastRetransmissions);
    }

    [Fact]
    public void ASegmentSentTooOftenMarksTheLinkDead()
    {
        var h = new Harness(configure: e =>
        {
            e.SetNoDelay(true, 10, 0, true);
            e.DeadLinkTransmissions = 3;
        });
        h.Engine.Send("a"u8);
        h.Engine.Flush();
        h.Advance(200);
        Assert.False(h.Engine.IsDeadLink);
        h.Advance(300);
        Assert.True(h.Engine.IsDeadLink);
    }

    [Theory]
    [InlineData(100, 1000u, 1100u)]  // nothing due sooner than the next flush
    [InlineData(5000, 1000u, 1200u)] // the first retransmission (initial time-out 200) comes before the flush
    [InlineData(5000, 1300u, 1300u)] // already overdue
    public void CheckReportsTheNextUpdateWorthMaking(int intervalMs, uint at, uint expected)
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(false, intervalMs, 0, true));
        h.Engine.Send("a"u8);
        h.Engine.Flush();
        Assert.Equal(expected, h.Engine.Check(at));
    }

    [Fact]
    public void CheckBeforeTheFirstUpdateAsksForOneNow()
    {
        var engine = new KcpEngine(1, _ => { });
        Assert.Equal(42u, engine.Check(42));
    }

    [Theory]
    [InlineData(20_000)]  // clock jumps forward
    [InlineData(-20_000)] // clock jumps backwards
    public void AClockJumpRestartsTheFlushScheduleInsteadOfCatchingUp(int jump)
    {
        var h = new Harness(start: 100_000, configure: e => e.SetNoDelay(false, 100, 0, true));
        h.Engine.Send("a"u8);
        h.Engine.Flush();
        h.Take();
        uint jumped = unchecked((uint)(100_000 + jump));
        h.Engine.Update(jumped);
        Assert.Equal(jumped + 100, h.Engine.Check(jumped));
    }

    [Fact]
    public void UpdateFlushesOncePerIntervalAndKeepsItsCadenceAfterALateCall()
    {
        var h = new Harness(start: 1000, configure: e => e.SetNoDelay(true, 10, 0, true));
        h.Engine.Send("a"u8);
        h.Engine.Update(1005);
        Assert.Empty(h.Take()); // mid-interval: nothing leaves
        h.Engine.Update(1010);
        Assert.Equal(Wire.Push, Assert.Single(h.Take()).Cmd);

        // A call 7 ms late flushes, and the next flush stays on the 10 ms grid instead of moving to 1037.
        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 0, 0, "x"u8));
        h.Engine.Update(1027);
        Assert.Equal(Wire.Ack, Assert.Single(h.Take()).Cmd);
        Assert.Equal(1030u, h.Engine.Check(1027));

        h.Feed(Wire.Segment(C, Wire.Push, 0, 128, 1, 1, 0, "y"u8));
        h.Engine.Update(1029);
        Assert.Empty(h.Take());
        h.Engine.Update(1030);
        Assert.Equal(Wire.Ack, Assert.Single(h.Take()).Cmd);
    }

    [Fact]
    public void FastResendsCountTowardTheirLimitAndTheDeadLink()
    {
        var h = new Harness(configure: e =>
        {
            e.SetNoDelay(true, 10, 1, true);
            e.FastResendLimit = 2;
            e.DeadLinkTransmissions = 3;
        });
        for (int i = 0; i < 6; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        h.FlushAndTake();
        var resent = new List<int>();
        for (uint sn = 1; sn <= 4; sn++)
        {
            // Each later segment acknowledged with the latest stamp counts one skip of sn 0.
            h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, h.Now, sn, 0));
            resent.Add(h.FlushAndTake().Count(s => s.Cmd == Wire.Push && s.Sn == 0));
        }

        // Sent once, then fast-resent while it had been sent at most twice; its third copy also marks the link dead.
        Assert.Equal([1, 1, 0, 0], resent);
        Assert.Equal(2, h.Engine.FastRetransmissions);
        Assert.True(h.Engine.IsDeadLink);
    }

    private static Harness WithCongestionWindowOf(int atLeast)
    {
        var h = new Harness(configure: e => e.SetNoDelay(true, 10, 1, noCongestionControl: false));
        for (int i = 0; i < 200; i++)
        {
            h.Engine.Send([(byte)i]);
        }

        while (h.Engine.CongestionWindow < atLeast)
        {
            List<WireSegment> sent = h.FlushAndTake();
            h.Feed(sent.Select(s => Wire.Segment(C, Wire.Ack, 0, 128, s.Ts, s.Sn, s.Sn + 1)).ToArray());
        }

        return h;
    }

    [Fact]
    public void AFastResendHalvesTheThresholdAndSetsTheWindowJustAboveIt()
    {
        Harness h = WithCongestionWindowOf(8);
        List<WireSegment> burst = h.FlushAndTake();
        Assert.Equal(8, burst.Count);
        Assert.Equal(8, h.Engine.CongestionWindow);

        // The second of eight in flight is acknowledged: the first is fast-resent.
        h.Feed(Wire.Segment(C, Wire.Ack, 0, 128, burst[1].Ts, burst[1].Sn, burst[0].Sn));
        Assert.Contains(h.FlushAndTake(), s => s.Cmd == Wire.Push && s.Sn == burst[0].Sn);

        // Threshold: half of the eight in flight; window: threshold plus the fast-resend trigger of 1.
        Assert.Equal(5, h.Engine.CongestionWindow);
        AssertGrowth(h, [6, 7, 8]);
    }

    [Fact]
    public void ATimeOutHalvesTheThresholdAndRestartsTheWindowAtOne()
    {
        Harness h = WithCongestionWindowOf(8);
        Assert.Equal(8, h.FlushAndTake().Count);
        for (int step = 0; step < 100 && h.Engine.TimeoutRetransmissions == 0; step++)
        {
            h.Advance(10);
        }

        Assert.Equal(1, h.Engine.CongestionWindow);

        // Acknowledging everything: slow start up to the new threshold of 4 (half the window of 8), then one per window.
        AssertGrowth(h, [5, 6, 7]);
    }

    // Acknowledges every segment in flight (a cumulative acknowledgement past them all) and records the window,
    // then lets the next burst leave, round after round.
    private static void AssertGrowth(Harness h, int[] expected)
    {
        var windows = new List<int>();
        for (int round = 0; round < expected.Length; round++)
        {
            h.Feed(Wire.Segment(C, Wire.Tell, 0, 128, h.Now, 0, 100_000));
            windows.Add(h.Engine.CongestionWindow);
            h.FlushAndTake();
        }

        Assert.Equal(expected, windows);
    }
}
