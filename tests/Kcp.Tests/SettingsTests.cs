/*
 * Checks the engine's settings: the values a new engine starts with, the ranges its setters
 * enforce, and when the MTU may change. Most tests use a bare engine with an output that does
 * nothing, because no datagram has to leave; the last one needs real traffic and so uses the
 * Harness.
 */
namespace Kcp.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void DefaultsAreTheDocumentedOnes()
    {
        var engine = new KcpEngine(9, _ => { });
        // Mss is the MTU less the 24-byte header: 1,200 - 24 = 1,176.
        Assert.Equal((1200, 1176, 32, 128, 100, 100, 200), (engine.Mtu, engine.Mss, engine.SendWindow, engine.ReceiveWindow, engine.IntervalMs, engine.MinRtoMs, engine.RtoMs));
        Assert.False(engine.NoDelay);
        Assert.False(engine.NoCongestionControl);
        Assert.False(engine.StreamMode);
        Assert.Equal(0, engine.FastResend);
    }

    /// <summary>
    /// Each row pairs the expected ParamName with the call that must throw. Property setters report
    /// "value", the name C# gives their implicit parameter. 65,536 is one more than the header's
    /// two-byte window field can hold.
    /// </summary>
    public static TheoryData<string, Action<KcpEngine>> Misuse => new()
    {
        { "mtu", e => e.SetMtu(KcpEngine.MinMtu - 1) },
        { "mtu", e => e.SetMtu(KcpEngine.MaxMtu + 1) },
        { "sendWindow", e => e.SetWindowSize(0, 128) },
        { "receiveWindow", e => e.SetWindowSize(32, 65_536) },
        { "intervalMs", e => e.SetNoDelay(true, 0, 2, true) },
        { "intervalMs", e => e.SetNoDelay(true, KcpEngine.MaxIntervalMs + 1, 2, true) },
        { "fastResend", e => e.SetNoDelay(true, 10, -1, true) },
        { "value", e => e.MinRtoMs = 0 },
        { "value", e => e.MinRtoMs = KcpEngine.MaxRtoMs + 1 },
        { "value", e => e.FastResendLimit = -1 },
        { "value", e => e.DeadLinkTransmissions = 0 },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void OutOfRangeSettingsThrowNamingTheParameter(string parameter, Action<KcpEngine> set)
    {
        var engine = new KcpEngine(9, _ => { });
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => set(engine));
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void TheMtuCannotChangeUnderQueuedData()
    {
        var engine = new KcpEngine(9, _ => { });
        engine.Send("x"u8);
        Assert.Throws<InvalidOperationException>(() => engine.SetMtu(500));
        // The refused call must leave the old MTU in force.
        Assert.Equal(1200, engine.Mtu);
    }

    [Fact]
    public void ANullOutputIsRefused()
    {
        Assert.Throws<ArgumentNullException>("output", () => new KcpEngine(9, null!));
    }

    [Fact]
    public void RaisingTheMtuAfterTrafficStillFillsWholeSegmentsInStreamMode()
    {
        var h = new Harness(configure: e =>
        {
            Harness.NoCongestionWindow(e);
            e.SetMtu(124);
        });
        // An MTU of 124 leaves 100 bytes per segment, so 250 bytes go out as three segments.
        h.Engine.Send(new byte[250]);
        List<WireSegment> sent = h.FlushAndTake();
        h.Feed(Wire.Segment(Harness.Conv, Wire.Tell, 0, 128, 0, 0, (uint)sent.Count)); // everything acknowledged: segments go back to the pool

        // Allowed only because the acknowledgement above emptied the send side; with data queued,
        // SetMtu throws.
        h.Engine.SetMtu(1200);
        h.Engine.StreamMode = true;
        h.Engine.Send("abcde"u8);
        h.Engine.Send(new byte[1000]);
        WireSegment joined = Assert.Single(h.FlushAndTake());
        // 5 + 1,000 bytes fit one segment of 1,176. A reused segment still limited to the old 100
        // bytes would fail here.
        Assert.Equal(1005, joined.Data.Length);
    }
}
