/*
 * Drives StreamConnectionCore without a network. Bed is a transport reduced to the pump the core
 * calls back: it keeps what the core writes and counts the time-outs and reconnects it asks for. A
 * test plays the transport's part in order: Connecting, then Opened, which returns the handshake
 * text, then Arrive with the peer's bytes, and Lost after a failure. Time passes only through
 * core.Tick. Framed and ConnectReply build the peer's bytes, and ServerSide supplies matching
 * ciphers.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The stream transports' connection core on its own: bytes and frame times in, bytes to write and events out, no socket.</summary>
public class StreamConnectionCoreTests
{
    /// <summary>
    /// Fixed keys make the exchange come out the same in each run, so ConnectReply and ServerSide
    /// fit the client without talking to it.
    /// </summary>
    private const ulong ClientPrivate = 0x0123456789ABCDEFUL;
    private const ulong ServerPrivate = 0x0FEDCBA987654321UL;

    /// <summary>A transport with no I/O at all: the core's pump records what it is told to write and to do.</summary>
    private sealed class Bed : SocketBase, IStableConnectionSocket, IStreamPump
    {
        public Bed(NetworkRuntime runtime, bool repliesMaySplit) : base(1, runtime)
        {
            core = new StreamConnectionCore(this, this, runtime, mainContext, () => 0f, () => "peer", repliesMaySplit);
        }

        public StreamConnectionCore core { get; }
        public StableConnection? stableConnection { get; set; }
        public List<byte[]> written { get; } = new();
        public int timedOut;
        public int reconnectsDue;
        /// <summary>
        /// While this is false the core may not write, and a frame sent on a stable connection only
        /// waits in its ring.
        /// </summary>
        public bool linkUp = true;
        public NetworkException? error;
        public ByteBuffer received => receiveBuffer;

        public override void Connect(Uri uri) => throw new NotSupportedException();
        public override void Disconnect(bool isPurposely) => throw new NotSupportedException();
        public override bool Send(ByteBuffer buffer) => core.Send(buffer, out _, out _);
        public override void Update() => core.Tick(runtime.clock.unscaledDeltaTime);
        protected override void OnDispose() => SetState(EState.Disconnected);
        public void Reconnect() => reconnectsDue++;
        public void HandleNetworkException(NetworkException e) => OnError(e);

        /// <summary>Bytes as a read puts them: at the tail of the receive buffer, then handed to the core.</summary>
        public ReceiveOutcome Arrive(byte[] bytes, out NetworkException? giveUp)
        {
            receiveBuffer.WriteFrom(bytes, 0, bytes.Length);
            return core.Received("link", receiveBuffer, bytes.Length, out giveUp);
        }

        object? IStreamPump.currentLink => "link";
        bool IStreamPump.CanWrite(object? link) => linkUp;
        /// <summary>
        /// The range is copied, so later changes to the array cannot alter what was recorded.
        /// </summary>
        void IStreamPump.Write(object? link, byte[] bytes, int offset, int count) => written.Add(bytes.AsSpan(offset, count).ToArray());
        /// <summary>
        /// A successful connect ends a series of attempts, so the error kept for reporting at its
        /// end is dropped.
        /// </summary>
        void IStreamPump.OnConnected() => error = null;
        void IStreamPump.OnTimedOut() => timedOut++;
        void IStreamPump.OnReconnectDue() => Reconnect();
        NetworkException? IStreamPump.lastError => error;
        NetworkException IStreamPump.NewError() => new TcpException(false);
    }

    private static StableConnection NewStable() => new("zone-1", 3, 256) { privateKeySource = () => ClientPrivate };

    /// <summary>
    /// Two bytes of big-endian length, then the ASCII text: "5\n200" has 5 characters and becomes 7
    /// bytes. The length is cast to 16 bits, so a text must stay under 65,536 characters.
    /// </summary>
    private static byte[] Framed(string text)
    {
        var ascii = Encoding.ASCII.GetBytes(text);
        var bytes = new byte[2 + ascii.Length];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)ascii.Length);
        ascii.CopyTo(bytes, 2);
        return bytes;
    }

    private static byte[] ConnectReply(int id)
    {
        var key = new byte[8];
        // The server's public value, g to the power of its private key modulo p, in 8
        // little-endian bytes. Base64 makes 12 characters of them, so id 77 gives a text of 15
        // characters.
        BinaryPrimitives.WriteUInt64LittleEndian(key, (ulong)BigInteger.ModPow(DH64.g, ServerPrivate, DH64.p));
        return Framed(id + "\n" + Convert.ToBase64String(key));
    }

    /// <summary>The server's side of the ciphers: a stable connection that read the same reply with the same key.</summary>
    private static StableConnection ServerSide(int id)
    {
        // The mirror holds the client's private key, not the server's: with the same key and the
        // same reply both sides derive the same ciphers. The handshake is written before the reply
        // is read, in the order a client follows.
        var mirror = NewStable();
        mirror.WriteConnectHandshakeData(new ByteBuffer(64, Endianness.Little));
        mirror.ReadConnectHandshakeData(new ByteBuffer(ConnectReply(id), 0, ConnectReply(id).Length, 16, Endianness.Little));
        return mirror;
    }

    private static ByteBuffer Payload(string text)
    {
        var b = new ByteBuffer(64, Endianness.Little);
        var bytes = Encoding.ASCII.GetBytes(text);
        b.WriteFrom(bytes, 0, bytes.Length);
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handshake_and_the_payload_behind_its_reply_reach_the_session_decrypted(bool repliesMaySplit)
    {
        using var loop = new MainLoop();
        var bed = new Bed(loop.Runtime, repliesMaySplit) { stableConnection = NewStable() };
        bool connected = false;
        bed.onConnected += () => connected = true;
        bed.core.Connecting(reconnect: false);

        var text = bed.core.Opened(mayResume: false, announce: true)!;
        // The two length bytes are skipped; id 0 stands for a client that has no session yet.
        Assert.StartsWith("0\n", Encoding.ASCII.GetString(text.array, text.head + 2, text.length - 2));
        Assert.Equal(SocketBase.EState.Connecting, bed.state);

        var server = ServerSide(77);
        var payload = Encoding.ASCII.GetBytes("hello from the server");
        // RC4 combines the data with a keystream, so the same transform enciphers here and
        // deciphers in the core. The reply in front stays plain, and the cipher has to start at
        // the first byte after it.
        server.rc4S2C!.Transform(payload);
        byte[] reply = [.. ConnectReply(77), .. payload];
        ReceiveOutcome outcome;
        NetworkException? giveUp;
        if (repliesMaySplit)
        {
            // A byte stream: the reply may come a byte at a time, and nothing reaches the session until it is whole.
            Assert.Equal(ReceiveOutcome.ReadMore, bed.Arrive(reply[..1], out _));
            // One byte is less than the length prefix. The core has taken it out of the buffer and
            // must remember it, since the second part does not contain it.
            Assert.Equal(0, bed.received.length);
            outcome = bed.Arrive(reply[1..], out giveUp);
        }
        else
        {
            outcome = bed.Arrive(reply, out giveUp);
        }

        Assert.Equal(ReceiveOutcome.Deliver, outcome);
        Assert.Null(giveUp);
        Assert.Equal(SocketBase.EState.Connected, bed.state);
        Assert.Equal(77, bed.stableConnection!.id);
        Assert.Equal("hello from the server", Encoding.ASCII.GetString(bed.received.array, bed.received.head, bed.received.length));
        Assert.Equal(payload.Length, bed.stableConnection.receivedLength); // the reply itself is not counted
        // The event comes through the main loop, so a frame is run before it is checked.
        loop.Frame();
        Assert.True(connected);
    }

    /// <summary>
    /// Where a reply has to come whole in one message, three missing bytes cannot follow later, so
    /// the core throws instead of asking for more. It does not connect, and the partial reply does
    /// not stay in the receive buffer.
    /// </summary>
    [Fact]
    public void A_reply_cut_short_within_one_message_fails_the_read_when_replies_may_not_split()
    {
        using var loop = new MainLoop();
        var bed = new Bed(loop.Runtime, repliesMaySplit: false) { stableConnection = NewStable() };
        bed.core.Connecting(reconnect: false);
        bed.core.Opened(mayResume: false, announce: true);
        var reply = ConnectReply(5);
        Assert.ThrowsAny<Exception>(() => bed.Arrive(reply[..^3], out _));
        Assert.Equal(SocketBase.EState.Connecting, bed.state);
        Assert.Equal(0, bed.received.length);
    }

    [Fact]
    public void A_frame_sent_while_waiting_to_reconnect_is_replayed_and_one_sent_after_the_reply_is_written_once()
    {
        using var loop = new MainLoop();
        var bed = new Bed(loop.Runtime, repliesMaySplit: true) { stableConnection = NewStable() };
        var sc = bed.stableConnection!;
        bed.core.Connecting(reconnect: false);
        bed.core.Opened(mayResume: false, announce: true);
        bed.Arrive(ConnectReply(9), out _);
        var server = ServerSide(9);

        Assert.True(bed.Send(Payload("first")));
        Assert.Equal(5, sc.sentLength);

        // The link fails; the core decides on a reconnect and the frame sent meanwhile waits in the ring.
        bed.error = new TcpException(false);
        bed.SetState(SocketBase.EState.Disconnected);
        bed.core.Lost();
        Assert.Equal(SocketBase.EState.TryReconnect, bed.state);
        bed.linkUp = false;
        // Send returns true with the link down because the frame is held for the replay; the 6
        // bytes of "second" are what is held.
        Assert.True(bed.Send(Payload("second")));
        Assert.Equal(6, sc.droppedLength);
        Assert.Single(bed.written); // "first" (the handshake texts are the pump's to write)

        bed.core.Connecting(reconnect: true);
        bed.linkUp = true;
        var text = bed.core.Opened(mayResume: true, announce: false)!;
        // Id 9, first reconnect, and 0 payload bytes received so far.
        Assert.StartsWith("9\n1\n0\n", Encoding.ASCII.GetString(text.array, text.head + 2, text.length - 2));
        // The server had all of "first": it asks for what followed.
        Assert.Equal(ReceiveOutcome.ReadMore, bed.Arrive(Framed("5\n200"), out var giveUp));
        Assert.Null(giveUp);
        Assert.Equal(SocketBase.EState.Connected, bed.state);
        // In the reply, 5 is the number of bytes the server has and 200 accepts the client. Of the
        // 11 bytes sent, the 6 after "first" are replayed, which brings the held count back to 0.
        Assert.Equal(0, sc.droppedLength);
        Assert.True(bed.Send(Payload("third")));

        // What reached the wire, decrypted in order, is each frame exactly once.
        var stream = bed.written.SelectMany(b => b).ToArray();
        // RC4's keystream moves on with each byte, so the writes are joined and deciphered once,
        // in order. A frame lost, repeated or enciphered twice would leave what follows
        // unreadable.
        server.rc4C2S!.Transform(stream);
        Assert.Equal("firstsecondthird", Encoding.ASCII.GetString(stream));
        Assert.Equal(1, bed.core.reconnects);
    }

    [Fact]
    public void A_refused_reconnect_gives_up_with_the_error_that_started_the_series()
    {
        using var loop = new MainLoop();
        var bed = new Bed(loop.Runtime, repliesMaySplit: true) { stableConnection = NewStable() };
        bed.core.Connecting(reconnect: false);
        bed.core.Opened(mayResume: false, announce: true);
        bed.Arrive(ConnectReply(9), out _);
        // A distinct instance, so that Assert.Same can tell it from an error made later for the
        // refusal.
        var cause = new TcpException(new InvalidOperationException("the cause"), false);
        bed.error = cause;
        bed.SetState(SocketBase.EState.Disconnected);
        bed.core.Lost();
        bed.core.Connecting(reconnect: true);
        bed.core.Opened(mayResume: true, announce: false);

        // 404 in place of 200 refuses the client. The outcome is Stop, and giveUp carries the
        // error to report.
        Assert.Equal(ReceiveOutcome.Stop, bed.Arrive(Framed("0\n404"), out var giveUp));
        Assert.Same(cause, giveUp);
        Assert.True(loop.Log.Contains("重连握手失败"));
    }

    [Fact]
    public void Frame_times_run_the_time_outs_and_the_reconnect_timer_and_a_long_frame_advances_nothing()
    {
        using var loop = new MainLoop();
        var bed = new Bed(loop.Runtime, repliesMaySplit: true);
        bed.SetConnectTimeout(1);
        bed.core.Connecting(reconnect: false);
        // Were this frame counted, 1.5 s would pass the 1 s time-out at once. The next two make
        // 0.6 and then 1.2, and only the second exceeds it.
        bed.core.Tick(1.5f);
        Assert.Equal(0, bed.timedOut);
        Assert.True(loop.Log.Contains("帧时间差 1.5 过大"));
        bed.core.Tick(0.6f);
        Assert.Equal(0, bed.timedOut);
        bed.core.Tick(0.6f);
        Assert.Equal(1, bed.timedOut);

        bed.stableConnection = NewStable();
        bed.stableConnection.reconnectIntervalSec = 1;
        bed.stableConnection.reconnectMaxTimes = 2;
        bed.error = new TcpException(false);
        // The wait starts from 0: 0.6 is short of the 1 s interval, and 1.2 passes it as the first
        // of the two expiries allowed.
        bed.core.Lost();
        bed.core.Tick(0.6f);
        Assert.Equal(0, bed.reconnectsDue);
        bed.core.Tick(0.6f);
        Assert.Equal(1, bed.reconnectsDue);
        Assert.False(bed.isDisposed);
        // This pump starts no attempt, so the interval stays run out: the next frame is the second expiry, the maximum.
        bed.core.Tick(0.1f);
        Assert.True(bed.isDisposed);
        Assert.True(loop.Log.Contains("尝试重连次数已达 2 次"));
        loop.Frame();
    }
}
