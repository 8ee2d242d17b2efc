/*
 * Checks the protocol rules of UdpSession without sockets or threads, through UdpSessionBed, which
 * supplies the clock and records datagrams and callbacks. A test sets Now, feeds datagrams and
 * calls Update; moving Now alone does nothing, since resends, pings and timeouts are acted on in
 * Update. The normal path runs NONE, CLIENT_SYN, SERVER_ACK, ESTABLISHED; an active close then
 * goes through CLOSE_WAIT to CLOSED, a passive one straight to CLOSED. Time limits are exclusive,
 * so tests look at the limit itself and at 1 ms past it. Where stream data matters, a second
 * KcpEngine with the same conversation id plays the server.
 */
using System.Buffers.Binary;
using Kcp;
using Tavrel.Network;
using static Tavrel.Network.UdpSession;

namespace Network.Tests;

public class UdpSessionTests
{
    [Fact]
    public void The_four_way_handshake_uses_the_provisional_sid_then_the_servers_and_sets_up_the_engine()
    {
        var bed = new UdpSessionBed { Now = 1234 };
        bed.Session.Connect();
        var syn = Assert.Single(bed.Sent);
        Assert.Equal(CMD_SYN, syn.cmd);
        Assert.Equal(1234, syn.sid); // the provisional sid is the session clock at connect
        Assert.Equal(-1, syn.secret);
        Assert.Equal(SYN_SIZE, syn.datas.Length);
        Assert.Equal(STATE.CLIENT_SYN, bed.Session.state);
        Assert.True(bed.Log.Contains("UDP Connect sid:1234"));

        bed.Feed(CMD_ACK, 1234, 0, syn.datas);
        Assert.Equal(STATE.SERVER_ACK, bed.Session.state);
        Assert.True(bed.Log.Contains("UDP inputAck. sid=1234"));

        bed.Now = 1300;
        byte[] serverSyn = UdpSessionBed.SynData(UdpSessionBed.NewSid, 0xAA, 0xBB); // more than 4 bytes: echoed whole
        // The server's SYN is still addressed to the provisional sid 1234 and carries the new sid
        // in its first 4 data bytes. The session answers under the new sid and uses it from then
        // on.
        bed.Feed(CMD_SYN, 1234, UdpSessionBed.Secret, serverSyn);
        var ack = bed.Sent[^1];
        Assert.Equal(CMD_ACK, ack.cmd);
        Assert.Equal(UdpSessionBed.NewSid, ack.sid);
        Assert.Equal(UdpSessionBed.Secret, ack.secret);
        Assert.Equal(serverSyn, ack.datas);
        Assert.Equal(STATE.ESTABLISHED, bed.Session.state);
        Assert.Equal(1, bed.Established);
        Assert.Equal(UdpSessionBed.NewSid, bed.Session.sid);
        Assert.Equal(UdpSessionBed.Secret, bed.Session.sessionSecret);
        // The three stamps start at 1300, when the session was established, not at 1234, when it
        // connected, so handshake time does not count towards the first ping or the silence limit.
        Assert.Equal(1300, bed.Session.lastTouch);
        Assert.Equal(1300, bed.Session.lastPong);
        Assert.Equal(1300, bed.Session.ackSentAt);

        var kcp = bed.Session.kcp!;
        // KCP accepts only segments with its own conversation id, so both ends must derive it from
        // the same sid.
        Assert.Equal((uint)UdpSessionBed.NewSid, kcp.ConversationId);
        Assert.Equal((32, 128), (kcp.SendWindow, kcp.ReceiveWindow));
        Assert.True(kcp.NoDelay);
        Assert.Equal(10, kcp.IntervalMs);
        Assert.Equal(2, kcp.FastResend);
        Assert.True(kcp.NoCongestionControl);
        Assert.Equal(30, kcp.MinRtoMs);
        // The figure is 1200 bytes of KCP output plus the 9-byte datagram header.
        Assert.Equal(KcpEngine.DefaultMtu, kcp.Mtu); // so a DAT datagram is at most 1209 bytes
    }

    [Fact]
    public void A_second_connect_warns_and_sends_nothing()
    {
        var bed = new UdpSessionBed();
        bed.Session.Connect();
        bed.Session.Connect();
        Assert.Single(bed.Sent);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Warning, "invalid in connect. except:NONE, got:CLIENT_SYN"));
    }

    [Fact]
    public void A_foreign_sid_changes_nothing_but_an_unknown_command_with_the_right_sid_refreshes_the_touch_time()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        // The session was established at clock 0, so a lastTouch of 0 means not refreshed and 5000
        // means refreshed.
        bed.Now = 5000;
        bed.Feed(CMD_PONG, 99, 0, UdpSessionBed.Int(1));
        Assert.True(bed.Log.Contains(NetworkLogLevel.Info, $"UDP invalid sid. except:{UdpSessionBed.NewSid}, got:99"));
        Assert.Equal(0, bed.Session.lastTouch);
        Assert.Equal(0, bed.Session.pingDelay);

        // The sid is checked before the touch time is set and the command only after it, so even
        // an unknown command counts as a sign of life.
        bed.Feed(42, UdpSessionBed.NewSid, 0);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Error, $"UDP invalid packet cmd. sid={UdpSessionBed.NewSid},cmd=42"));
        Assert.Equal(5000, bed.Session.lastTouch);
        Assert.Equal(STATE.ESTABLISHED, bed.Session.state);
    }

    [Fact]
    public void An_ack_with_the_wrong_echo_closes_actively_with_an_error()
    {
        var bed = new UdpSessionBed();
        bed.Session.Connect();
        int sid = bed.Sent[0].sid;
        // The ACK must echo the data of the SYN. These four bytes do not, so the client ends the
        // attempt itself: the callback gets true for an active close, and a FIN_SYN goes out.
        bed.Feed(CMD_ACK, sid, 0, 1, 2, 3, 4);
        Assert.Equal(STATE.CLOSE_WAIT, bed.Session.state);
        Assert.Equal([true], bed.Closes);
        Assert.Equal(CMD_FIN_SYN, bed.Sent[^1].cmd);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Error, $"UDP inputAck error. sid={sid}"));
    }

    [Fact]
    public void A_server_fin_syn_during_the_handshake_closes_passively_and_answers_fin_ack_with_sid_0_and_secret_0()
    {
        var bed = new UdpSessionBed { Now = 40 };
        bed.Session.Connect();
        bed.Feed(CMD_FIN_SYN, 40, 0);
        Assert.Equal(STATE.CLOSED, bed.Session.state);
        Assert.Equal([false], bed.Closes);
        var finAck = bed.Sent[^1];
        // The provisional sid 40 is not used in the answer. A real sid and secret arrive only with
        // the server's SYN, which never came, so both are still 0.
        Assert.Equal((CMD_FIN_ACK, 0, 0), (finAck.cmd, finAck.sid, finAck.secret));
        Assert.Empty(finAck.datas);
        Assert.True(bed.Log.Contains("UDP inputFinSyn. sid=40"));

        // Closed: every datagram is dropped without a word.
        int lines = bed.Log.Lines.Count;
        bed.Feed(CMD_FIN_SYN, 40, 0);
        // Sid 7 would be logged as invalid in an open session. The unchanged line count shows that
        // the closed state is tested before the sid.
        bed.Feed(CMD_ACK, 7, 0);
        Assert.Equal(lines, bed.Log.Lines.Count);
        Assert.Single(bed.Closes);
    }

    [Theory]
    [InlineData(STATE.CLIENT_SYN, CMD_SYN, "UDP invalid state. except:SERVER_ACK, got:CLIENT_SYN, sid=")]
    [InlineData(STATE.CLIENT_SYN, CMD_DAT, "UDP invalid state. except:ESTABLISHED, got:CLIENT_SYN")]
    [InlineData(STATE.CLIENT_SYN, CMD_FIN_ACK, "inputFinAck state error. sid=")]
    [InlineData(STATE.ESTABLISHED, CMD_ACK, "UDP invalid state. except:CLIENT_SYN, got:ESTABLISHED, sid=")]
    [InlineData(STATE.ESTABLISHED, CMD_SYN, "UDP invalid state. except:SERVER_ACK, got:ESTABLISHED, sid=")] // a repeated server SYN
    [InlineData(STATE.CLOSE_WAIT, CMD_PONG, "UDP invalid state. except:ESTABLISHED, got:CLOSE_WAIT")]
    public void Datagrams_out_of_their_state_are_ignored_with_a_warning(STATE state, byte cmd, string warning)
    {
        var bed = new UdpSessionBed();
        if (state == STATE.CLIENT_SYN) bed.Session.Connect();
        else bed.Establish();
        // CLOSE_WAIT is reached by an active close of an established session, which sends a
        // FIN_SYN; the sent count is therefore taken only after this setup.
        if (state == STATE.CLOSE_WAIT) bed.Session.Close(true);
        Assert.Equal(state, bed.Session.state);
        int sent = bed.Sent.Count;
        // The current sid and 4 data bytes get the datagram past the sid and size checks, so that
        // the state is the only ground left for refusing it.
        bed.Feed(cmd, bed.Session.sid, UdpSessionBed.Secret, UdpSessionBed.Int(1));
        Assert.Equal(state, bed.Session.state);
        Assert.Equal(sent, bed.Sent.Count);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Warning, warning), bed.Log.Dump());
    }

    [Fact]
    public void The_syn_is_repeated_after_200_ms_and_the_connect_times_out_after_5000_ms()
    {
        var bed = new UdpSessionBed();
        bed.Session.Connect();
        bed.Now = 200;
        bed.Session.Update();
        Assert.Single(bed.Sent); // not more than 200 ms yet
        bed.Now = 201;
        bed.Session.Update();
        Assert.Equal(2, bed.Sent.Count);
        // The repeat at 201 ms still carries sid 0, the clock at connect. A fresh sid would make
        // the server's ACK to the first SYN look foreign.
        Assert.All(bed.Sent, p => Assert.Equal((CMD_SYN, 0, -1), (p.cmd, p.sid, p.secret)));

        // A matching ACK without the server SYN: no more SYN repeats, but the clock still runs out.
        bed.Feed(CMD_ACK, 0, 0, bed.Sent[0].datas);
        // 4799 ms after the last SYN a client still in CLIENT_SYN would send a third one, so the
        // unchanged count of 2 shows that the ACK stopped the repeats. 5000 itself is not yet a
        // timeout.
        bed.Now = 5000;
        bed.Session.Update();
        Assert.Equal(0, bed.TimedOut);
        Assert.Equal(2, bed.Sent.Count);
        bed.Now = 5001;
        bed.Session.Update();
        Assert.Equal(1, bed.TimedOut);
        // After a connect timeout the session goes back to NONE; it does not pass through the
        // closing states.
        Assert.Equal(STATE.NONE, bed.Session.state);
    }

    [Fact]
    public void Pings_go_out_after_2000_ms_the_pong_gives_the_delay_and_a_server_ping_gets_no_answer()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        // Drops the handshake datagrams, so that only what Update sends is looked at.
        bed.Sent.Clear();
        bed.Now = 2000;
        bed.Session.Update();
        Assert.DoesNotContain(bed.Sent, p => p.cmd == CMD_PING);
        bed.Now = 2001;
        bed.Session.Update();
        var ping = Assert.Single(bed.Sent, p => p.cmd == CMD_PING);
        Assert.Equal((UdpSessionBed.NewSid, UdpSessionBed.Secret), (ping.sid, ping.secret));
        Assert.Equal(2001, BinaryPrimitives.ReadInt32LittleEndian(ping.datas));

        bed.Now = 2140;
        // The PONG returns the PING's clock bytes and the delay is the clock now minus that stamp:
        // 2140 - 2001 = 139. The session need not remember when it sent the PING.
        bed.Feed(CMD_PONG, UdpSessionBed.NewSid, 0, ping.datas);
        Assert.Equal(139, bed.Session.pingDelay);
        Assert.Equal(2140, bed.Session.lastPong);

        int sent = bed.Sent.Count;
        bed.Feed(CMD_PING, UdpSessionBed.NewSid, 0, UdpSessionBed.Int(5));
        Assert.Equal(sent, bed.Sent.Count);
        Assert.Equal(STATE.ESTABLISHED, bed.Session.state);
    }

    [Fact]
    public void More_than_10000_ms_without_a_valid_datagram_is_a_passive_close()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        bed.Now = 10_000;
        // This Update is also past the ping interval, but sending does not refresh the touch time:
        // 1 ms later the silence is still measured from 0.
        bed.Session.Update();
        Assert.Equal(STATE.ESTABLISHED, bed.Session.state);
        bed.Now = 10_001;
        bed.Session.Update();
        Assert.Equal(STATE.CLOSED, bed.Session.state);
        Assert.Equal([false], bed.Closes);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Warning, "UDP close by timeout. now=10001, lastTouchTime=0, dt=10001, pingTimeout=10000"));
        Assert.DoesNotContain(bed.Sent, p => p.cmd == CMD_FIN_SYN); // a passive close says nothing
    }

    [Theory]
    [InlineData(CMD_SYN, 0)] // a server SYN too short to hold the new sid
    [InlineData(CMD_PONG, 3)] // a PONG too short to hold the clock
    public void A_syn_or_pong_with_fewer_than_4_data_bytes_is_dropped_before_it_is_read(byte cmd, int length)
    {
        var bed = new UdpSessionBed { Now = 10 };
        bed.Session.Connect();
        int sid = bed.Sent[0].sid;
        bed.Feed(CMD_ACK, sid, 0, bed.Sent[0].datas);
        // Each row is brought to the state in which its command is legal, SERVER_ACK for the SYN
        // and ESTABLISHED for the PONG, so only the length can be the reason for the refusal.
        if (cmd == CMD_PONG) bed.Feed(CMD_SYN, sid, 1, UdpSessionBed.SynData(UdpSessionBed.NewSid));
        var before = bed.Session.state;
        bed.Now = 500;
        bed.Feed(cmd, bed.Session.sid, 1, new byte[length]);
        Assert.Equal(before, bed.Session.state);
        // The size check comes before the touch time is set, so a short datagram does not keep a
        // silent link alive, whereas an unknown command with the right sid does.
        Assert.Equal(10, bed.Session.lastTouch); // not a valid datagram
        Assert.True(bed.Log.Contains(NetworkLogLevel.Warning, $"UDP invalid packet size. sid={bed.Session.sid},cmd={cmd},len={length}"));
    }

    [Fact]
    public void An_active_close_repeats_fin_syn_every_100_ms_until_the_fin_ack()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        bed.Sent.Clear();
        bed.Session.Close(true);
        bed.Session.Close(true); // nothing more
        // The second Close finds the session in CLOSE_WAIT and does nothing: one callback, and no
        // extra FIN_SYN in the count below.
        Assert.Equal([true], bed.Closes);
        Assert.Equal(STATE.CLOSE_WAIT, bed.Session.state);
        bed.Now = 100;
        bed.Session.Update();
        bed.Now = 101;
        bed.Session.Update();
        var fins = bed.Sent.Where(p => p.cmd == CMD_FIN_SYN).ToList();
        // One FIN_SYN comes from Close at 0 and one from Update at 101; the Update at exactly 100
        // ms sends none.
        Assert.Equal(2, fins.Count);
        Assert.All(fins, p => Assert.Equal((UdpSessionBed.NewSid, UdpSessionBed.Secret), (p.sid, p.secret)));
        bed.Feed(CMD_FIN_ACK, UdpSessionBed.NewSid, UdpSessionBed.Secret);
        Assert.Equal(STATE.CLOSED, bed.Session.state);
        Assert.True(bed.Log.Contains($"UDP inputFinAck. sid={UdpSessionBed.NewSid}"));
    }

    [Fact]
    public void Writes_before_the_handshake_and_flushes_send_nothing()
    {
        var bed = new UdpSessionBed();
        // A write before the session is established is dropped without an exception and is not
        // kept for later.
        bed.Session.WriteAndFlush(new byte[10], 0, 10);
        bed.Session.Flush();
        Assert.Empty(bed.Sent);
        // The range is checked even though nothing could be sent yet: offset 2 plus 3 bytes needs
        // 5, and the array has 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => bed.Session.Write(new byte[4], 2, 3));
    }

    /// <summary>
    /// The expected arrays list the message sizes in order. 140,000 splits into two full pieces of
    /// 65,536 and a rest of 8,928, since 2 * 65,536 = 131,072.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 100 })]
    [InlineData(65_535, new[] { 65_535 })]
    [InlineData(65_536, new[] { 65_536 })] // 64 KiB is still one message
    [InlineData(140_000, new[] { 65_536, 65_536, 8_928 })]
    public void A_write_reaches_the_peer_as_messages_of_at_most_64_KiB_that_join_into_the_stream(int length, int[] messages)
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        var toClient = new List<byte[]>();
        var server = new KcpEngine((uint)UdpSessionBed.NewSid, d => toClient.Add(d.ToArray()));
        // The windows match the client's. A 65,536-byte message takes 56 fragments of up to 1176
        // bytes, which fits the receive window of 128.
        server.SetWindowSize(32, 128);
        server.SetNoDelay(true, 10, 2, true);
        // The 3 extra bytes in front are never sent. They make the write start at offset 3, so
        // ignoring the offset would spoil the comparison at the end.
        var payload = new byte[length + 3];
        new Random(length).NextBytes(payload);
        bed.Sent.Clear();
        bed.Session.WriteAndFlush(payload, 3, length);

        var sizes = new List<int>();
        var joined = new List<byte>();
        // With 32 segments in flight at most, the 120 fragments of the longest row need several
        // rounds of data and acknowledgements. The cap of 500 turns a stalled exchange into a
        // failed assertion instead of an endless loop.
        for (int round = 0; round < 500 && joined.Count < length; round++)
        {
            foreach (var dat in bed.Sent.Where(p => p.cmd == CMD_DAT).ToList())
            {
                Assert.True(dat.datas.Length <= KcpEngine.DefaultMtu);
                Assert.Equal(KcpResult.Ok, server.Input(dat.datas));
            }
            // Cleared before the acknowledgements are fed and Update runs below, because those
            // steps send the next datagrams, which the next round must still find.
            bed.Sent.Clear();
            // PeekSize is positive only when a whole message is ready, so the sizes collected are
            // those of the messages as cut by the sender, not of fragments.
            for (int size; (size = server.PeekSize()) > 0;)
            {
                var message = new byte[size];
                server.Receive(message);
                sizes.Add(size);
                joined.AddRange(message);
            }
            bed.Now += 10;
            server.Update((uint)bed.Now);
            // The server's acknowledgements free the client's send window; the Update that follows
            // then sends the next segments.
            foreach (var d in toClient) bed.Feed(CMD_DAT, UdpSessionBed.NewSid, UdpSessionBed.Secret, d);
            toClient.Clear();
            bed.Session.Update();
        }
        Assert.Equal(messages, sizes);
        Assert.Equal(payload.AsSpan(3, length).ToArray(), joined.ToArray());
    }

    [Fact]
    public void A_piece_the_engine_refuses_closes_the_session_with_the_reason_instead_of_leaving_a_hole()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        // A fragment holds 1176 bytes, the 1200-byte MTU less KCP's 24-byte segment header, and 8
        // * 1176 = 9408. The 20,000 bytes written next would need 18 fragments, so the engine
        // refuses them.
        bed.Session.kcp!.SetWindowSize(32, 8); // at most 8 fragments a message: 9408 bytes
        bed.Session.WriteAndFlush(new byte[20_000], 0, 20_000);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Error, $"UDP ikcp_send ret={(int)KcpResult.MessageTooLarge}"));
        Assert.Equal(STATE.CLOSE_WAIT, bed.Session.state);
        Assert.Equal([true], bed.Closes);
        // The reason kept on the session has the same text as the log line, so whoever handles the
        // close can report the cause.
        Assert.Equal($"UDP ikcp_send ret={(int)KcpResult.MessageTooLarge}", Assert.IsType<InvalidOperationException>(bed.Session.closeReason).Message);
    }

    [Fact]
    public void A_throwing_readable_callback_is_logged_and_draining_goes_on()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        int calls = 0;
        // Replaces the bed's recording callback, so messages are counted here and do not reach
        // bed.Read.
        bed.Session.readableCallback = (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("listener broke");
        };
        var toClient = new List<byte[]>();
        var server = new KcpEngine((uint)UdpSessionBed.NewSid, d => toClient.Add(d.ToArray()));
        server.SetNoDelay(true, 10, 2, true);
        // KCP does not flush before its first Update, so without this call the Flush below would
        // put nothing into toClient.
        server.Update(0);
        server.Send(new byte[] { 1 });
        server.Send(new byte[] { 2 });
        server.Flush();
        foreach (var d in toClient) bed.Feed(CMD_DAT, UdpSessionBed.NewSid, UdpSessionBed.Secret, d);
        // Both messages reach the callback although it throws on the first, so one broken listener
        // call does not hold back the data behind it.
        Assert.Equal(2, calls);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Error, "listener broke "));
    }

    [Fact]
    public void A_bad_kcp_datagram_is_logged_with_the_engines_code_and_changes_nothing()
    {
        var bed = new UdpSessionBed();
        bed.Establish();
        // Three bytes cannot hold KCP's 24-byte segment header, so the engine answers TooShort.
        // The datagram's own header is valid, so the refusal comes from the engine and the session
        // stays open.
        bed.Feed(CMD_DAT, UdpSessionBed.NewSid, UdpSessionBed.Secret, 1, 2, 3);
        Assert.True(bed.Log.Contains(NetworkLogLevel.Error, $"UDP ikcp_input ret={(int)KcpResult.TooShort}"));
        Assert.Empty(bed.Read);
        Assert.Equal(STATE.ESTABLISHED, bed.Session.state);
    }
}
