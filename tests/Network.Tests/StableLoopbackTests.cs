using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

public class StableLoopbackTests
{
    private static (Loopback lo, TestSession session, StableConnection sc) Stable(int ring = 1 << 18, GameServerOptions? options = null)
    {
        var lo = new Loopback(options ?? new GameServerOptions { StableConnection = true, RecordMessages = true });
        var sc = new StableConnection("zone-7", 3, ring);
        var session = lo.NewSession(stable: sc);
        return (lo, session, sc);
    }

    /// <summary>Runs frames of <paramref name="dt"/> while the transport is not busy connecting, until the condition holds.</summary>
    private static void StepUntil(Loopback lo, TestSession session, Func<bool> condition, string what, float dt = 0.25f, double timeoutSeconds = 20, Func<string>? state = null, Action? everyStep = null, bool onlyWhileWaiting = false)
    {
        lo.Loop.Expect(() =>
        {
            if (condition()) return true;
            // A reconnect in flight needs real time; the clock only moves while the transport waits.
            var current = session.client!.state;
            if (onlyWhileWaiting ? current == SocketBase.EState.TryReconnect : current != SocketBase.EState.Connecting)
            {
                everyStep?.Invoke();
                lo.Loop.Frame(dt);
            }
            return condition();
        }, what, timeoutSeconds, describe: state);
    }

    [Fact]
    public void The_handshake_assigns_an_id_and_a_reply_split_over_reads_is_collected()
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            lo.Server.Faults.Add(Fault.SplitHandshakeReply());
            int replies = 0;
            session.Listen<echo_result>(2, _ => replies++);
            lo.Connect(session);
            Assert.NotEqual(0, sc.id);
            Assert.Equal(0, lo.Server.Faults.Pending);
            Assert.True(lo.Loop.Log.Contains($"scp id:{sc.id} 握手成功"));
            session.Send(new rpc_server_echo { seq = 1, text = "x" });
            lo.Loop.Expect(() => replies == 1, "an echo reply");
            Assert.Equal(sc.sentLength, lo.Server.Received.Count * 10);
        }
    }

    [Fact]
    public void A_thousand_messages_each_way_survive_two_kills_exactly_once_and_in_order()
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            var seen = new List<int>();
            session.Listen<echo_result>(2, m => seen.Add(m.seq));
            int reconnected = 0;
            int seenAtReconnect = -1;
            sc.onReconnected = socket =>
            {
                Assert.Equal(lo.Loop.ThreadId, Environment.CurrentManagedThreadId);
                Assert.Same(session.client, socket);
                // The second kill cuts the server's output instead of its input.
                if (++reconnected == 1)
                {
                    seenAtReconnect = seen.Count;
                    lo.Server.Faults.Add(Fault.CloseAfterSent(7_000));
                }
            };
            int tried = 0;
            sc.onTryReconnect = (_, e) => tried++;
            lo.Connect(session);
            lo.Server.Faults.Add(Fault.CloseAfterReceived(6_000));

            int sent = 0;
            StepUntil(lo, session, () => seen.Count >= 1000 && reconnected >= 2, "1,000 replies and two reconnects",
                everyStep: () =>
                {
                    // A window of 40 unanswered messages keeps the stream flowing across many reads, so the kills land mid-stream.
                    for (; sent < 1000 && sent - seen.Count < 40; sent++) session.Send(new rpc_server_echo { seq = sent, text = "payload-" + sent });
                },
                state: () => $"sent {sent}, seen {seen.Count}, reconnected {reconnected}, server got {lo.Server.Received.Count}, state {session.client!.state}, sc sent {sc.sentLength} received {sc.receivedLength} dropped {sc.droppedLength}, server errors {lo.Server.CheckByteErrors}/{lo.Server.ProtocolErrors}, faults pending {lo.Server.Faults.Pending}, connections {lo.Server.ConnectionsAccepted}, seen at reconnect {seenAtReconnect}");

            Assert.Equal(Enumerable.Range(0, 1000), seen);
            var arrived = lo.Server.Received.Where(m => m.PtoId == lo.Server.Protocol.EchoRequest).Select(m => m.Seq);
            Assert.Equal(Enumerable.Range(0, 1000), arrived);
            Assert.Equal(2, reconnected);
            Assert.Equal(2, tried);
            Assert.Equal(2, lo.Server.ReconnectsAccepted);
            Assert.Equal(0, lo.Server.CheckByteErrors);
            Assert.Equal(0, sc.droppedLength);
            Assert.True(lo.Loop.Log.Contains("重连握手成功"));
        }
    }

    [Fact]
    public void Reconnect_attempts_come_every_two_seconds_until_the_limit_then_the_first_error_is_reported()
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            NetworkException? error = null;
            session.client!.onError += e => error = e;
            var attempts = new List<float>();
            lo.Connect(session);
            lo.Server.Faults.RefuseConnections = true;
            lo.Server.Faults.ResetConnections();
            lo.Loop.Expect(() => session.client.state == SocketBase.EState.TryReconnect, "the wait to reconnect");
            float lostAt = lo.Loop.Now;
            int logged = 0;
            StepUntil(lo, session, () =>
            {
                int now = lo.Loop.Log.Count("次尝试重连");
                while (logged < now)
                {
                    attempts.Add(lo.Loop.Now);
                    logged++;
                }
                return error is not null;
            }, "onError after the last attempt", onlyWhileWaiting: true);

            Assert.Equal(9, lo.Loop.Log.Messages(NetworkLogLevel.Info).Count(m => m.Contains("次尝试重连")));
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "尝试重连次数已达 10 次，放弃尝试重连"));
            Assert.Equal(10054, Loopback.Code(error)); // the reset that broke the connection, not a later refusal
            Assert.False(error!.isPurposely);
            // Each attempt comes just over 2 s of stepped time after the transport began to wait again.
            var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
            Assert.All(gaps, g => Assert.InRange(g, 2.2f, 2.3f));
            Assert.InRange(attempts[0] - lostAt, 2.2f, 2.3f);
            Assert.True(session.client.isDisposed);
        }
    }

    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    [InlineData(404)]
    public void A_refused_reconnect_ends_in_onError_with_the_original_error(int status)
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            NetworkException? error = null;
            session.client!.onError += e => error = e;
            lo.Connect(session);
            lo.Server.Faults.Add(Fault.RejectReconnect(status));
            lo.Server.Faults.ResetConnections();
            StepUntil(lo, session, () => error is not null, "onError");
            Assert.Equal(10054, Loopback.Code(error));
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "重连握手失败"));
            Assert.Equal(1, lo.Loop.Log.Count("次尝试重连"));
        }
    }

    [Theory]
    [InlineData(0L)]     // the server claims nothing arrived: more to replay than the ring holds
    [InlineData(1_000_000L)] // the server claims more than was sent: a negative replay
    public void An_impossible_replay_gives_up_at_once(long reportedReceived)
    {
        var (lo, session, sc) = Stable(ring: 64);
        using (lo)
        {
            NetworkException? error = null;
            session.client!.onError += e => error = e;
            int replies = 0;
            session.Listen<echo_result>(2, _ => replies++);
            lo.Connect(session);
            for (int i = 0; i < 20; i++) session.Send(new rpc_server_echo { seq = i, text = "0123456789" });
            lo.Loop.Expect(() => replies == 20, "20 echo replies");
            Assert.True(sc.sentLength > 64);
            lo.Server.Faults.Add(Fault.ReconnectReply(reportedReceived));
            lo.Server.Faults.ResetConnections();
            StepUntil(lo, session, () => error is not null, "onError");
            Assert.Equal(10054, Loopback.Code(error));
            Assert.Equal(1, lo.Loop.Log.Count("次尝试重连"));
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "无法重发"));
        }
    }

    [Fact]
    public void A_handshake_that_never_answers_times_the_connect_out_with_10060()
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            sc.reconnectMaxTimes = 1; // no attempt after the time-out: give up at the first expiry
            lo.Server.Faults.Stall();
            NetworkException? error = null;
            session.client!.onError += e => error = e;
            session.client.SetConnectTimeout(3f);
            session.Connect(lo.Server.Address);
            lo.Loop.Expect(() => lo.Loop.Log.Contains("发送握手"), "the connect text to go out");
            for (int i = 0; i < 6; i++) lo.Loop.Frame(0.5f);
            Assert.Null(error);
            Assert.Equal(SocketBase.EState.Connecting, session.client.state);
            lo.Loop.Frame(0.5f); // 3.5 s
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "连接超时, 尝试重新连接"));
            Assert.Equal(SocketBase.EState.TryReconnect, session.client.state);
            StepUntil(lo, session, () => error is not null, "onError", dt: 0.5f);
            Assert.Equal(10060, Loopback.Code(error));
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "尝试重连次数已达 1 次，放弃尝试重连"));
        }
    }

    [Fact]
    public void Frames_sent_while_waiting_to_reconnect_are_kept_and_replayed()
    {
        var (lo, session, sc) = Stable();
        using (lo)
        {
            var seen = new List<int>();
            session.Listen<echo_result>(2, m => seen.Add(m.seq));
            lo.Connect(session);
            lo.Server.Faults.ResetConnections();
            lo.Loop.Expect(() => session.client!.state == SocketBase.EState.TryReconnect, "the wait to reconnect");
            for (int i = 0; i < 5; i++) session.Send(new rpc_server_echo { seq = i });
            lo.Loop.Expect(() => sc.droppedLength > 0 && sc.droppedLength == sc.sentLength, "the frames to be kept");
            StepUntil(lo, session, () => seen.Count == 5, "the replayed frames' replies");
            Assert.Equal(Enumerable.Range(0, 5), seen);
            Assert.Equal(0, sc.droppedLength);
        }
    }
}
