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
}
