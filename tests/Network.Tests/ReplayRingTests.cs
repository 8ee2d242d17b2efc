/*
 * Compares ReplayRing, which keeps the last bytes written up to a limit and grows its storage on
 * demand, with LoopBuffer, which serves as the reference. The main test feeds both the same seeded
 * random writes and compares length and content after each one. The others pin down the growth
 * steps and the refused arguments.
 */
using GameServer;

namespace Network.Tests;

public class ReplayRingTests
{
    /// <summary>Write sizes for a run: mostly small, some around the storage steps, some larger than the limit, some ending exactly at the end.</summary>
    private static IEnumerable<int> Writes(Random random, int limit, int count)
    {
        // Each run of seven writes hits every special size once and a small random size three
        // times. The Max calls keep tiny limits legal: with limit 0, half the limit minus 1 would
        // be a negative size.
        for (int i = 0; i < count; i++)
        {
            yield return (i % 7) switch
            {
                0 => random.Next(0, 40),
                1 => ReplayRing.FirstAllocation - random.Next(0, 3),
                2 => limit + random.Next(0, 3),
                3 => Math.Max(0, limit / 2 - random.Next(0, 2)),
                _ => random.Next(0, Math.Max(1, limit / 5)),
            };
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(100, 3)]     // a limit below the first allocation
    [InlineData(4096, 4)]    // exactly the first allocation
    [InlineData(5000, 5)]
    [InlineData(65536, 6)]
    [InlineData(1 << 20, 7)]
    public void It_holds_what_a_full_ring_of_the_same_size_holds_after_every_write(int limit, int seed)
    {
        // A fixed seed makes a failure repeatable. Sizes, contents and read lengths draw from this
        // one generator in turn, so adding a draw changes everything after it.
        var random = new Random(seed);
        var ring = new ReplayRing(limit);
        var reference = new LoopBuffer(limit);
        long written = 0;
        foreach (int size in Writes(random, limit, 60))
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            ring.Write(bytes);
            reference.Write(bytes);
            written += size;

            Assert.Equal(reference.Len(), ring.Length);
            Assert.Equal(reference.ReadLastBytes(reference.Len()), ring.ReadLastBytes(ring.Length));
            // The upper bound is exclusive, so the + 1 lets a read of the full content occur; 0
            // can occur as well.
            int n = random.Next(0, reference.Len() + 1);
            Assert.Equal(reference.ReadLastBytes(n), ring.ReadLastBytes(n));
            Assert.InRange(ring.Allocated, 0, limit);
            Assert.True(ring.Allocated >= Math.Min(written, limit), $"{ring.Allocated} bytes of storage for {written} written (limit {limit})");
        }
        Assert.Equal(Math.Min(written, limit), ring.Length);
    }

    [Fact]
    public void Its_storage_starts_empty_and_doubles_as_bytes_arrive_up_to_the_limit()
    {
        const int limit = 1 << 20;
        var ring = new ReplayRing(limit);
        Assert.Equal(0, ring.Allocated);

        ring.Write(new byte[10]);
        Assert.Equal(ReplayRing.FirstAllocation, ring.Allocated);
        // 10 + 4096 - 11 = 4095 bytes. The next single byte fills the storage, and the doubling
        // comes at that moment, not with the first byte that no longer fits.
        ring.Write(new byte[ReplayRing.FirstAllocation - 11]); // one byte short of full: no growth yet
        Assert.Equal(ReplayRing.FirstAllocation, ring.Allocated);
        ring.Write(new byte[1]);
        Assert.Equal(2 * ReplayRing.FirstAllocation, ring.Allocated);

        ring.Write(new byte[100_000]); // one large write takes the storage past it in one step
        // 4096 + 100,000 = 104,096 bytes are held; doubling from 8192 passes 65,536, which is too
        // small, and stops at 131,072.
        Assert.Equal(128 * 1024, ring.Allocated);
        Assert.Equal(100_000 + ReplayRing.FirstAllocation, ring.Length);

        // Four million more bytes go far beyond the limit of 1,048,576, so the oldest are
        // overwritten and the storage stops growing.
        for (int i = 0; i < 40; i++) ring.Write(new byte[100_000]);
        Assert.Equal(limit, ring.Allocated);
        Assert.Equal(limit, ring.Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void Reading_more_than_it_holds_or_a_negative_count_fails(int n)
    {
        // With 10 bytes held, 11 is refused although the limit is 64: what counts is the content,
        // not the capacity.
        var ring = new ReplayRing(64);
        ring.Write(new byte[10]);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(n));
        Assert.Equal("n", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReplayRing(-1));
    }
}
