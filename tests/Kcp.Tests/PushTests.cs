/*
 * Checks what the engine puts on the wire when it flushes: exact header bytes, sequence numbers,
 * how segments are packed into datagrams, and where acknowledgements go. The usual path is Send,
 * then Flush, then a look at the datagrams the Harness collected, split into segments by
 * Wire.Parse. Tests that expect several pushes from one flush switch the congestion window off,
 * because it starts at a single segment. One test builds the engine directly, since it needs one
 * that has not been updated yet.
 */
using System.Text;

namespace Kcp.Tests;

public sealed class PushTests
{
    [Fact]
    public void OneMessageLeavesAsOnePushWithTheExactHeaderBytes()
    {
        var h = new Harness(start: 1000);
        Assert.Equal(KcpResult.Ok, h.Engine.Send("hello"u8));
        h.Engine.Flush();

        byte[] datagram = Assert.Single(h.Datagrams);
        // Multi-byte fields are little-endian, so 1000 (0x03E8) is written E8 03 00 00. The header
        // takes 24 bytes and the whole datagram 29.
        byte[] expected =
        [
            0x04, 0x03, 0x02, 0x01, // conv 0x01020304
            0x51,                   // cmd 81 push
            0x00,                   // frg 0: the last (only) fragment
            0x80, 0x00,             // wnd 128: the whole default receive window is free
            0xE8, 0x03, 0x00, 0x00, // ts 1000: the clock at sending
            0x00, 0x00, 0x00, 0x00, // sn 0
            0x00, 0x00, 0x00, 0x00, // una 0: nothing received yet
            0x05, 0x00, 0x00, 0x00, // len 5
            (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
        ];
        Assert.Equal(expected, datagram);
    }

    [Fact]
    public void SmallSegmentsShareOneDatagramAndNumberUpwards()
    {
        // With congestion control on, only the first of the three segments would leave in this
        // flush.
        var h = new Harness(configure: Harness.NoCongestionWindow);
        for (int i = 0; i < 3; i++)
        {
            h.Engine.Send(Wire.Bytes(10, i));
        }

        h.Engine.Flush();

        byte[] datagram = Assert.Single(h.Datagrams);
        Assert.Equal(3 * (24 + 10), datagram.Length);
        List<WireSegment> segments = Wire.Parse(datagram);
        Assert.Equal([0u, 1u, 2u], segments.Select(s => s.Sn));
        Assert.All(segments, s => Assert.Equal(Wire.Push, s.Cmd));
        Assert.Equal(Wire.Bytes(10, 2), segments[2].Data);
    }

    [Fact]
    public void SegmentsThatWouldPassTheMtuStartANewDatagram()
    {
        var h = new Harness(configure: Harness.NoCongestionWindow);
        h.Engine.Send(Wire.Bytes(1000, 1));
        h.Engine.Send(Wire.Bytes(1000, 2));
        h.Engine.Flush();

        // Each segment is 1,024 bytes with its header; two make 2,048, which is over the MTU of
        // 1,200.
        Assert.Equal(2, h.Datagrams.Count);
        Assert.All(h.Datagrams, d => Assert.True(d.Length <= KcpEngine.DefaultMtu));
        Assert.Equal(1024, h.Datagrams[0].Length);
    }

    [Fact]
    public void AcknowledgementsGoFirstInTheSameDatagramAsData()
    {
        var h = new Harness();
        // Taking in sn 0 leaves the engine owing an acknowledgement and moves its next expected
        // number to 1.
        h.Feed(Wire.Segment(Harness.Conv, Wire.Push, 0, 128, 500, 0, 0, "in"u8));
        h.Engine.Send("out"u8);
        h.Engine.Flush();

        List<WireSegment> segments = Wire.Parse(Assert.Single(h.Datagrams));
        Assert.Equal([Wire.Ack, Wire.Push], segments.Select(s => s.Cmd));
        // The push also reports receive progress: una is the next number expected, not the last
        // one received.
        Assert.Equal(1u, segments[1].Una);
    }

    [Fact]
    public void NothingLeavesBeforeTheFirstUpdate()
    {
        var sent = new List<byte[]>();
        var engine = new KcpEngine(7, d => sent.Add(d.ToArray()));
        engine.Send("x"u8);
        // Flush has no clock to stamp segments with until Update has run once, so it sends
        // nothing.
        engine.Flush();
        Assert.Empty(sent);

        // The message stayed queued through the early flush and now leaves with this first clock
        // value.
        engine.Update(5);
        Assert.Equal(5u, Wire.Parse(Assert.Single(sent))[0].Ts);
    }

    [Fact]
    public void EmptySendIsRefused()
    {
        var h = new Harness();
        Assert.Equal(KcpResult.EmptyMessage, h.Engine.Send(ReadOnlySpan<byte>.Empty));
        // A refused send must leave nothing behind in the queue.
        Assert.Equal(0, h.Engine.WaitSendCount);
    }

    [Fact]
    public void StreamModeJoinsSendsIntoFullSegmentsWithoutFragmentNumbers()
    {
        var h = new Harness(configure: e =>
        {
            Harness.NoCongestionWindow(e);
            e.StreamMode = true;
        });
        h.Engine.Send("ab"u8);
        h.Engine.Send("cd"u8);
        // The three sends add up to 2 * Mss + 4 bytes, which makes two full segments and one of 4
        // bytes.
        h.Engine.Send(Wire.Bytes(h.Engine.Mss * 2, 3));
        List<WireSegment> segments = h.FlushAndTake();

        Assert.Equal(3, segments.Count);
        // A stream has no message boundaries, so every segment stands alone with fragment number
        // 0.
        Assert.All(segments, s => Assert.Equal(0, s.Frg));
        Assert.Equal(h.Engine.Mss, segments[0].Data.Length);
        Assert.Equal("abcd", Encoding.ASCII.GetString(segments[0].Data, 0, 4));
        Assert.Equal(4, segments[2].Data.Length);
    }

    [Fact]
    public void TryReadConversationIdReadsTheFirstFourBytes()
    {
        byte[] segment = Wire.Segment(0xCAFEBABE, Wire.Ack, 0, 0, 0, 0, 0);
        Assert.True(KcpEngine.TryReadConversationId(segment, out uint conv));
        Assert.Equal(0xCAFEBABEu, conv);
        // 23 bytes contain the id but are one short of a full header, and that is already refused.
        Assert.False(KcpEngine.TryReadConversationId(segment.AsSpan(0, 23), out _));
    }

    [Fact]
    public void ADatagramOfExactlyTheMtuIsNotSplit()
    {
        var h = new Harness(configure: Harness.NoCongestionWindow);
        h.Feed(Wire.Segment(Harness.Conv, Wire.Push, 0, 128, 500, 0, 0, "in"u8)); // owes one ack of 24 bytes
        // The payload is 1,200 - 48 = 1,152 bytes. The ack (24), the push header (24) and the
        // payload then fill the MTU to the byte, so a limit check that is off by one would split
        // the datagram.
        h.Engine.Send(Wire.Bytes(KcpEngine.DefaultMtu - 2 * KcpEngine.HeaderSize, 3));
        h.Engine.Flush();

        byte[] datagram = Assert.Single(h.Datagrams);
        Assert.Equal(KcpEngine.DefaultMtu, datagram.Length);
        Assert.Equal([Wire.Ack, Wire.Push], Wire.Parse(datagram).Select(s => s.Cmd));
    }
}
