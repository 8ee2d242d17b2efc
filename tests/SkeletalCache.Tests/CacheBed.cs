/*
 * Gives cache tests a fresh headless engine and exact ways to compare what it produces. A test
 * creates a CacheBed, spawns skeleton components, steps frames and disposes the bed, which removes
 * its temp folder and log sink. MeshData copies a mesh's contents for later comparison, and Poses
 * compares two live skeletons value by value. The cache manager's settings are static and each bed
 * resets them, so two beds must not be in use at the same time.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Skeletons;
using Skeletal;

namespace SkeletalCache.Tests;

/// <summary>A headless engine on a temp folder with the fixture skeleton "cached" (two pages, a mesh with deform keys,
/// draw-order, attachment, colour and event keys), the log captured, and the process-wide frame cache reset before and
/// after.</summary>
internal sealed class CacheBed : IDisposable
{
    /// <summary>A sample interval of 1/32 s: every step and every grid point is exact in floats.</summary>
    public const float Interval = 1f / 32f;

    public CacheBed()
    {
        // The GUID gives each bed a folder of its own, which lets Dispose delete it whole without
        // touching another bed's files.
        Folder = Path.Combine(Path.GetTempPath(), "skeletal-cache-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Static cache state left by an earlier test is cleared before the host or asset exists,
        // and the log sink goes in ahead of the host so that messages from its start-up are
        // captured too.
        Reset();
        Log = new CapturingLogSink();
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(Folder, "resources"),
            DataPath = Folder,
            PersistentDataPath = Path.Combine(Folder, "user"),
        }, Interval);
        Asset = LoadFixture();
        // The interval is set for this one data object; LoadFixture itself sets none for the data
        // it returns.
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(Asset.SkeletonData, Interval);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public SkeletonDataAsset Asset { get; }
    public SkeletonData Data => Asset.SkeletonData;

    public static string Samples => Path.Combine(AppContext.BaseDirectory, "skeletons");

    /// <summary>Loads the fixture again (a second skeleton data of the same file, with the same hash).</summary>
    public SkeletonDataAsset LoadFixture()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        // Overwriting matters because the constructor has already copied these files; a second
        // LoadFixture would otherwise throw on the existing names.
        foreach (var f in new[] { "cached.json", "cached.atlas.json" }) File.Copy(Path.Combine(fixtures, f), Path.Combine(Folder, f), overwrite: true);
        foreach (var png in new[] { "hero.png", "monster.png" }) File.Copy(Path.Combine(Samples, png), Path.Combine(Folder, png), overwrite: true);
        return SkeletonDataAsset.FromFiles(Path.Combine(Folder, "cached.json"), Path.Combine(Folder, "cached.atlas.json"));
    }

    /// <summary>
    /// Creates an object playing the animation on track 0, with caching enabled for that animation
    /// only on request. Passing an asset from a second LoadFixture call tests separate data with
    /// the same hash.
    /// </summary>
    public CacheSkeletonAnimation Spawn(string name, string animation, bool cached, SkeletonDataAsset? asset = null, float startTime = 0f)
    {
        var obj = new SceneObject(name);
        var s = obj.AddComponent<CacheSkeletonAnimation>();
        s.StartingAnimation = animation;
        s.SkeletonDataAsset = asset ?? Asset;
        if (cached) s.EnableAnimationCache(animation);
        // This needs the state and its track 0 entry to exist before any frame has run, so it must
        // follow the asset assignment. A start of 8 × Interval is exactly 0.25 s.
        if (startTime != 0f) s.state!.GetCurrent(0)!.TrackTime = startTime;
        return s;
    }

    /// <summary>One frame of <see cref="Interval"/> seconds.</summary>
    public void Frame() => Host.Step(Interval);

    /// <summary>
    /// Steps one interval at a time, so 32 frames make exactly 1 s; a count of zero does nothing.
    /// </summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>
    /// Any further static setting that a test changes belongs here too, or it would carry over into
    /// the next test.
    /// </summary>
    public static void Reset()
    {
        SkeletonAnimCacheManager.ClearAllCache();
        SkeletonAnimCacheManager.SetCacheMaxCapacity(192);
        SkeletonAnimCacheManager.SetDefaultSampleInterval(SkeletonAnimCacheManager.DefaultSampleInterval);
        // Drops a callback that a test may have left behind, which would otherwise go on being
        // called in later tests.
        SkeletonAnimCacheFrameVisitor.MeshRecorded = null;
        RenderDevice.SupportsInstancing = false;
    }

    /// <summary>
    /// The finally block runs even when disposing the host throws, so the sink, the static state
    /// and the folder are still cleaned up. The second Reset clears what the host's shutdown may
    /// have left, and the folder goes last, once the host is done with it.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Reset();
            Host.Dispose();
        }
        finally
        {
            Engine.Log.RemoveSink(Log);
            Reset();
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>What a mesh holds, taken while it can still be read.</summary>
internal sealed record MeshData(Vector3[] Positions, Vector4[] Uvs, Color32[] Colors, int[][] SubMeshes)
{
    /// <summary>
    /// ToArray copies every buffer, so the record keeps its values when the mesh is later rewritten
    /// or destroyed.
    /// </summary>
    public static MeshData Of(Mesh mesh) => new(mesh.Vertices.ToArray(), mesh.GetUVs(0).ToArray(), mesh.Colors32.ToArray(),
        Enumerable.Range(0, mesh.SubMeshCount).Select(s => mesh.GetIndices(s).ToArray()).ToArray());

    /// <summary>
    /// The record's own equality would compare its arrays by reference, hence the element by
    /// element check. Values must match exactly, with no tolerance.
    /// </summary>
    public void AssertEqual(MeshData other, string what)
    {
        Assert.True(Positions.SequenceEqual(other.Positions), $"{what}: positions differ");
        Assert.True(Uvs.SequenceEqual(other.Uvs), $"{what}: texture coordinates differ");
        Assert.True(Colors.SequenceEqual(other.Colors), $"{what}: colours differ");
        // Comparing the counts first keeps the loop below from indexing past the other mesh's
        // sub-meshes.
        Assert.Equal(SubMeshes.Length, other.SubMeshes.Length);
        for (int s = 0; s < SubMeshes.Length; s++) Assert.True(SubMeshes[s].SequenceEqual(other.SubMeshes[s]), $"{what}: sub-mesh {s} differs");
    }
}

/// <summary>Exact comparisons of two posed skeletons.</summary>
internal static class Poses
{
    /// <summary>
    /// Pairs bones and slots by index, so both skeletons must share one layout.
    /// </summary>
    public static void AssertSame(Skeleton expected, Skeleton actual, string what)
    {
        for (int i = 0; i < expected.Bones.Count; i++)
        {
            var e = expected.Bones[i];
            var a = actual.Bones[i];
            Assert.True((e.X, e.Y, e.Rotation, e.ScaleX, e.ScaleY, e.ShearX, e.ShearY) == (a.X, a.Y, a.Rotation, a.ScaleX, a.ScaleY, a.ShearX, a.ShearY),
                $"{what}: bone {e} local pose differs");
            Assert.True((e.A, e.B, e.C, e.D, e.WorldX, e.WorldY) == (a.A, a.B, a.C, a.D, a.WorldX, a.WorldY), $"{what}: bone {e} world transform differs");
        }
        for (int i = 0; i < expected.Slots.Count; i++)
        {
            var e = expected.Slots[i];
            var a = actual.Slots[i];
            Assert.True(e.Color == a.Color, $"{what}: slot {e} colour {e.Color} against {a.Color}");
            // Attachments must be the very same object, so both skeletons have to be built from
            // the same SkeletonData; two empty slots also match.
            Assert.True(ReferenceEquals(e.Attachment, a.Attachment), $"{what}: slot {e} shows {e.Attachment} against {a.Attachment}");
            Assert.True(e.Deform.SequenceEqual(a.Deform), $"{what}: slot {e} deform differs");
        }
        // Slots belong to their own skeleton, so the draw order is compared through their data
        // indices.
        Assert.Equal(expected.DrawOrder.Select(s => s.Data.Index), actual.DrawOrder.Select(s => s.Data.Index));
    }
}
