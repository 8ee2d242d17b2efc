using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Skeletons;
using SkeletalCache;

// Skeleton frame-cache benchmark: 500 sample monsters walking on a headless engine, at the origin and white, each a
// cache-aware skeleton animation with its own skeleton, state, mesh filter and renderer, starting at staggered times.
// One frame = the engine's update and late update of all 500 (state update, pose, world transforms, mesh). The same
// monsters are timed first with caching off (the baseline: everything worked out every frame), then with caching on,
// after one loop has recorded every frame. Lines: bench <case> <value> <unit> baseline <value> ratio <case/baseline>;
// the cache's estimated bytes go against its budget. --quick runs a few seconds.
bool quick = args.Contains("--quick");
const int Monsters = 500;
const float Dt = 1f / 60f;
int warmup = quick ? 120 : 300, frames = quick ? 240 : 1200;

string folder = Path.Combine(AppContext.BaseDirectory, "skeletons");
string temp = Path.Combine(Path.GetTempPath(), "skeleton-cache-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
try
{
    using var host = new HeadlessHost(new EngineOptions
    {
        ResourcesFolder = Path.Combine(temp, "resources"),
        DataPath = temp,
        PersistentDataPath = Path.Combine(temp, "user"),
    }, Dt);
    var asset = SkeletonDataAsset.FromFiles(Path.Combine(folder, "monster.json"), Path.Combine(folder, "monster.atlas.json"));
    var walk = asset.SkeletonData.FindAnimation("walk");
    float interval = SkeletonAnimCacheManager.GetSkeletonSampleInterval(asset.SkeletonData);
    var monsters = new CacheSkeletonAnimation[Monsters];
    for (int i = 0; i < Monsters; i++)
    {
        var obj = new SceneObject("monster " + i);
        obj.Transform.Position = new System.Numerics.Vector3(i % 25 * 0.4f, i / 25 * 0.4f, 0f);
        var m = obj.AddComponent<CacheSkeletonAnimation>();
        m.StartingAnimation = "walk";
        m.SkeletonDataAsset = asset;
        // Staggered on the cache's grid, so the monsters spread over the whole loop.
        m.state!.GetCurrent(0)!.TrackTime = i % 37 * interval;
        monsters[i] = m;
    }

    double[] Run(int count)
    {
        var times = new double[count];
        for (int f = 0; f < count; f++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(Dt);
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
    static void Line(string name, double value, string unit, double baseline)
        => Console.WriteLine($"bench {name} {F(value)} {unit} baseline {F(baseline)} ratio {(baseline > 0 ? F(value / baseline) : "n/a")}");

    Console.WriteLine($"# skeleton cache bench ({(quick ? "quick" : "full")}): {Monsters} monsters ({asset.SkeletonData.Bones.Count} bones, {asset.SkeletonData.Slots.Count} slots), "
        + $"walk of {walk.Duration:0.###} s sampled every {interval:0.###} s, {frames} frames of {Dt:0.0000} s after {warmup} warm-up ones; {Environment.ProcessorCount} cores");
    // Warm both paths up (the cached one records every frame of the loop meanwhile), then time them in alternating
    // blocks, so a machine whose load drifts during the run weighs on both alike.
    Run(warmup);
    foreach (var m in monsters) m.EnableAnimationCache("walk");
    Run(warmup);
    int blocks = quick ? 6 : 20, perBlock = frames / blocks;
    var cachedTimes = new List<double>();
    var uncachedTimes = new List<double>();
    long cachedBuilds = 0, uncachedBuilds = 0, served = 0;
    for (int b = 0; b < blocks * 2; b++)
    {
        bool caching = b % 2 == 1;
        foreach (var m in monsters)
        {
            if (caching) m.EnableAnimationCache("walk");
            else m.DisableAllAnimationCache();
        }
        Run(2);
        long builds = monsters.Sum(m => m.MeshBuilder!.BuildCount), drawn = monsters.Sum(m => m.CachedMeshFrames);
        (caching ? cachedTimes : uncachedTimes).AddRange(Run(perBlock));
        long built = monsters.Sum(m => m.MeshBuilder!.BuildCount) - builds;
        if (caching) { cachedBuilds += built; served += monsters.Sum(m => m.CachedMeshFrames) - drawn; }
        else uncachedBuilds += built;
    }
    var cached = cachedTimes.ToArray();
    var uncached = uncachedTimes.ToArray();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    Run(perBlock);
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    foreach (var m in monsters) m.UpdateMode = SkeletonUpdateMode.Nothing;
    var floor = Run(perBlock);
    foreach (var m in monsters) m.UpdateMode = SkeletonUpdateMode.FullUpdate;
    Console.WriteLine($"#   engine floor (monsters updating nothing): {F(floor.Average())} ms a frame; cached frames allocate {allocated / perBlock} B a frame");
    Console.WriteLine($"#   meshes built while timed: uncached {uncachedBuilds}, cached {cachedBuilds}; cached meshes drawn {served}");
    Console.WriteLine($"#   frame ms p99: cached {F(Percentile(cached, 99))}, uncached {F(Percentile(uncached, 99))}");
    Console.WriteLine($"#   cache: {SkeletonAnimCacheManager.GetCacheAnimationCount()} animation(s), {SkeletonAnimCacheManager.Entries.Sum(e => e.MeshCount)} meshes, {SkeletonAnimCacheManager.GetCacheEstimateSize():0.000} MB of {SkeletonAnimCacheManager.GetMaxCacheCapacity()} MB");
    Line("skeleton-cache-update-500-mean", cached.Average(), "ms", uncached.Average());
    Line("skeleton-cache-update-500-p50", Percentile(cached, 50), "ms", Percentile(uncached, 50));
    Line("skeleton-cache-bytes", SkeletonAnimCacheManager.CurrentCapacityBytes, "B", SkeletonAnimCacheManager.MaxCapacityBytes);
}
finally
{
    Directory.Delete(temp, recursive: true);
}
