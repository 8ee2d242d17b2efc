/*
 * Follows a stable session on the server's side after its connection is lost: how long it is kept,
 * what a returning client gets back, and how much storage its replay ring holds. Two clocks run
 * apart: the server's expiry follows the SteppedTimeProvider, moved by clock.Advance, and the
 * client's reconnect interval follows the frame times given to lo.Loop.Frame. The expiry test
 * therefore loses the connection, moves the server's clock, and only then lets StepUntil run
 * frames until the client tries again.
 */
using System.Text.RegularExpressions;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The game server's side of stable sessions over time: expiry after the client's reconnect window, and replay rings that grow as they fill.</summary>
public class StableSessionLifetimeTests
{
    /// <summary>
    /// serverRing is the limit of the server's ring, 1 MiB by default; the client has a ring of 256
    /// KiB whatever is passed. The caller disposes the Loopback.
    /// </summary>
    private static (Loopback lo, TestSession session, StableConnection sc) Stable(SteppedTimeProvider clock, int serverRing = 1 << 20)
    {
        var lo = new Loopback(new GameServerOptions { StableConnection = true, Clock = clock, ReplayRingBytes = serverRing });
        var sc = new StableConnection("zone-7", 3, 1 << 18);
        var session = lo.NewSession(stable: sc);
        return (lo, session, sc);
    }

    /// <summary>Runs frames of <paramref name="dt"/> while no connect is in flight (it needs real time), until the condition holds.</summary>
    private static void StepUntil(Loopback lo, TestSession session, Func<bool> condition, string what, float dt = 0.25f, Action? everyStep = null)
    {
        lo.Loop.Expect(() =>
        {
            if (condition()) return true;
            if (session.client!.state != SocketBase.EState.Connecting)
            {
                everyStep?.Invoke();
                lo.Loop.Frame(dt);
            }
            return condition();
        }, what, timeoutSeconds: 20, describe: () => $"state {session.client!.state}, server sessions {lo.Server.StableSessions}, accepted {lo.Server.ReconnectsAccepted}, refused {lo.Server.ReconnectsRefused}");
    }

    /// <summary>
    /// Returns only once the server too has no open connection. The expiry counts for a session
    /// without one, so a clock step made earlier could fall in a time when the server still held
    /// it.
    /// </summary>
    private static void LoseTheConnection(Loopback lo, TestSession session)
    {
        lo.Server.Faults.ResetConnections();
        lo.Loop.Expect(() => session.client!.state == SocketBase.EState.TryReconnect && lo.Server.OpenConnections == 0, "both sides to see the connection go");
    }

    [Fact]
    public void The_default_expiry_is_the_clients_reconnect_window()
    {
        var client = new StableConnection("zone-7", 3, 0);
        var window = TimeSpan.FromSeconds(client.reconnectIntervalSec * client.reconnectMaxTimes);
        Assert.Equal(TimeSpan.FromSeconds(20), window);
        // The two defaults live in different classes and have to change together: with a shorter
        // expiry the server would drop a session whose client is still trying to return.
        Assert.Equal(window, new GameServerOptions().StableSessionExpiry);
    }

    [Theory]
    [InlineData(-1, true)]  // a second inside the window: the session resumes and the frames kept meanwhile are replayed
    [InlineData(1, false)]  // a second past it: the reconnect is answered as for an unknown id
    public void A_session_without_a_connection_is_kept_for_the_window_and_then_dropped(int secondsPastWindow, bool resumes)
    {
        var clock = new SteppedTimeProvider();
        var (lo, session, sc) = Stable(clock);
        using (lo)
        {
            var seen = new List<int>();
            session.Listen<echo_result>(2, m => seen.Add(m.seq));
            NetworkException? error = null;
            session.client!.onError += e => error = e;
            lo.Connect(session);
            session.Send(new rpc_server_echo { seq = 0, text = "before" });
            lo.Loop.Expect(() => seen.Count == 1, "the first echo");
            Assert.Equal(1, lo.Server.StableSessions);

            LoseTheConnection(lo, session);
            for (int i = 1; i <= 5; i++) session.Send(new rpc_server_echo { seq = i, text = "while away" });
            lo.Loop.Expect(() => sc.droppedLength > 0, "the frames to be kept for the replay");
            // One jump to 19 s or 21 s after the loss. The client's loop gets no time from it, so
            // its first attempt comes about 2 s of frames later, when the server's clock already
            // stands on the chosen side of the window.
            clock.Advance(lo.Server.Options.StableSessionExpiry + TimeSpan.FromSeconds(secondsPastWindow));

            // Either outcome ends the wait, so a wrong one fails at the assertions below and not
            // at the time-out.
            StepUntil(lo, session, () => seen.Count == 6 || error is not null, resumes ? "the replayed echoes" : "onError");
            if (resumes)
            {
                Assert.Null(error);
                // One echo from before the loss and five from the frames sent during it, in order
                // and without repeats.
                Assert.Equal(Enumerable.Range(0, 6), seen);
                Assert.Equal(1, lo.Server.ReconnectsAccepted);
                Assert.Equal(1, lo.Server.StableSessions);
                Assert.Equal(0, lo.Server.StableSessionsExpired);
                Assert.Equal(0, sc.droppedLength);
            }
            else
            {
                // The client ends the transport with the error that broke the connection, as for any refused reconnect.
                Assert.Equal(10054, Loopback.Code(error));
                Assert.True(session.client.isDisposed);
                Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "重连握手失败"));
                Assert.True(lo.Loop.Log.Contains($"reconnect of {sc.id} refused with 404"));
                Assert.Equal([0], seen);
                Assert.Equal(0, lo.Server.ReconnectsAccepted);
                Assert.Equal(1, lo.Server.ReconnectsRefused);
                Assert.Equal(0, lo.Server.StableSessions);
                Assert.Equal(1, lo.Server.StableSessionsExpired);
                // Null and not 0: the session is gone together with its ring, whereas a known
                // session that has kept nothing gives 0.
                Assert.Null(lo.Server.ReplayRingAllocated(sc.id));
            }
        }
    }

    [Fact]
    public void The_sweep_drops_sessions_nobody_came_back_for_and_keeps_connected_ones_however_long()
    {
        var clock = new SteppedTimeProvider();
        var lo = new Loopback(new GameServerOptions { StableConnection = true, Clock = clock });
        using (lo)
        {
            var gone = lo.NewSession(stable: new StableConnection("zone-7", 3, 1 << 16));
            var stayer = new StableConnection("zone-7", 3, 1 << 16);
            var staying = lo.NewSession(stable: stayer);
            int replies = 0;
            staying.Listen<echo_result>(2, _ => replies++);
            lo.Connect(gone);
            lo.Connect(staying);
            // One timer sweeps for both sessions.
            Assert.Equal(1, clock.ActiveTimers);
            Assert.Equal(2, lo.Server.StableSessions);

            gone.client!.Dispose();
            lo.Loop.Expect(() => lo.Server.OpenConnections == 1, "the server to see one connection go");
            // Exactly 20 s is still inside the window; a session has to be away for longer to be
            // dropped.
            clock.Advance(lo.Server.Options.StableSessionExpiry);
            Assert.Equal(2, lo.Server.StableSessions); // not longer than the expiry yet
            // The server's own timer does the sweep: no reconnect, no call from outside.
            clock.Advance(lo.Server.Options.StableSessionExpiry);
            // At 40 s the lost session is past the window. The other is as old but stayed
            // connected, and age alone does not count.
            Assert.Equal(1, lo.Server.StableSessions);
            Assert.Equal(1, lo.Server.StableSessionsExpired);
            Assert.True(lo.Loop.Log.Contains("expired after 20 s without a connection"));
            Assert.Equal(0, lo.Server.ExpireStableSessions());

            staying.Send(new rpc_server_echo { seq = 1, text = "still here" });
            lo.Loop.Expect(() => replies == 1, "the connected session's echo");
            Assert.NotNull(lo.Server.ReplayRingAllocated(stayer.id));
        }
        Assert.Equal(0, clock.ActiveTimers); // the sweep stops with the server
    }

    [Fact]
    public void A_sessions_replay_ring_takes_storage_as_it_fills_up_to_its_limit()
    {
        var clock = new SteppedTimeProvider();
        var (lo, session, sc) = Stable(clock);
        using (lo)
        {
            int done = -1;
            int echoes = 0;
            session.Listen<echo_result>(2, _ => echoes++);
            session.Listen<push_message>(4, _ => { });
            session.Listen<push_done>(5, m => done = m.count);
            lo.Connect(session);
            Assert.Equal(0, lo.Server.ReplayRingAllocated(sc.id)); // the handshake reply is not kept

            session.Send(new rpc_server_echo { seq = 1, text = "hello" });
            lo.Loop.Expect(() => echoes == 1, "an echo");
            Assert.Equal(ReplayRing.FirstAllocation, lo.Server.ReplayRingAllocated(sc.id)); // far below the 1 MiB limit

            session.Send(new rpc_server_push { count = 100, size = 1000 });
            lo.Loop.Expect(() => done == 100, "about 100 KB pushed");
            // A little over 100,000 bytes have been sent in total: too many for 64 KiB (65,536),
            // few enough for 128 KiB (131,072).
            Assert.Equal(128 * 1024, lo.Server.ReplayRingAllocated(sc.id));

            done = -1;
            session.Send(new rpc_server_push { count = 3000, size = 1000 });
            lo.Loop.Expect(() => done == 3000, "about 3 MB pushed", timeoutSeconds: 30);
            // About 3,000,000 bytes went through, yet the storage stops at the limit of 1,048,576,
            // so older bytes have been overwritten.
            Assert.Equal(1 << 20, lo.Server.ReplayRingAllocated(sc.id));
        }
    }

    [Fact]
    public void A_replay_from_a_ring_that_grew_and_wrapped_is_exact()
    {
        const int ring = 64 * 1024;
        const int requests = 30;
        var clock = new SteppedTimeProvider();
        var (lo, session, sc) = Stable(clock, serverRing: ring);
        using (lo)
        {
            var pushed = new List<(int request, int seq)>();
            int request = 0;
            int done = 0;
            bool wrong = false;
            session.Listen<push_message>(4, m =>
            {
                // done is the number of requests finished so far, so a message is filed under the
                // request it answers. A lost, repeated or late message breaks the sequence
                // compared at the end.
                pushed.Add((done, m.seq));
                wrong |= m.payload != new string('p', 1000);
            });
            session.Listen<push_done>(5, m =>
            {
                wrong |= m.count != 10;
                done++;
            });
            int reconnected = 0;
            sc.onReconnected = _ => reconnected++;
            lo.Connect(session);
            // Each request is answered by one flush of about 10 KB; the cut lands in the middle of the 20th, long
            // after the ring reached its limit and began to overwrite itself.
            lo.Server.Faults.Add(Fault.CloseAfterSent(200_001));
            StepUntil(lo, session, () => done == requests, $"{requests} pushes of 10 messages",
                everyStep: () =>
                {
                    // One request is under way at a time and none is sent during the outage. What
                    // the client may still lack thus stays near one flush of 10 KB, well within
                    // the 64 KiB ring; thirty requests at once could leave about 300 KB
                    // outstanding, more than the ring can replay.
                    if (request == done && request < requests && session.client!.state == SocketBase.EState.Connected)
                    {
                        session.Send(new rpc_server_push { count = 10, size = 1000 });
                        request++;
                    }
                });

            Assert.False(wrong);
            // 300 pairs: (0, 0) to (0, 9), then (1, 0), and so on up to (29, 9).
            Assert.Equal(Enumerable.Range(0, requests).SelectMany(r => Enumerable.Range(0, 10).Select(s => (r, s))), pushed);
            Assert.Equal(1, reconnected);
            Assert.Equal(1, lo.Server.ReconnectsAccepted);
            Assert.Equal(ring, lo.Server.ReplayRingAllocated(sc.id));
            var resumed = Regex.Match(string.Join("\n", lo.Loop.Log.Lines.Select(l => l.Message)), @"resumed \(index 1, replayed (\d+) bytes\)");
            Assert.True(resumed.Success, lo.Loop.Log.Dump());
            // The cut came inside a flush, so something had to be replayed, and it cannot be more
            // than the ring holds.
            Assert.InRange(int.Parse(resumed.Groups[1].Value), 1, ring);
            // More than 131,072 bytes received means over twice the ring's size went through it,
            // so it must have wrapped.
            Assert.True(sc.receivedLength > 2 * ring);
        }
    }

    /// <summary>
    /// The default options leave recording off. Received then throws and names the option, so a
    /// test that forgot it cannot mistake an unrecorded message for one that never arrived.
    /// </summary>
    [Fact]
    public void Reading_what_arrived_without_recording_is_an_error()
    {
        using var lo = new Loopback();
        Assert.False(lo.Server.Options.RecordMessages);
        var e = Assert.Throws<InvalidOperationException>(() => lo.Server.Received);
        Assert.Contains("RecordMessages", e.Message);
    }
}
