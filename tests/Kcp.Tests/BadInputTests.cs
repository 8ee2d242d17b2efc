/*
 * Checks that KcpEngine.Input refuses a malformed datagram as a whole and that damaged input never
 * makes the engine throw. Cases pairs a case name with the expected result, and Build turns that
 * name into bytes. The theory puts two segments in flight, feeds the bad bytes, compares the
 * engine's visible state with what it was before, and then feeds a good push to show that the
 * engine still works. The second test sends thousands of damaged datagrams from a seeded
 * generator.
 */
namespace Kcp.Tests;

public sealed class BadInputTests
{
    private const uint C = Harness.Conv;

    // Every good segment below claims the peer's window is 0 and that it has everything we sent, so any of it
    // leaking into the engine would show as a changed remote window, an emptied send buffer or an ack to send.
    private static byte[] GoodPush => Wire.Segment(C, Wire.Push, 0, 0, 1, 0, 2, "ok"u8);

    private static byte[] GoodAck => Wire.Segment(C, Wire.Ack, 0, 0, 1, 0, 2);

    /// <summary>
    /// The names are the link to Build, which throws for a name it does not know, so a new case
    /// needs an entry in both. Cases that begin with a good segment show that it is not applied
    /// before the rest of the datagram has been checked.
    /// </summary>
    public static TheoryData<string, KcpResult> Cases => new()
    {
        { "empty datagram", KcpResult.TooShort },
        { "23 bytes", KcpResult.TooShort },
        { "good push then 10 stray bytes", KcpResult.TooShort },
        { "wrong conv", KcpResult.WrongConversation },
        { "good push then a segment of another conv", KcpResult.WrongConversation },
        { "cmd 0", KcpResult.UnknownCommand },
        { "cmd 80, just below push", KcpResult.UnknownCommand },
        { "cmd 85, just above tell", KcpResult.UnknownCommand },
        { "good ack then cmd 255", KcpResult.UnknownCommand },
        { "len one past the datagram", KcpResult.LengthBeyondDatagram },
        { "len 0x80000000, negative as int32", KcpResult.LengthBeyondDatagram },
        { "len 0xFFFFFFFF", KcpResult.LengthBeyondDatagram },
        { "good ack then a push whose len overruns", KcpResult.LengthBeyondDatagram },
        { "frg equal to the receive window", KcpResult.BadFragment },
        { "frg 255", KcpResult.BadFragment },
        { "good push then a push with frg 200", KcpResult.BadFragment },
    };

    /// <summary>
    /// A header takes 24 bytes, so GoodAck[..23] is one byte short. Where a number stands just
    /// before the data, it is written as the len field in place of the true length: 3 for the two
    /// bytes of "ok" claims one byte too many. A frg of 128 would mean 129 fragments, one more than
    /// the receive window holds.
    /// </summary>
    private static byte[] Build(string name) => name switch
    {
        "empty datagram" => [],
        "23 bytes" => GoodAck[..23],
        "good push then 10 stray bytes" => Wire.Concat(GoodPush, new byte[10]),
        "wrong conv" => Wire.Segment(C + 1, Wire.Push, 0, 0, 1, 0, 2, "ok"u8),
        "good push then a segment of another conv" => Wire.Concat(GoodPush, Wire.Segment(7, Wire.Ack, 0, 0, 1, 0, 2)),
        "cmd 0" => Wire.Segment(C, 0, 0, 0, 1, 0, 2),
        "cmd 80, just below push" => Wire.Segment(C, 80, 0, 0, 1, 0, 2),
        "cmd 85, just above tell" => Wire.Segment(C, 85, 0, 0, 1, 0, 2),
        "good ack then cmd 255" => Wire.Concat(GoodAck, Wire.Segment(C, 255, 0, 0, 1, 0, 2)),
        "len one past the datagram" => Wire.Segment(C, Wire.Push, 0, 0, 1, 0, 2, 3, "ok"u8),
        "len 0x80000000, negative as int32" => Wire.Segment(C, Wire.Push, 0, 0, 1, 0, 2, 0x80000000, "ok"u8),
        "len 0xFFFFFFFF" => Wire.Segment(C, Wire.Push, 0, 0, 1, 0, 2, 0xFFFFFFFF, "ok"u8),
        "good ack then a push whose len overruns" => Wire.Concat(GoodAck, Wire.Segment(C, Wire.Push, 0, 0, 1, 1, 2, 1000, "ok"u8)),
        "frg equal to the receive window" => Wire.Segment(C, Wire.Push, 128, 0, 1, 0, 2, "ok"u8),
        "frg 255" => Wire.Segment(C, Wire.Push, 255, 0, 1, 0, 2, "ok"u8),
        "good push then a push with frg 200" => Wire.Concat(GoodPush, Wire.Segment(C, Wire.Push, 200, 0, 1, 1, 2, "ok"u8)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MalformedDatagramsAreRefusedWholeAndChangeNothing(string name, KcpResult expected)
    {
        // With the congestion window off, both messages leave in the first flush as sn 0 and 1.
        // Fast resend at 1 means one wrongly counted skip would show up as a resend below.
        var h = new Harness(configure: e => e.SetNoDelay(true, 10, 1, true));
        h.Engine.Send("a"u8);
        h.Engine.Send("b"u8);
        h.FlushAndTake();

        // Input is called directly because Harness.Feed insists on Ok.
        Assert.Equal(expected, h.Engine.Input(Build(name)));

        Assert.Equal(2, h.Engine.WaitSendCount);
        Assert.Equal(KcpEngine.DefaultReceiveWindow, h.Engine.RemoteWindow);
        Assert.Equal(-1, h.Engine.PeekSize());
        Assert.Equal(KcpEngine.InitialRtoMs, h.Engine.RtoMs);
        Assert.Empty(h.FlushAndTake()); // no ack owed, no fast resend triggered

        // The engine still works afterwards.
        h.Feed(GoodPush);
        // Now the same good push does take effect: its data is delivered and its una of 2 clears
        // both waiting segments.
        Assert.Equal("ok"u8.ToArray(), h.ReceiveOne());
        Assert.Equal(0, h.Engine.WaitSendCount);
    }

    [Fact]
    public void RandomlyDamagedDatagramsNeverThrow()
    {
        // The fixed seed makes each run build the same datagrams, so a failure can be repeated.
        var rng = new Random(1234);
        var h = new Harness();
        for (int i = 0; i < 5000; i++)
        {
            // Commands 81 to 84 are the four valid ones, and sn runs up to 299, so many segments
            // fall outside the window of 128.
            byte[] datagram = Wire.Concat(
                Wire.Segment(C, (byte)(81 + rng.Next(4)), (byte)rng.Next(3), (ushort)rng.Next(200), (uint)rng.Next(), (uint)rng.Next(300), (uint)rng.Next(300), Wire.Bytes(rng.Next(40), i)),
                Wire.Segment(C, (byte)(81 + rng.Next(4)), 0, 128, (uint)rng.Next(), (uint)rng.Next(300), 0, Wire.Bytes(rng.Next(40), -i)));
            int damaged = rng.Next(datagram.Length);
            datagram[damaged] = (byte)rng.Next(256);
            // The cut may leave anything from no bytes to the whole datagram.
            byte[] cut = datagram[..rng.Next(datagram.Length + 1)];

            // The result is ignored on purpose: accepted or refused are both fine here, and only
            // an exception fails the test.
            h.Engine.Input(cut);
            h.Engine.PeekSize();
            h.Engine.Receive(new byte[4096]);
            // Moving the clock now and then lets the engine send the acks it owes, and Take
            // empties the captured list so it does not keep growing.
            if (i % 50 == 0)
            {
                h.Advance(10);
                h.Take();
            }
        }
    }
}
