/*
 * Exercises SimpleLruCache with plain stub nodes, then the manager's byte budget and the FrameBits
 * range check. The store keeps its order in links held by the nodes themselves, so the tests read
 * the order back by enumerating it, most recently used first. Evictions show up as OnClear calls
 * counted on each Node. The manager and the log are shared by the process, so the constructor and
 * Dispose both reset them around each case.
 */
using Engine;

namespace SkeletalCache.Tests;

/// <summary>The least-recently-used store and the manager's budget, on their own.</summary>
[Collection("Engine")]
public sealed class StoreTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public StoreTests()
    {
        // The reset comes before the sink is added, so the captured messages are those of the test
        // itself.
        CacheBed.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        CacheBed.Reset();
    }

    /// <summary>
    /// The size is fixed at construction, while the key and both links start empty and are left for
    /// the store to fill in. OnClear counts before it calls back, so the count stands even if the
    /// callback throws.
    /// </summary>
    private sealed class Node(uint size, Action? onClear = null) : ILruNode<string>
    {
        public string key { get; set; } = "";
        public ILruNode<string>? pre { get; set; }
        public ILruNode<string>? next { get; set; }
        public uint capacity => size;
        public int Cleared { get; private set; }
        public void OnClear() { Cleared++; onClear?.Invoke(); }
        public override string ToString() => $"node({size})";
    }

    private static string[] Keys(SimpleLruCache<string> store) => store.Select(n => n.key).ToArray();

    [Fact]
    public void Nodes_leave_least_recently_used_first_past_the_budget()
    {
        var store = new SimpleLruCache<string>(100, StringComparer.Ordinal);
        var a = new Node(40);
        var b = new Node(40);
        var c = new Node(40);
        store.Add("a", a);
        store.Add("b", b);
        Assert.Equal(["b", "a"], Keys(store));
        // A successful lookup counts as a use and moves the node to the front, which is why b and
        // not a is evicted next.
        Assert.True(store.TryGetValue("a", out var found));
        Assert.Same(a, found);
        Assert.Equal(["a", "b"], Keys(store));
        // The total would be 120 against a budget of 100, so one node of 40 has to go, leaving 80.
        store.Add("c", c);
        // b was the least recently used: it left and was released.
        Assert.Equal(["c", "a"], Keys(store));
        Assert.Equal(1, b.Cleared);
        Assert.Null(b.pre);
        Assert.Null(b.next);
        Assert.Equal(80ul, store.CurrentCapacity);
        Assert.Equal(2, store.Count);

        // A second node under a stored key releases the first.
        var a2 = new Node(10);
        // Replacing a takes its 40 off the total and adds 10: 80 - 40 + 10 = 50.
        store.Add("a", a2);
        Assert.Equal(1, a.Cleared);
        Assert.Equal(["a", "c"], Keys(store));
        Assert.Equal(50ul, store.CurrentCapacity);

        // Lowering the budget evicts at once: 50 is over 20, so c goes from the tail and the 10 of
        // a2 remains.
        store.MaxCapacity = 20;
        Assert.Equal(["a"], Keys(store));
        Assert.Equal(1, c.Cleared);
        store.Remove("a");
        // Removing an unknown key does nothing, and neither does adding a null node below.
        store.Remove("nothing");
        Assert.Equal(1, a2.Cleared);
        Assert.Equal(0, store.Count);
        Assert.Equal(0ul, store.CurrentCapacity);
        store.Add("x", null);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void A_node_larger_than_the_budget_raises_it_once_with_a_warning_and_pushes_the_rest_out()
    {
        var store = new SimpleLruCache<string>(3 * 1024 * 1024, StringComparer.Ordinal);
        var small = new Node(1024);
        store.Add("small", small);
        store.Add("big", new Node(4 * 1024 * 1024));
        Assert.Equal(["big"], Keys(store));
        Assert.Equal(1, small.Cleared);
        // The budget grows to just the size of the big node, so not even the 1024 bytes of the
        // small one fit beside it. The warning names the budget from before the raise.
        Assert.Equal(4u * 1024 * 1024, store.MaxCapacity);
        Assert.Equal(["Node capacity too large: 4194304B, MaxCapacity: 3MB"], _log.Messages(LogLevel.Warning));
    }

    [Theory]
    // what the node's release calls back into the store, the error's message
    [InlineData("add", "You can't be added during execution!")]
    [InlineData("remove", "Can't be removed during execution! key:other")]
    [InlineData("clear", "Can't be cleared during execution!")]
    [InlineData("budget", "Unable to set 'MaxCapacity' during execution!")]
    public void A_release_that_calls_back_into_the_store_is_refused_and_the_store_stays_as_it_was(string call, string message)
    {
        var store = new SimpleLruCache<string>(100, StringComparer.Ordinal);
        Exception? refused = null;
        void CallBack()
        {
            // The exception is caught inside the callback, so it does not break off the eviction
            // that is under way, and the test can look at the store afterwards.
            try
            {
                switch (call)
                {
                    case "add": store.Add("third", new Node(1)); break;
                    case "remove": store.Remove("other"); break;
                    case "clear": store.Clear(); break;
                    case "budget": store.MaxCapacity = 1000; break;
                }
            }
            catch (InvalidOperationException e) { refused = e; }
        }
        store.Add("victim", new Node(60, CallBack));
        store.Add("other", new Node(10));
        // The total would be 60 + 10 + 60 = 130, so the victim at the tail is released and calls
        // back in the middle of this Add. Afterwards 70 remains, whichever call was refused.
        store.Add("newcomer", new Node(60));
        Assert.Equal(message, refused?.Message);
        Assert.Equal(["newcomer", "other"], Keys(store));
        Assert.Equal(70ul, store.CurrentCapacity);
        Assert.Equal(100u, store.MaxCapacity);

        // The node is still linked in the store, and its one pair of links cannot hold two places,
        // so adding it under another key must throw and leave the count alone.
        var linked = store.First();
        var again = Assert.Throws<InvalidOperationException>(() => store.Add("elsewhere", linked));
        Assert.StartsWith("Can't add node repeatedly! (elsewhere, ", again.Message);
        Assert.Equal(2, store.Count);
    }

    [Theory]
    // budget in MB asked for, whole MB read back
    [InlineData(0u, 0u)]
    [InlineData(192u, 192u)]
    [InlineData(4095u, 4095u)]
    // 4096 MB and more is past the unsigned byte count: held at its largest, not wrapped round to a few MB.
    [InlineData(4096u, 4095u)]
    [InlineData(5000u, 4095u)]
    [InlineData(uint.MaxValue, 4095u)]
    public void The_budget_is_worked_out_in_64_bits_and_held_at_the_largest_byte_count(uint mb, uint expected)
    {
        SkeletonAnimCacheManager.SetCacheMaxCapacity(mb);
        // 4096 MB is 4294967296 bytes, one more than a uint can hold. Held at 4294967295, it reads
        // back as 4095 whole MB.
        Assert.Equal(expected, SkeletonAnimCacheManager.GetMaxCacheCapacity());
        Assert.Equal(Math.Min((ulong)mb * 1024 * 1024, uint.MaxValue), SkeletonAnimCacheManager.MaxCapacityBytes);
    }

    [Fact]
    public void Frame_bits_refuse_a_frame_past_their_words_with_its_index()
    {
        // 65 frames need a second word of 64 bits, and frame 64 is its first bit. Two words end at
        // index 127, so 128 is refused, with the word count as the second number in the message.
        var bits = new FrameBits(65);
        Assert.Equal(2, bits.WordCount);
        bits.Set(64);
        Assert.True(bits.Get(64));
        Assert.False(bits.Get(63));
        Assert.False(bits.Holds(128));
        var e = Assert.Throws<IndexOutOfRangeException>(() => bits.Get(128));
        Assert.Equal("Frame index out of range: 128, 2", e.Message);
        Assert.Throws<IndexOutOfRangeException>(() => bits.Set(-1));
    }
}
