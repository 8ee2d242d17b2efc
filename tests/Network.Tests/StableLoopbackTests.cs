/*
 * Exercises a client's stable connection against an in-process game server: the first handshake,
 * the reconnect attempts after a reset, and a connect whose handshake gets no answer. Stable
 * builds the Loopback, the session and the StableConnection they use; the caller disposes the
 * Loopback. Intervals and time-outs run on the time given to lo.Loop.Frame, so a test decides when
 * one expires, while a connect in flight needs real time.
 */
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

public class StableLoopbackTests
{
    /// <summary>
    /// Options passed by a caller replace the defaults whole, so StableConnection must be set
    /// again, and RecordMessages too if the test reads lo.Server.Received, which throws without it.
    /// </summary>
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
            // Checked before and after the frame, so a condition that already holds costs no
            // stepped time.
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
            // With no fault left pending, the split was really applied, so the id came from a
            // reply put together from several reads.
            Assert.Equal(0, lo.Server.Faults.Pending);
            Assert.True(lo.Loop.Log.Contains($"scp id:{sc.id} 握手成功"));
            session.Send(new rpc_server_echo { seq = 1, text = "x" });
            lo.Loop.Expect(() => replies == 1, "an echo reply");
            // One echo request with this text takes 10 bytes; the handshake adds nothing to the
            // stable stream's count.
            Assert.Equal(sc.sentLength, lo.Server.Received.Count * 10);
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
            // Refusal is switched on before the reset, or the first attempt could get through and
            // end the series.
            lo.Server.Faults.RefuseConnections = true;
            lo.Server.Faults.ResetConnections();
            lo.Loop.Expect(() => session.client.state == SocketBase.EState.TryReconnect, "the wait to reconnect");
            float lostAt = lo.Loop.Now;
            int logged = 0;
            StepUntil(lo, session, () =>
            {
                // The condition doubles as a sampler: attempts logged since the last check are
                // stamped with the loop's present time.
                int now = lo.Loop.Log.Count("次尝试重连");
                while (logged < now)
                {
                    attempts.Add(lo.Loop.Now);
                    logged++;
                }
                return error is not null;
            }, "onError after the last attempt", onlyWhileWaiting: true);

            // The tenth expiry gives up instead of trying, so a limit of 10 yields 9 attempts.
            Assert.Equal(9, lo.Loop.Log.Messages(NetworkLogLevel.Info).Count(m => m.Contains("次尝试重连")));
            Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "尝试重连次数已达 10 次，放弃尝试重连"));
            Assert.Equal(10054, Loopback.Code(error)); // the reset that broke the connection, not a later refusal
            Assert.False(error!.isPurposely);
            // Each attempt comes just over 2 s of stepped time after the transport began to wait again.
            var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
            // The 2 s must be exceeded: eight frames of 0.25 s make exactly 2.0 and start nothing,
            // the ninth makes 2.25.
            Assert.All(gaps, g => Assert.InRange(g, 2.2f, 2.3f));
            Assert.InRange(attempts[0] - lostAt, 2.2f, 2.3f);
            Assert.True(session.client.isDisposed);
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
            // Six frames make 3.0 s, which equals the time-out but does not exceed it. The state
            // stays Connecting after the text has gone out, because the handshake is part of the
            // connect.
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
}
