/*
 * Runs two KCP engines against each other over a simulated link that loses, delays, duplicates and
 * reorders datagrams, and checks that the same list of messages arrives whole and in order in both
 * directions. RunWorkload drives everything on a simulated clock: each tick it queues messages,
 * updates both engines, delivers the datagrams that are due, then adds 10 ms. An engine's output
 * callback puts datagrams into Link, and Link.Deliver hands them to the Peer at the other end. One
 * seeded Random serves both the messages and the link, so adding or moving a draw changes what
 * each seed produces.
 */
using Xunit.Abstractions;

namespace Kcp.Tests;

public sealed class LossyLinkTests(ITestOutputHelper log)
{
    public enum Profile
    {
        /// <summary>The UDP transport's settings: no-delay, 10 ms interval, fast resend 2, no congestion window, min RTO 30.</summary>
        LowLatency,

        /// <summary>The engine's defaults: 100 ms interval, doubling time-outs, congestion control on.</summary>
        Defaults,
    }

    [Theory]
    [InlineData(0.0, Profile.LowLatency, 1)]
    [InlineData(0.15, Profile.LowLatency, 2)]
    [InlineData(0.15, Profile.LowLatency, 3)]
    [InlineData(0.0, Profile.Defaults, 4)]
    [InlineData(0.15, Profile.Defaults, 5)]
    public void ManySmallMessagesAndOneLargeArriveIntactAndInOrderBothWays(double loss, Profile profile, int seed)
    {
        // 5 to 60 ms each way reorders freely; 5% of datagrams arrive twice.
        Run run = RunWorkload(loss, profile, seed, duplicate: 0.05, minDelayMs: 5, maxDelayMs: 60);

        // Rows without loss claim nothing about resends, because reordering alone may or may not
        // cause some.
        if (loss > 0)
        {
            Assert.True(run.A.Engine.TimeoutRetransmissions + run.A.Engine.FastRetransmissions > 0, "loss should have forced resends");
        }
    }

    [Theory]
    [InlineData(Profile.LowLatency)]
    [InlineData(Profile.Defaults)]
    public void ASteadyCleanLinkNeedsNoResends(Profile profile)
    {
        // Random.Next excludes its upper bound, so 20 and 21 give every datagram a delay of
        // exactly 20 ms. Datagrams due in the same tick are still shuffled.
        Run run = RunWorkload(0, profile, seed: 6, duplicate: 0, minDelayMs: 20, maxDelayMs: 21);

        Assert.Equal(0, run.A.Engine.TimeoutRetransmissions + run.A.Engine.FastRetransmissions);
        Assert.Equal(0, run.B.Engine.TimeoutRetransmissions + run.B.Engine.FastRetransmissions);
    }

    private Run RunWorkload(double loss, Profile profile, int seed, double duplicate, int minDelayMs, int maxDelayMs)
    {
        var rng = new Random(seed);
        var link = new Link(rng, loss, duplicate, minDelayMs, maxDelayMs);
        // Counting up in tens from here, the clock reads 9 after 301 ticks (3,010 ms).
        uint now = uint.MaxValue - 3000; // the clock wraps early in the run
        // Both engines need the same conversation id. The lambdas capture the variable now, not
        // its value, so a datagram is scheduled from the clock at the moment it leaves.
        var a = new Peer(new KcpEngine(0xA1B2C3D4, d => link.Send(toB: true, d, now)));
        var b = new Peer(new KcpEngine(0xA1B2C3D4, d => link.Send(toB: false, d, now)));
        Configure(a.Engine, profile);
        Configure(b.Engine, profile);

        List<byte[]> workload = Workload(rng);
        int sentByA = 0;
        int sentByB = 0;
        // Counted in simulated time: a stalled transfer leaves the loop and fails the assertions
        // below instead of hanging.
        const int simulatedLimitMs = 600_000;
        int elapsed = 0;
        // Runs on until the last acknowledgements have landed too.
        while ((a.Received.Count < workload.Count || b.Received.Count < workload.Count
                || a.Engine.WaitSendCount > 0 || b.Engine.WaitSendCount > 0) && elapsed < simulatedLimitMs)
        {
            // Messages trickle in a few per tick, like a game sending as it plays.
            for (int i = 0; i < 3 && sentByA < workload.Count; i++)
            {
                Assert.Equal(KcpResult.Ok, a.Engine.Send(workload[sentByA++]));
            }

            for (int i = 0; i < 3 && sentByB < workload.Count; i++)
            {
                Assert.Equal(KcpResult.Ok, b.Engine.Send(workload[sentByB++]));
            }

            // Updating before delivering means a datagram sent in this tick arrives in a later
            // one. Delays round up to whole ticks: 5 ms is delivered after 10.
            a.Engine.Update(now);
            b.Engine.Update(now);
            link.Deliver(now, a, b);
            now += 10;
            elapsed += 10;
        }

        // Logged before the assertions, so a failing run still shows its figures.
        log.WriteLine(FormattableString.Invariant(
            $"simulated {elapsed} ms; A resent {a.Engine.TimeoutRetransmissions} by time-out, {a.Engine.FastRetransmissions} fast; link dropped {link.Dropped} of {link.Offered}"));
        // Comparing counts first reports missing or doubled messages plainly and keeps the
        // indexing below in range.
        Assert.Equal(workload.Count, b.Received.Count);
        Assert.Equal(workload.Count, a.Received.Count);
        for (int i = 0; i < workload.Count; i++)
        {
            Assert.Equal(workload[i], b.Received[i]);
            Assert.Equal(workload[i], a.Received[i]);
        }

        // The loop can also end at the time limit, so this confirms that no sent data is still
        // waiting for an acknowledgement.
        Assert.Equal(0, a.Engine.WaitSendCount);
        Assert.Equal(0, b.Engine.WaitSendCount);
        return new Run(a, b);
    }

    private sealed record Run(Peer A, Peer B);

    /// <summary>
    /// Defaults falls through untouched, so that profile runs on whatever a new engine starts with.
    /// </summary>
    private static void Configure(KcpEngine engine, Profile profile)
    {
        if (profile == Profile.LowLatency)
        {
            engine.SetWindowSize(32, 128);
            engine.SetNoDelay(true, 10, 2, true);
            engine.MinRtoMs = 30;
        }
    }

    private static List<byte[]> Workload(Random rng)
    {
        var messages = new List<byte[]>();
        for (int i = 0; i < 500; i++)
        {
            // 1 to 200 bytes. The length must not be 0, because Send refuses an empty message.
            var small = new byte[1 + rng.Next(200)];
            rng.NextBytes(small);
            messages.Add(small);
            if (i == 250)
            {
                // 102,400 bytes need 88 fragments at the default segment size of 1,176, which
                // stays within the receive window of 128. A message has to be complete before it
                // can be received, so one larger than the window would never get through.
                var large = new byte[100 * 1024];
                rng.NextBytes(large);
                messages.Add(large);
            }
        }

        return messages;
    }

    private sealed class Peer(KcpEngine engine)
    {
        /// <summary>
        /// Reused for every message, so it must be larger than the largest one in the workload (100
        /// KiB).
        /// </summary>
        private readonly byte[] buffer = new byte[200 * 1024];

        public KcpEngine Engine { get; } = engine;

        public List<byte[]> Received { get; } = new();

        public void Input(byte[] datagram)
        {
            Assert.Equal(KcpResult.Ok, Engine.Input(datagram));
            int size;
            // One datagram can complete several messages when it fills a gap, so this drains until
            // PeekSize reports nothing ready (-1).
            while ((size = Engine.PeekSize()) > 0)
            {
                Assert.Equal(size, Engine.Receive(buffer));
                // A range on an array copies, so the next Receive cannot overwrite a stored
                // message.
                Received.Add(buffer[..size]);
            }
        }
    }

    /// <summary>Drops, delays (and so reorders) and duplicates datagrams in both directions.</summary>
    private sealed class Link(Random rng, double loss, double duplicate, int minDelayMs, int maxDelayMs)
    {
        /// <summary>
        /// At is an absolute clock value and may already have wrapped past zero.
        /// </summary>
        private readonly List<(uint At, bool ToB, byte[] Data)> inFlight = new();

        public int Offered { get; private set; }

        public int Dropped { get; private set; }

        public void Send(bool toB, ReadOnlySpan<byte> datagram, uint now)
        {
            Assert.True(datagram.Length <= KcpEngine.DefaultMtu);
            Offered++;
            if (rng.NextDouble() < loss)
            {
                Dropped++;
                return;
            }

            // The span is only lent for the duration of the callback, so the bytes must be copied
            // to outlive it.
            byte[] copy = datagram.ToArray();
            inFlight.Add((now + (uint)rng.Next(minDelayMs, maxDelayMs), toB, copy));
            // The second copy draws its own delay, so it can overtake the first.
            if (rng.NextDouble() < duplicate)
            {
                inFlight.Add((now + (uint)rng.Next(minDelayMs, maxDelayMs), toB, copy));
            }
        }

        /// <summary>
        /// Due times are compared through the signed difference, which survives the clock's wrap:
        /// at now = 9, a datagram due at uint.MaxValue - 5 gives 15 and is due, while a plain
        /// comparison would hold it back.
        /// </summary>
        public void Deliver(uint now, Peer a, Peer b)
        {
            // Taken out first: delivering makes the peers answer, which adds to the list.
            var due = inFlight.Where(p => unchecked((int)(now - p.At)) >= 0).ToList();
            // Must be the same condition as the one that filled due, or datagrams would be lost or
            // delivered again.
            inFlight.RemoveAll(p => unchecked((int)(now - p.At)) >= 0);
            foreach ((uint _, bool toB, byte[] data) in due.OrderBy(_ => rng.Next()))
            {
                (toB ? b : a).Input(data);
            }
        }
    }
}
