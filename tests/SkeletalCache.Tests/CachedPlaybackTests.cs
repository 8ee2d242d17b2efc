using Engine;
using Engine.Rendering;

namespace SkeletalCache.Tests;

/// <summary>Cached and uncached twins of the fixture played side by side on a headless engine, frame by frame.</summary>
[Collection("Engine")]
public sealed class CachedPlaybackTests : IDisposable
{
    private readonly CacheBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Over_two_loops_cached_twins_match_uncached_ones_and_the_second_loop_builds_nothing_until_a_small_budget_evicts()
    {
        // Five pairs, each pair starting at its own place in the loop (so frames are recorded out of play order).
        const int Pairs = 5, FramesPerLoop = 32;
        var recorded = new Dictionary<int, MeshData>();
        SkeletonAnimCacheFrameVisitor.MeshRecorded = (_, frame, mesh) => recorded.Add(frame, MeshData.Of(mesh));
        var cached = new CacheSkeletonAnimation[Pairs];
        var plain = new CacheSkeletonAnimation[Pairs];
        for (int p = 0; p < Pairs; p++)
        {
            float start = p * 7 * CacheBed.Interval;
            cached[p] = _bed.Spawn("cached " + p, "swing", cached: true, startTime: start);
            plain[p] = _bed.Spawn("plain " + p, "swing", cached: false, startTime: start);
        }

        void Compare(int frameOfLoop, bool meshesFromCache)
        {
            for (int p = 0; p < Pairs; p++)
            {
                string what = $"pair {p} at frame {frameOfLoop}";
                Assert.True(cached[p].FrameNeedCache, what);
                Assert.False(plain[p].FrameNeedCache, what);
                Assert.Equal(plain[p].state!.GetCurrent(0)!.TrackTime, cached[p].state!.GetCurrent(0)!.TrackTime);
                Poses.AssertSame(plain[p].Skeleton!, cached[p].Skeleton!, what);
                // In the first loop a twin draws what it built, or a frame another pair recorded before it.
                var drawn = cached[p].MeshFilter!.SharedMesh!;
                if (meshesFromCache) Assert.NotSame(cached[p].Mesh, drawn);
                if (ReferenceEquals(drawn, cached[p].Mesh)) MeshData.Of(drawn).AssertEqual(MeshData.Of(plain[p].Mesh!), what);
                else
                {
                    int frame = SkeletonAnimCacheManager.CalcFrameIndex(cached[p].state!.GetCurrent(0)!.AnimationTime, CacheBed.Interval);
                    Assert.Same(SkeletonAnimCacheManager.Entries.Single().meshes.Single(m => m.frame == frame).mesh, drawn);
                    recorded[frame].AssertEqual(MeshData.Of(plain[p].Mesh!), what);
                }
                Assert.Equal(plain[p].MeshRenderer!.SharedMaterials, cached[p].MeshRenderer!.SharedMaterials);
            }
        }

        for (int f = 0; f < FramesPerLoop; f++)
        {
            _bed.Frame();
            Compare(f, meshesFromCache: false);
        }
        Assert.Equal(FramesPerLoop, recorded.Count);
        Assert.Equal(1, SkeletonAnimCacheManager.GetCacheAnimationCount());
        var entry = cached[0].state is not null ? SkeletonAnimCacheManager.Entries.Single() : null;
        Assert.Equal(FramesPerLoop, entry!.MeshCount);

        long[] Worlds(CacheSkeletonAnimation[] s) => s.Select(x => x.Skeleton!.WorldTransformUpdates).ToArray();
        long[] Builds(CacheSkeletonAnimation[] s) => s.Select(x => x.MeshBuilder!.BuildCount).ToArray();
        var worlds = Worlds(cached);
        var builds = Builds(cached);
        var plainWorlds = Worlds(plain);
        var plainBuilds = Builds(plain);
        var served = cached.Select(c => c.CachedMeshFrames).ToArray();
        for (int f = 0; f < FramesPerLoop; f++)
        {
            _bed.Frame();
            Compare(f, meshesFromCache: true);
        }
        // The second loop: nothing built and no world pass on the cached twins; the plain ones did both every frame.
        Assert.Equal(worlds, Worlds(cached));
        Assert.Equal(builds, Builds(cached));
        Assert.All(Worlds(plain).Zip(plainWorlds), w => Assert.Equal(w.Second + FramesPerLoop, w.First));
        Assert.All(Builds(plain).Zip(plainBuilds), b => Assert.Equal(b.Second + FramesPerLoop, b.First));
        Assert.Equal(served.Select(n => n + FramesPerLoop), cached.Select(c => c.CachedMeshFrames));
        Assert.Equal(FramesPerLoop, recorded.Count);

        // A budget of nothing evicts the entry and destroys its meshes; the cached twins record again (the entry alone
        // then sets the budget, with a warning) and their next loop is served from the new entry.
        var meshes = entry.meshes.Select(m => m.mesh).ToArray();
        SkeletonAnimCacheManager.SetCacheMaxCapacity(0);
        Assert.Equal(0, SkeletonAnimCacheManager.GetCacheAnimationCount());
        Assert.False(entry.IsValid);
        Assert.Equal(0, entry.MeshCount);
        recorded.Clear();
        builds = Builds(cached);
        _bed.Frame();
        Assert.All(meshes, m => Assert.False(EngineObject.IsAlive(m)));
        for (int f = 1; f < FramesPerLoop; f++) _bed.Frame();
        Compare(FramesPerLoop - 1, meshesFromCache: false);
        // Each frame is built (and recorded) once, by whichever twin reaches it first.
        Assert.Equal(FramesPerLoop, Builds(cached).Zip(builds).Sum(b => b.First - b.Second));
        var again = SkeletonAnimCacheManager.Entries.Single();
        Assert.NotSame(entry, again);
        Assert.True(again.IsValid);
        Assert.Equal(FramesPerLoop, recorded.Count);
        Assert.Equal(again.capacity, SkeletonAnimCacheManager.MaxCapacityBytes);
        Assert.Single(_bed.Log.Messages(LogLevel.Warning), m => m.StartsWith("Node capacity too large: " + again.capacity + "B", StringComparison.Ordinal));
        builds = Builds(cached);
        for (int f = 0; f < FramesPerLoop; f++)
        {
            _bed.Frame();
            Compare(f, meshesFromCache: true);
        }
        Assert.Equal(builds, Builds(cached));
    }
}
