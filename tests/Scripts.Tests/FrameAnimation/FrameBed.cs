using Engine;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>A headless engine whose resources are the baked fixture (range records, or vertex records with <c>vertex</c>).</summary>
internal sealed class FrameBed : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "frame-bed-" + Guid.NewGuid().ToString("N"));

    public FrameBed(bool vertex = false, float frameSeconds = 1f / 60f)
    {
        Resources = Path.Combine(_root, "Resources");
        FrameFixture.Bake(_root, Resources, vertex);
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Resources,
            DataPath = Path.Combine(_root, "Data"),
            PersistentDataPath = Path.Combine(_root, "User"),
        }, frameSeconds);
    }

    public HeadlessHost Host { get; }
    public string Resources { get; }
    public string Root => _root;
    public CapturingLogSink LogSink { get; } = new();

    public SkeletonFrames Load() => FrameFixture.Load();

    /// <summary>A skeleton-atlas player on a new object with the fixture, not yet enabled when <paramref name="enabled"/> is false.</summary>
    public FrameAnimationByShaderAndAtlasSkeleton Skeleton(SkeletonFrames frames, string animation = "attack", bool ownMaterials = true)
    {
        var obj = new SceneObject("player");
        obj.SetActive(false);
        var player = obj.AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
        frames.ApplyTo(player, ownMaterials);
        player.animationName = animation;
        obj.SetActive(true);
        return player;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
