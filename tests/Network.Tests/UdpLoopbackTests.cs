/*
 * Runs the client transport over real loopback UDP sockets, in most tests against the game server
 * that UdpLoopback hosts. A test takes a session, hooks its listeners and events, connects, then
 * pumps the main loop with Expect until a condition holds; sockets and the sender thread work on
 * their own, so outcomes are waited for before they are asserted. Sessions made with stepped: true
 * read a clock that moves only by the milliseconds given to Frame, which lets limits of seconds be
 * checked to the millisecond. Where the hosted server would answer too well, a raw socket plays
 * the silent or misbehaving server, or plays the client by hand.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameServer;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;
using static Tavrel.Network.UdpSession;

namespace Network.Tests;

public class UdpLoopbackTests
{
    /// <summary>
    /// Both rows use the same impairment and differ only in compression, so a failure in one row
    /// alone points at the compressed path.
    /// </summary>
    [Theory]
    // The clean path, plain and compressed, is one of the rows of EveryTransportTests.
    [InlineData(0.15, 0.05, 0.10, false)] // 15% loss each way, some duplicates, a tenth held back and overtaken
    [InlineData(0.15, 0.05, 0.10, true)]
    public void Five_hundred_small_messages_and_one_of_100_KB_arrive_intact_and_in_order(double loss, double duplicate, double reorder, bool compress)
    {
        // Compress is given to the server here and to the session below, so both ends agree on the
        // format. The fixed seed keeps the impairment's random choices repeatable.
        using var lo = new UdpLoopback(new UdpServerOptions { LossRate = loss, DuplicateRate = duplicate, ReorderRate = reorder, Seed = 17 }, new GameServerOptions { Compress = compress });
        var session = lo.NewSession(compress: compress);
        var seen = new List<echo_result>();
        bool offThread = false;
        session.Listen<echo_result>(2, m =>
        {
            // The flag is gathered with |= so that one callback on a wrong thread stays on record
            // until the assertion after the wait. The same thread rule is what lets seen be a
            // plain list without a lock.
            offThread |= Environment.CurrentManagedThreadId != lo.Loop.ThreadId;
            seen.Add(m);
        });
        lo.Connect(session);
        const int small = 500;
        for (int i = 0; i < small; i++) session.Send(new rpc_server_echo { seq = i, text = "m" + i });
        // 102,400 characters are more than the 65,536 bytes one message may hold, so uncompressed
        // this text crosses as several messages and must be joined again before it can be parsed.
        string big = TransportBed.LetterNoise(100 * 1024, seed: 3);
        session.Send(new rpc_server_echo { seq = small, text = big });

        lo.Loop.Expect(() => seen.Count == small + 1, "501 echo replies", timeoutSeconds: 60, describe: () => $"{seen.Count} replies; server verified {lo.Server.MessagesVerified}");
        Assert.False(offThread);
        // Comparing with the whole range 0 to 500 checks order, gaps and repeats at once: a
        // datagram duplicated on the path and delivered twice would show up as a repeated seq.
        Assert.Equal(Enumerable.Range(0, small + 1), seen.Select(m => m.seq));
        for (int i = 0; i < small; i++) Assert.Equal("m" + i, seen[i].text);
        Assert.Equal(big, seen[small].text);
        // The server's own count must also be 501, which shows that resent or duplicated requests
        // reached its message layer once each.
        Assert.Equal(small + 1, lo.Server.MessagesVerified);
        Assert.Equal(0, lo.Server.CheckByteErrors);
        Assert.Equal(0, lo.Server.ProtocolErrors);
        if (loss > 0)
        {
            // The path really was impaired both ways.
            Assert.True(lo.Udp.Inbound.Lost > 0 && lo.Udp.Outbound.Lost > 0);
            // Loss is demanded of each direction, while delay and duplication are only demanded of
            // the two directions together.
            Assert.True(lo.Udp.Inbound.Delayed + lo.Udp.Outbound.Delayed > 0);
            Assert.True(lo.Udp.Inbound.Duplicated + lo.Udp.Outbound.Duplicated > 0);
        }
    }

    /// <summary>A message the game server takes without answering.</summary>
    private sealed class Unanswered : Client2Server
    {
        public int value;

        public Unanswered() => ptoId = 9;

        public override void Pack(Packer packer) => packer.PackInt(value);
    }

    [Fact]
    public void A_message_the_server_does_not_answer_is_still_acknowledged()
    {
        // The server holds the acknowledgements of a datagram that brought messages for the reply to carry; with no
        // reply they must still leave, or the client would resend that message until the link is declared dead.
        using var lo = new UdpLoopback();
        var session = lo.NewSession();
        lo.Connect(session);
        session.Send(new Unanswered { value = 5 });
        var udp = UdpLoopback.Transport(session);
        // Both halves are needed. The waiting count is also 0 before the message is queued, so the
        // server must have verified it first; after that, 0 means its acknowledgement came back.
        // While udpSession or kcp is null the comparison is null == 0, which is false, and the
        // wait goes on.
        lo.Loop.Expect(() => lo.Server.MessagesVerified == 1 && udp.udpSession?.kcp?.WaitSendCount == 0, "the acknowledgement of the unanswered message",
            describe: () => $"verified {lo.Server.MessagesVerified}, waiting {udp.udpSession?.kcp?.WaitSendCount}");
        // The queue emptied on a live link, not because the session was closed.
        Assert.Equal(UdpSession.STATE.ESTABLISHED, udp.udpSession!.state);
    }

    [Fact]
    public void Session_Init_makes_the_UDP_transport_with_a_64_KiB_receive_step_fixed_once_receiving_begins()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession();
        var udp = UdpLoopback.Transport(session);
        // Read before Connect, while the step could still be changed; the setter is tried again
        // below, once the socket is connected.
        Assert.Equal(UdpSocket.DEFAULT_MAX_RECEIVE, udp.receiveStep);
        lo.Connect(session, "localhost:" + lo.Udp.Port); // a host name, resolved to IPv4
        Assert.Equal(SocketBase.EState.Connected, udp.state);
        Assert.Equal(STATE.ESTABLISHED, udp.udpSession!.state);
        var e = Assert.Throws<InvalidOperationException>(() => udp.SetMaxReceiveOneStep(1024));
        Assert.Equal($"非法操作 UdpSocket {session.id} SetMaxReceiveOneStep state is Connected", e.Message);
        // The start line names the host as the caller gave it, and the success line below names
        // the resolved address, so the pair shows that resolution took place.
        Assert.True(lo.Loop.Log.Contains($"socket id:{session.id} 连接 localhost:{lo.Udp.Port} 开始"));
        Assert.True(lo.Loop.Log.Contains($"socket id:{session.id} 连接 127.0.0.1:{lo.Udp.Port} 成功"));
        // The sender thread runs; it starts on its own, so its first line may come after onConnected.
        lo.Loop.Expect(() => lo.Loop.Log.Contains("开始执行"), "the sender thread's first line");
    }

    [Fact]
    public void PingDelay_is_the_stepped_time_from_the_ping_to_its_pong()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession(stepped: true);
        lo.Connect(session);
        var udp = UdpLoopback.Transport(session).udpSession!;
        // Set before the PING leaves. If the PONG were handled before the clock moved, the delay
        // would be 0, which the wait below cannot tell from no PONG at all.
        lo.Udp.PongHoldMs = 600; // the PONG is still on its way while the clock moves on
        // 2001 ms is the first value over the 2000 ms ping interval, so the PING is stamped 2001.
        // The next frame moves the clock to 2151, and 2151 - 2001 gives the 150 expected below.
        lo.Frame(2001);
        lo.Frame(150);
        lo.Loop.Expect(() => udp.pingDelay != 0, "the PONG");
        Assert.Equal(150, udp.pingDelay);
        Assert.Equal(1, lo.Udp.Pongs);
    }

    [Fact]
    public void A_server_fin_syn_closes_passively_with_10054_and_its_fin_ack_reaches_the_server()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        int replies = 0;
        session.Listen<echo_result>(2, _ => replies++);
        lo.Connect(session);
        // A full round trip first, so that the close meets a session in use on both sides and not
        // one still finishing its handshake.
        session.Send(new rpc_server_echo { seq = 1, text = "before the close" });
        lo.Loop.Expect(() => replies == 1, "an echo reply");

        lo.Server.Faults.CloseConnections(); // the server closes in order: FIN_SYN
        lo.Loop.Expect(() => error is not null, "onError");
        // The close came from the peer, so the error is not marked as purposely, unlike the one
        // after a local Disconnect(true).
        Assert.False(error!.isPurposely);
        Assert.Equal(10054, UdpLoopback.Code(error));
        Assert.True(session.client.isDisposed);
        Assert.Equal(SocketBase.EState.Disconnected, session.client.state);
        Assert.True(lo.Loop.Log.Contains("UDP inputFinSyn. sid="));
        // The FIN_ACK leaves after the transport was disposed by its own close.
        lo.Loop.Expect(() => lo.Udp.FinAcksReceived == 1, "the FIN_ACK at the server");
        lo.Loop.Expect(() => lo.Loop.Log.Contains("结束执行"), "the sender thread to end");
    }

    [Fact]
    public void More_than_10_s_of_server_silence_is_a_passive_close_with_10054()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession(stepped: true);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        // Muted only after Connect, so the handshake completes at clock 0 and the last touch stays
        // 0 from here on.
        lo.Udp.Mute = true;
        lo.Frame(5000); // a PING goes out; no PONG comes back
        lo.Frame(5000);
        // One more pass without moving the clock. At exactly 10,000 ms the limit is reached but
        // not exceeded, and an error already queued would get its chance to surface before the
        // null check.
        lo.Loop.Frame();
        Assert.Null(error);
        Assert.Equal(SocketBase.EState.Connected, session.client.state);
        lo.Frame(1);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.False(error!.isPurposely);
        Assert.Equal(10054, UdpLoopback.Code(error));
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "UDP close by timeout. now=10001, lastTouchTime=0, dt=10001, pingTimeout=10000"));
        Assert.Equal(0, lo.Udp.FinSynsReceived); // a passive close sends nothing
    }

    [Fact]
    public void Without_an_answer_the_connect_times_out_after_5_s_with_10060()
    {
        using var lo = new UdpLoopback();
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The socket is bound but never answers, so the
        // SYNs vanish quietly and do not provoke ICMP errors as a closed port would.
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.ReceiveTimeout = 5000;
        var session = lo.NewSession(stepped: true);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        session.Connect("127.0.0.1:" + ((IPEndPoint)silent.LocalEndPoint!).Port);
        var buffer = new byte[2048];
        var datagrams = new List<UdpPacket> { UdpPacket.Decode(buffer, silent.Receive(buffer)) }; // the first SYN: the clock was read
        // 20 steps of 250 ms end at exactly 5000, which is not yet a timeout. Each step is longer
        // than the 200 ms resend interval, so each yields one SYN.
        for (int i = 0; i < 20; i++) lo.Frame(250);
        lo.Loop.Frame();
        Assert.Null(error);
        Assert.Equal(SocketBase.EState.Connecting, session.client.state);
        lo.Frame(1);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.False(error!.isPurposely);
        Assert.Equal(10060, UdpLoopback.Code(error));
        Assert.True(session.client.isDisposed);

        // One SYN at connect and one for each stepped 250 ms, then the FIN_SYN of the active close.
        while (datagrams.Count < 22) datagrams.Add(UdpPacket.Decode(buffer, silent.Receive(buffer)));
        // 1 + 20 SYNs make 21, and index 21 is the FIN_SYN. The sid is 0 because the clock stood
        // at 0 on connect, and repeats keep that sid though the clock has moved.
        Assert.All(datagrams.Take(21), p => Assert.Equal((CMD_SYN, 0, -1), (p.cmd, p.sid, p.secret)));
        Assert.Equal(CMD_FIN_SYN, datagrams[21].cmd);
    }

    [Fact]
    public void Icmp_errors_malformed_and_foreign_datagrams_are_dropped_and_receiving_goes_on()
    {
        using var lo = new UdpLoopback();
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            // Binding the probe finds a free port number, and leaving the using block frees it
            // again, so the first SYNs go to a port where nobody listens.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var session = lo.NewSession(stepped: true);
        bool connected = false;
        session.client!.onConnected += () => connected = true;
        var udp = UdpLoopback.Transport(session);
        session.Connect("127.0.0.1:" + port); // nobody there yet: each SYN is answered by an ICMP port-unreachable
        lo.Loop.Expect(() =>
        {
            // The clock is stepped only until an error has been counted. Stepping on regardless
            // would use up the 5000 ms the connect has before it times out.
            if (udp.receiveErrors == 0) lo.Frame(250);
            return udp.receiveErrors > 0;
        }, "a receive error from an ICMP answer");
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "UDP 接收错误"));

        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The fake server takes the very port the session is already sending to, so the next
        // repeated SYN reaches it without a new connect.
        fake.Bind(new IPEndPoint(IPAddress.Loopback, port));
        fake.ReceiveTimeout = 5000;
        lo.Frame(250); // the next SYN reaches the fake server
        var buffer = new byte[2048];
        EndPoint client = new IPEndPoint(IPAddress.Any, 0);
        // ReceiveFrom writes the session's address into client. The local function Send below
        // captures that variable, so it must not be called before this line.
        var syn = UdpPacket.Decode(buffer, fake.ReceiveFrom(buffer, ref client));
        Assert.Equal(CMD_SYN, syn.cmd);

        void Send(byte cmd, int sid, int secret, byte[] data) => fake.SendTo(UdpPacket.Encode(cmd, sid, secret, data, data.Length), client);
        fake.SendTo(new byte[] { CMD_ACK, 0, 0 }, client); // shorter than the header
        Send(CMD_ACK, syn.sid + 1, 0, syn.datas); // another session's
        Send(99, syn.sid, 0, []); // a command outside the protocol
        // The valid pair follows the three bad datagrams: an ACK echoing the SYN's data, then a
        // server SYN carrying the new sid 777. Reaching onConnected shows that the bad ones left
        // the handshake intact.
        Send(CMD_ACK, syn.sid, 0, syn.datas);
        Send(CMD_SYN, syn.sid, 4242, UdpSessionBed.SynData(777));
        lo.Loop.Expect(() => connected, "onConnected");
        // Only the 3-byte datagram counts as dropped here. The foreign sid and the unknown command
        // have a whole header, so they decode, and the session refuses them with log lines of its
        // own.
        Assert.Equal(1, udp.datagramsDropped);
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, $"socket id:{session.id} UDP invalid datagram. len=3"));
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Info, $"UDP invalid sid. except:{syn.sid}, got:{syn.sid + 1}"));
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Error, $"UDP invalid packet cmd. sid={syn.sid},cmd=99"));

        // Established: a short PONG is dropped, a whole one still counts.
        Send(CMD_PONG, 777, 0, [1, 2]);
        // The stamp lies 25 ms behind a clock that is not stepped meanwhile, so the delay comes
        // out as exactly 25.
        Send(CMD_PONG, 777, 0, UdpSessionBed.Int(lo.Ms - 25));
        lo.Loop.Expect(() => udp.udpSession!.pingDelay == 25, "the whole PONG");
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "UDP invalid packet size. sid=777,cmd=7,len=2"));
    }

    [Fact]
    public void Disconnect_true_sends_fin_syn_and_reports_a_purposely_error_without_an_inner_error()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        // The sender thread starts on its own, so its first line is awaited before the disconnect;
        // the end line awaited later then belongs to a thread known to have run.
        lo.Loop.Expect(() => lo.Loop.Log.Contains("开始执行"), "the sender thread");
        session.Disconnect(true);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.True(error!.isPurposely);
        // A close the caller asked for has no cause to report, so innerException stays null; a
        // failed name lookup, by contrast, carries its SocketException there.
        Assert.Null(Assert.IsType<UdpException>(error).innerException);
        Assert.True(session.client.isDisposed);
        lo.Loop.Expect(() => lo.Udp.FinSynsReceived == 1, "the FIN_SYN at the server");
        lo.Loop.Expect(() => lo.Loop.Log.Contains("结束执行"), "the sender thread to end");

        // Using the client again after disposal does not throw: a second Disconnect and a late
        // Send each end in a warning.
        session.client.Disconnect(true);
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, $"socket id:{session.id} 已断开连接, 并已释放资源"));
        session.Send(new rpc_server_echo());
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "TestSession Add2SendQueue client 不可用"));
    }

    /// <summary>
    /// Runs without any server: the socket is never connected, so each Send is refused locally.
    /// </summary>
    [Fact]
    public void Send_before_the_session_is_established_returns_false_and_drops_the_bytes()
    {
        using var loop = new MainLoop();
        var udp = new UdpSocket(9, loop.Runtime);
        var buffer = new ByteBuffer(8, Endianness.Little);
        Assert.False(udp.Send(buffer)); // empty
        buffer.Write(5, 0);
        Assert.False(udp.Send(buffer));
        // A refused Send still empties the buffer. A caller cannot retry with the same buffer, and
        // stale bytes cannot lead the next message.
        Assert.Equal(0, buffer.length);
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "socket id:9  连接未建立，不可发送"));
        udp.Dispose();
        buffer.Write(5, 0);
        Assert.False(udp.Send(buffer));
        Assert.Equal(0, buffer.length);
        Assert.Null(udp.udpSession);
        // After Dispose, Send keeps to its quiet false, but Connect throws.
        Assert.Throws<ObjectDisposedException>(() => udp.Connect("127.0.0.1:1"));
    }

    [Fact]
    public void A_name_that_does_not_resolve_ends_in_onError_with_the_cause()
    {
        using var lo = new UdpLoopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        // The .invalid top-level domain is reserved and never resolves. Connect itself does not
        // throw; the failure arrives through onError.
        session.Connect("no-such-host.invalid:4000");
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.False(error!.isPurposely);
        Assert.IsType<SocketException>(Assert.IsType<UdpException>(error).innerException);
        Assert.True(session.client.isDisposed);
    }

    [Fact]
    public void A_fin_syn_repeated_after_a_lost_fin_ack_is_answered_again()
    {
        using var lo = new UdpLoopback();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        client.ReceiveTimeout = 5000;
        var server = IPEndPoint.Parse(lo.Udp.Address);
        var buffer = new byte[2048];
        // Skips datagrams with other commands, such as the server's ACK that comes with its SYN.
        // If nothing more arrives within 5000 ms, Receive throws a SocketException and the test
        // fails.
        UdpPacket Receive(byte cmd)
        {
            while (true)
            {
                var p = UdpPacket.Decode(buffer, client.Receive(buffer));
                if (p.cmd == cmd) return p;
            }
        }

        // The four-way handshake by hand: SYN, the server's ACK and SYN, our ACK of its SYN.
        client.SendTo(UdpPacket.Encode(CMD_SYN, 4242, -1, [1, 2, 3, 4], 4), server);
        UdpPacket serverSyn = Receive(CMD_SYN);
        // The server's SYN brings the session's real sid in its data and the secret in its header.
        // Later datagrams must carry both, not the 4242 and -1 of the first SYN.
        int sid = BinaryPrimitives.ReadInt32LittleEndian(serverSyn.datas);
        int secret = serverSyn.secret;
        client.SendTo(UdpPacket.Encode(CMD_ACK, sid, secret, serverSyn.datas, 4), server);

        client.SendTo(UdpPacket.Encode(CMD_FIN_SYN, sid, secret, null, 0), server);
        UdpPacket first = Receive(CMD_FIN_ACK);
        Assert.Equal((sid, secret), (first.sid, first.secret));
        // Waits until the server has let the session go, so that the repeated FIN_SYN below meets
        // a closed session and not one still closing.
        lo.Loop.Expect(() => lo.Udp.OpenSessions == 0, "the session closed");

        // That FIN_ACK is taken as lost: the client asks again and still gets its answer.
        client.SendTo(UdpPacket.Encode(CMD_FIN_SYN, sid, secret, null, 0), server);
        UdpPacket again = Receive(CMD_FIN_ACK);
        Assert.Equal((sid, secret), (again.sid, again.secret));
        Assert.Equal(2, lo.Udp.FinSynsReceived);
        Assert.Equal(0, lo.Udp.OpenSessions);

        // A closed session answers nothing else, and nothing to a wrong secret.
        long foreign = lo.Udp.Foreign;
        client.SendTo(UdpPacket.Encode(CMD_FIN_SYN, sid, secret + 1, null, 0), server);
        // The foreign counter going up proves that the datagram was processed, so the unchanged
        // FIN_SYN count below is not merely read too early.
        lo.Loop.Expect(() => lo.Udp.Foreign == foreign + 1, "the wrong secret counted as foreign");
        Assert.Equal(2, lo.Udp.FinSynsReceived);
    }
}
