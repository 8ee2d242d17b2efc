/*
 * Checks how the animation cache manager turns times into frame indices, sizes and keys its
 * entries, and drops them when a clear is asked for or a sample interval changes. Every test works
 * on the process-wide SkeletonAnimCacheManager, through a CacheBed that supplies the skeleton
 * data, spawned instances and captured log. Most tests fetch entries with GetAnimCache, act on the
 * manager, then look at IsValid on the references they kept. The later part of the interval test
 * drives SkeletonAnimCacheFrameVisitor directly, with Begin before any query or recording and End
 * after.
 */
using Engine;
using Skeletal;

namespace SkeletalCache.Tests;

/// <summary>The manager's frame arithmetic, entries, clears and sample intervals, and the visitor's use of them.</summary>
[Collection("Engine")]
public sealed class ManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own bed, and
    /// Dispose ends it before the next case runs.
    /// </summary>
    private readonly CacheBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The first and third rows are exact halves: 0.375 / 0.25 = 1.5 goes up to 2, while 0.625 /
    /// 0.25 = 2.5 goes down to 2. The fourth, 3.504, is past the half and gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.375f, 0.25f, 2)]
    [InlineData(0.125f, 0.25f, 0)]
    [InlineData(0.625f, 0.25f, 2)]
    [InlineData(0.876f, 0.25f, 4)]
    [InlineData(1f, 0.03125f, 32)]
    public void Frame_indices_round_halves_to_the_even_neighbour(float time, float interval, int frame)
        => Assert.Equal(frame, SkeletonAnimCacheManager.CalcFrameIndex(time, interval));

    /// <summary>
    /// The count includes frame 0, so 5 frames are the indices 0 to 4 and 17 frames are 0 to 16.
    /// </summary>
    [Theory]
    // animation, interval, frame indices
    [InlineData("swing", 0.25f, 5)]
    [InlineData("swing", 0.3f, 5)]
    [InlineData("wave", 0.03125f, 17)]
    public void An_animation_spans_the_frames_from_0_to_that_of_its_end(string animation, float interval, int frames)
        => Assert.Equal(frames, SkeletonAnimCacheManager.CalcAnimationTotalFrames(_bed.Data.FindAnimation(animation), interval));

    [Fact]
    public void An_animation_of_no_length_has_one_frame_and_an_interval_must_be_positive()
    {
        var still = new SkeletalAnimation("still", [], 0f);
        Assert.Equal(1, SkeletonAnimCacheManager.CalcAnimationTotalFrames(still, 0.033f));
        // The interval is refused even for an animation of zero length, where the frame count
        // would be 1 whatever the interval.
        Assert.Throws<ArgumentOutOfRangeException>(() => SkeletonAnimCacheManager.CalcAnimationTotalFrames(still, 0f));
    }

    [Fact]
    public void The_size_estimate_counts_bones_slots_attachments_and_deform_keys_per_frame()
    {
        var data = _bed.Data;
        // swing at 0.25 s: 5 frames; 3 bones, 5 slots; deform keys of 2 x 8 floats; per slot the largest attachment it can
        // show: back, mid, glow regions (10 each); front: head or head-closed (10); cape: a mesh of 4 vertices, 6 indices.
        var entry = SkeletonAnimCacheManager.GetAnimCache(data, data.FindAnimation("swing"), null, false, 0.25f);
        // For one frame the slots come to 40 for the four regions and 320 + 24 + 24 = 368 for the
        // mesh, 408 in all.
        double frames = 5, slots = 4 * 10 + (4 * 80 + 6 * 4 + 24);
        // In numbers: 3840 + 1380 for bones and slots + 320 for deform keys + 2040 for attachments
        // + 320 = 7900 bytes.
        double expected = 3840 + frames * (52 * 3 + 24 * 5) + frames * (2 * 4 * 8) + frames * slots + 64 * frames;
        Assert.Equal((uint)expected, entry.capacity);
        // This holds only while the entry is the sole one in the manager, so the test relies on
        // starting with an empty cache.
        Assert.Equal(entry.capacity, SkeletonAnimCacheManager.CurrentCapacityBytes);
        // The estimate is taken at the interval given, not at the floor frames are indexed at.
        var fine = SkeletonAnimCacheManager.GetAnimCache(data, data.FindAnimation("idle"), null, false, 0.005f);
        // The 201 frames are one second at 0.005 s plus frame 0, and the deform term of the swing
        // sum is absent here.
        Assert.Equal(3840 + 201 * (52.0 * 3 + 24 * 5) + 201 * (4 * 10 + 368) + 64 * 201, fine.capacity);
        // Past the unsigned range the estimate is held at its largest instead of wrapping to a small number.
        var endless = new SkeletalAnimation("endless", [], 1e9f);
        Assert.Equal(uint.MaxValue, SkeletonAnimCache.Estimate(data, endless, data.DefaultSkin, 0.01f));
    }

    [Fact]
    public void Entries_are_keyed_by_data_animation_name_and_skin_with_none_meaning_the_default_skin()
    {
        var data = _bed.Data;
        var swing = data.FindAnimation("swing");
        var entry = SkeletonAnimCacheManager.GetAnimCache(data, swing, null, false, 0.25f);
        // Neither the vertex colour flag nor the interval is part of the key, so this call gets
        // the existing entry, which keeps what the first call gave it.
        Assert.Same(entry, SkeletonAnimCacheManager.GetAnimCache(data, swing, data.DefaultSkin, true, 0.1f));
        Assert.Equal(new SkeletonAnimKey(data, "swing", data.DefaultSkin), entry.key);
        Assert.False(entry.pmaVertexColors);
        Assert.Equal("SkeletonAnimCache{name:swing}", entry.ToString());
        var red = SkeletonAnimCacheManager.GetAnimCache(data, swing, data.FindSkin("red"), false, 0.25f);
        Assert.NotSame(entry, red);
        // A second load of the same file is another SkeletonData instance, and that alone makes
        // another entry, although its hash is equal.
        var other = _bed.LoadFixture().SkeletonData;
        Assert.NotSame(entry, SkeletonAnimCacheManager.GetAnimCache(other, other.FindAnimation("swing"), null, false, 0.25f));
        // The three are swing with the default skin, swing with the red skin, and swing of the
        // second load.
        Assert.Equal(3, SkeletonAnimCacheManager.GetCacheAnimationCount());
        Assert.Equal(SkeletonAnimCacheManager.CurrentCapacityBytes / (1024.0 * 1024.0), SkeletonAnimCacheManager.GetCacheEstimateSize());
    }

    [Fact]
    public void A_clear_with_a_mark_leaves_what_was_cached_since_the_same_mark_and_a_negative_mark_always_clears()
    {
        var data = _bed.Data;
        var swing = data.FindAnimation("swing");
        var first = SkeletonAnimCacheManager.GetAnimCache(data, swing, null, false, 0.25f);
        var red = SkeletonAnimCacheManager.GetAnimCache(data, swing, data.FindSkin("red"), false, 0.25f);
        // Marks are remembered per skin: using 7 for red here does not stop the clear with 7 for
        // the default skin below.
        SkeletonAnimCacheManager.ClearSkeletonCache(data, data.FindSkin("red"), 7);
        Assert.False(red.IsValid);
        Assert.True(first.IsValid);
        SkeletonAnimCacheManager.ClearSkeletonCache(data, null, 7);
        Assert.False(first.IsValid);
        var recached = SkeletonAnimCacheManager.GetAnimCache(data, swing, null, false, 0.25f);
        // Mark 7 was already used for this data and skin, so the call does nothing and the entry
        // cached in between survives.
        SkeletonAnimCacheManager.ClearSkeletonCache(data, null, 7);
        Assert.True(recached.IsValid);
        SkeletonAnimCacheManager.ClearSkeletonCache(data, null, -1);
        Assert.False(recached.IsValid);
        Assert.Equal(0, SkeletonAnimCacheManager.GetCacheAnimationCount());
    }

    [Fact]
    public void An_interval_change_clears_the_entries_of_every_load_of_the_same_file_and_a_frame_outside_an_entrys_bits_is_not_cached()
    {
        // The two instances play the same animation from separate loads, so they fill two entries,
        // not one.
        var first = _bed.Spawn("first", "idle", cached: true);
        var secondAsset = _bed.LoadFixture();
        Assert.Equal(_bed.Data.Hash, secondAsset.SkeletonData.Hash);
        var second = _bed.Spawn("second", "idle", cached: true, secondAsset);
        _bed.Frames(4);
        // The array keeps hold of these entries, so their IsValid can still be read once the
        // manager has dropped them.
        var entries = SkeletonAnimCacheManager.Entries.ToArray();
        Assert.Equal(2, entries.Length);
        Assert.All(entries, e => Assert.Equal(4, e.MeshCount));

        // Both loads share the interval through the file's hash, so a change through either clears both.
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(secondAsset.SkeletonData, 0.25f);
        Assert.Equal(0.25f, SkeletonAnimCacheManager.GetSkeletonSampleInterval(_bed.Data));
        Assert.All(entries, e => Assert.False(e.IsValid));
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(secondAsset.SkeletonData, CacheBed.Interval);
        _bed.Frames(2);
        // After both clears the instances must go on caching into new entries rather than stay
        // tied to the invalid ones.
        Assert.True(first.FrameNeedCache && second.FrameNeedCache);
        Assert.Empty(_bed.Log.Messages(LogLevel.Error));

        // An entry recorded at 0.25 s (five frames, one word of bits) read at a finer interval: frame 90 lies outside its
        // bits and histories, so it is neither found nor recorded, and nothing fails.
        var data = _bed.Data;
        var idle = data.FindAnimation("idle");
        var coarse = new SkeletonAnimCacheFrameVisitor();
        var skeleton = new Skeleton(data);
        // Without this clear, Begin could find the idle entry the spawned instances recorded, and
        // the coarse one would not be made at 0.25 s.
        SkeletonAnimCacheManager.ClearAllCache();
        // Time 0.5 at 0.25 s is frame 2, well inside the five frames of the entry.
        coarse.Begin(0.5f, skeleton, idle, false, 0.25f);
        coarse.CacheApplyResult();
        coarse.CacheWorld();
        Assert.True(coarse.HasApplyCache());
        coarse.End();
        var fine = new SkeletonAnimCacheFrameVisitor();
        fine.Begin(0.9f, skeleton, idle, false, 0.01f);
        Assert.Equal(90, fine.Frame);
        // The interval is not in the key, so the finer visitor is handed the coarse entry. One
        // word holds frames 0 to 63, and 0.9 / 0.01 gives 90.
        Assert.Same(coarse.AnimCache, fine.AnimCache);
        Assert.False(fine.HasApplyCache());
        Assert.False(fine.HasWorldTransformCache());
        Assert.False(fine.HasMeshCache());
        fine.CacheApplyResult();
        fine.CacheWorld();
        Assert.False(fine.HasApplyCache());
        fine.End();
    }

    [Fact]
    public void The_default_interval_and_the_skeletons_own_one_clear_only_when_they_change()
    {
        var data = _bed.Data;
        var swing = data.FindAnimation("swing");
        var entry = SkeletonAnimCacheManager.GetAnimCache(data, swing, null, false, 0.25f);
        // Both calls set the value already in force, so the entry must survive them.
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(data, CacheBed.Interval);
        SkeletonAnimCacheManager.SetDefaultSampleInterval(SkeletonAnimCacheManager.DefaultSampleInterval);
        Assert.True(entry.IsValid);
        // No interval was set for this hash, so the lookup falls back to the default.
        Assert.Equal(0.033f, SkeletonAnimCacheManager.GetSkeletonSampleInterval(new Skeleton(new SkeletonData("other", "no-such-hash", [], [], [], [], [])).Data));
        // A changed default clears this entry too, although its skeleton has an interval of its
        // own and keeps it.
        SkeletonAnimCacheManager.SetDefaultSampleInterval(0.05f);
        Assert.False(entry.IsValid);
        Assert.Equal(CacheBed.Interval, SkeletonAnimCacheManager.GetSkeletonSampleInterval(data));
    }
}
