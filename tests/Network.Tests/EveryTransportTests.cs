/*
 * Runs the same session scenarios over each transport and mode against a real server held by a
 * TransportBed. A test creates a bed, registers its listeners, connects, sends, and then drives
 * the bed's loop until a condition holds or time runs out. Listener callbacks fill local lists and
 * counters, which are compared with what was sent and with the server's own counts. The stable
 * modes also get faults injected at the server, to check that a lost connection is resumed without
 * loss or repetition, or given up with the original error.
 */
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>What every transport owes the session, run over TCP, TLS, ws and wss (plain, compressed, stable and both) and UDP (plain and compressed) against the real game server.</summary>
public class EveryTransportTests
{
    public static TheoryData<Wire, Mode> Every => TransportBed.Every;

    public static TheoryData<Wire, Mode> EveryStable => TransportBed.EveryStable;

    /// <summary>
    /// Combines each stable case with three refusal statuses, so a rejected reconnect is tried with
    /// all of them on each transport.
    /// </summary>
    public static TheoryData<Wire, int> EveryStableRefusal => TransportBed.EveryStableWith(401, 403, 404);

    // 0: the server claims nothing arrived, more to replay than the ring holds; 1,000,000: more than was sent, a negative replay.
    public static TheoryData<Wire, long> EveryStableImpossibleReplay => TransportBed.EveryStableWith(0L, 1_000_000L);

    public static TheoryData<Wire, Mode> EveryStablePlain
    {
        get
        {
            var data = new TheoryData<Wire, Mode>();
            // Only the four stream transports are listed, each in plain stable mode without
            // compression.
            foreach (var wire in new[] { Wire.Tcp, Wire.Tls, Wire.Ws, Wire.Wss }) data.Add(wire, Mode.Stable);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Ten_thousand_messages_and_one_of_100_KB_each_way_arrive_whole_in_order_on_the_main_thread(Wire wire, Mode mode)
    {
        using var bed = new TransportBed(wire, mode);
        var session = bed.Session;
        var seen = new List<echo_result>();
        bool offThread = false;
        session.Listen<echo_result>(2, m =>
        {
            // Accumulates with |=, so a single callback on a wrong thread is remembered to the
            // end.
            offThread |= Environment.CurrentManagedThreadId != bed.Loop.ThreadId;
            seen.Add(m);
        });
        bed.Connect();
        // Texts of 0 to 79 bytes: compressed, bodies of 18 bytes and more carry bit 30.
        const int small = 10_000;
        // Letter and length both follow from i, so the expected text can be rebuilt later instead
        // of stored: message 27 is 27 times the letter b, and message 80 is empty.
        for (int i = 0; i < small; i++) session.Send(new rpc_server_echo { seq = i, text = new string((char)('a' + i % 26), i % 80) });
        string big = TransportBed.LetterNoise(100 * 1024, seed: 3);
        session.Send(new rpc_server_echo { seq = small, text = big });

        bed.Loop.Expect(() => seen.Count == small + 1, "10,001 echo replies", timeoutSeconds: 60, describe: () => $"{seen.Count} replies; server verified {bed.Server.MessagesVerified}");
        Assert.False(offThread);
        // Comparing the whole sequence catches a lost, repeated or reordered reply in one step.
        Assert.Equal(Enumerable.Range(0, small + 1), seen.Select(m => m.seq));
        for (int i = 0; i < small; i++) Assert.Equal(new string((char)('a' + i % 26), i % 80), seen[i].text);
        Assert.Equal(big, seen[small].text);
        Assert.Equal(small + 1, bed.Server.MessagesVerified);
        Assert.Equal(0, bed.Server.CheckByteErrors);
        Assert.Equal(0, bed.Server.ProtocolErrors);
        // The server's record is filtered by message id, so that only echo requests are compared
        // with the sequence sent.
        Assert.Equal(Enumerable.Range(0, small + 1), bed.Server.Received.Where(m => m.PtoId == bed.Server.Protocol.EchoRequest).Select(m => m.Seq));
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void A_push_of_ten_thousand_messages_arrives_whole_connecting_by_host_name(Wire wire, Mode mode)
    {
        using var bed = new TransportBed(wire, mode);
        int next = 0;
        int done = -1;
        bool wrong = false;
        bed.Session.Listen<push_message>(4, m =>
        {
            // next++ comes first in the condition, so it runs for each message whatever the
            // payload check says. That makes next both the expected number and the count of
            // arrivals.
            wrong |= m.seq != next++ || m.payload.Length != 100;
        });
        bed.Session.Listen<push_done>(5, m => done = m.count);
        // Uses the bed's host address in place of the default one, so the name has to be resolved
        // on the way to the server.
        bed.Connect(bed.HostAddress);
        bed.Session.Send(new rpc_server_push { count = 10_000, size = 100 });
        bed.Loop.Expect(() => done >= 0, "push_done", timeoutSeconds: 30);
        Assert.False(wrong);
        Assert.Equal(10_000, done);
        Assert.Equal(10_000, next);
    }

    [Theory]
    [MemberData(nameof(EveryStable))]
    public void A_thousand_messages_each_way_survive_two_kills_exactly_once_and_in_order(Wire wire, Mode mode)
    {
        using var bed = new TransportBed(wire, mode);
        var session = bed.Session;
        var sc = bed.Stable!;
        var seen = new List<int>();
        // Only the sequence number is kept: a replay that repeated or skipped a frame would show
        // up in this list.
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        int reconnected = 0, tried = 0;
        sc.onReconnected = socket =>
        {
            Assert.Equal(bed.Loop.ThreadId, Environment.CurrentManagedThreadId);
            Assert.Same(session.client, socket);
            // The second kill cuts the server's output instead of its input.
            if (++reconnected == 1) bed.Server.Faults.Add(Fault.CloseAfterSent(7_000));
        };
        sc.onTryReconnect = (_, e) =>
        {
            // The exception has to mark the loss as not purposeful, which separates a cut
            // connection from a close the client asked for.
            Assert.False(e!.isPurposely);
            tried++;
        };
        bed.Connect();
        // Armed only after the connection is up. The other kill is added from within the first
        // reconnect, so the two cuts cannot hit the same connection.
        bed.Server.Faults.Add(Fault.CloseAfterReceived(6_000));

        int sent = 0;
        // The server counts a resume once its replay is out, which may come after the last reply has arrived.
        bed.StepUntil(() => seen.Count >= 1000 && reconnected >= 2 && bed.Server.ReconnectsAccepted >= 2, "1,000 replies and two reconnects",
            everyStep: () =>
            {
                // A window of 40 unanswered messages keeps both directions busy across many reads, so the kills land mid-stream.
                for (; sent < 1000 && sent - seen.Count < 40; sent++) session.Send(new rpc_server_echo { seq = sent, text = "payload-" + sent });
            },
            state: () => $"sent {sent}, seen {seen.Count}, reconnected {reconnected}, server got {bed.Server.Received.Count}, state {session.client!.state}, sc sent {sc.sentLength} received {sc.receivedLength} dropped {sc.droppedLength}, server errors {bed.Server.CheckByteErrors}/{bed.Server.ProtocolErrors}, faults pending {bed.Server.Faults.Pending}, connections {bed.Server.ConnectionsAccepted}");

        Assert.Equal(Enumerable.Range(0, 1000), seen);
        Assert.Equal(Enumerable.Range(0, 1000), bed.Server.Received.Where(m => m.PtoId == bed.Server.Protocol.EchoRequest).Select(m => m.Seq));
        Assert.Equal(2, reconnected);
        Assert.Equal(2, tried);
        Assert.Equal(2, bed.Server.ReconnectsAccepted);
        // The first connection plus one for each of the two resumes; a higher number would mean an
        // extra attempt.
        Assert.Equal(3, bed.Server.ConnectionsAccepted);
        Assert.Equal(2, bed.Reconnects);
        Assert.Equal(0, bed.Server.CheckByteErrors);
        // Back at zero, the counter shows that nothing kept during an outage is still waiting to
        // be replayed.
        Assert.Equal(0, sc.droppedLength);
        Assert.True(bed.Loop.Log.Contains("重连握手成功"));
    }

    [Theory]
    [MemberData(nameof(EveryStableRefusal))]
    public void A_refused_reconnect_ends_in_onError_with_the_original_error(Wire wire, int status)
    {
        using var bed = new TransportBed(wire, Mode.Stable);
        NetworkException? error = null;
        bed.Session.client!.onError += e => error = e;
        bed.Connect();
        // The refusal must be in place before the connections are reset, because the reset is what
        // sets off the reconnect.
        bed.Server.Faults.Add(Fault.RejectReconnect(status));
        bed.Server.Faults.ResetConnections();
        bed.StepUntil(() => error is not null, "onError");

        bed.AssertTheReset(error);
        Assert.True(bed.Loop.Log.Contains(NetworkLogLevel.Warning, "重连握手失败"));
        // One attempt only: a refusal by the server is final and is not retried.
        Assert.Equal(1, bed.Loop.Log.Count("次尝试重连"));
        Assert.True(bed.Session.client.isDisposed);
    }

    [Theory]
    [MemberData(nameof(EveryStableImpossibleReplay))]
    public void An_impossible_replay_gives_up_at_once_instead_of_staying_connecting(Wire wire, long reportedReceived)
    {
        // The small ring is what makes a full replay impossible. Twenty texts of ten bytes already
        // exceed its 64 bytes, so a server claiming to have received nothing asks for data that
        // has been overwritten.
        using var bed = new TransportBed(wire, Mode.Stable, ring: 64);
        var session = bed.Session;
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        int replies = 0;
        session.Listen<echo_result>(2, _ => replies++);
        bed.Connect();
        for (int i = 0; i < 20; i++) session.Send(new rpc_server_echo { seq = i, text = "0123456789" });
        bed.Loop.Expect(() => replies == 20, "20 echo replies");
        // Guards the setup: with 64 bytes or fewer sent, the ring could still serve the replay and
        // the case would prove nothing.
        Assert.True(bed.Stable!.sentLength > 64);
        bed.Server.Faults.Add(Fault.ReconnectReply(reportedReceived));
        bed.Server.Faults.ResetConnections();
        bed.StepUntil(() => error is not null, "onError");

        bed.AssertTheReset(error);
        Assert.True(bed.Loop.Log.Contains(NetworkLogLevel.Warning, "无法重发"));
        Assert.Equal(1, bed.Loop.Log.Count("次尝试重连"));
        Assert.True(session.client.isDisposed);
        // The client must end up disconnected, not remain in a connecting state that nothing would
        // ever finish.
        Assert.Equal(SocketBase.EState.Disconnected, session.client.state);
    }

    [Theory]
    [MemberData(nameof(EveryStablePlain))]
    public void Frames_sent_while_waiting_to_reconnect_are_kept_and_replayed(Wire wire, Mode mode)
    {
        using var bed = new TransportBed(wire, mode);
        var session = bed.Session;
        var sc = bed.Stable!;
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        bed.Connect();
        bed.Server.Faults.ResetConnections();
        // Sending starts only once the client is waiting to reconnect, so none of the five frames
        // can leave over the old connection.
        bed.Loop.Expect(() => session.client!.state == SocketBase.EState.TryReconnect, "the wait to reconnect");
        for (int i = 0; i < 5; i++) session.Send(new rpc_server_echo { seq = i });
        // No message was sent before the reset, so the kept bytes must equal all bytes sent. The
        // test for more than zero stops 0 == 0 from passing before the frames are processed.
        bed.Loop.Expect(() => sc.droppedLength > 0 && sc.droppedLength == sc.sentLength, "the frames to be kept");
        bed.StepUntil(() => seen.Count == 5, "the replayed frames' replies");
        Assert.Equal(Enumerable.Range(0, 5), seen);
        Assert.Equal(0, sc.droppedLength);
    }
}
