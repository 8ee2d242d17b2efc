using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;
using Skeletal;
using Xunit.Abstractions;

namespace SkeletalCache.Tests;

/// <summary>The sample hero drawn in a real window twice: once from a mesh the frame cache recorded at the origin,
/// placed and tinted by the skeleton-property shader in an instanced draw, and once built as usual, probed pixel by pixel.</summary>
[Collection("Engine")]
public sealed class CachedDrawWindowTests : IDisposable
{
    private const int Width = 640, Height = 360;
    // 100 pixels a unit: the twins stand 320 pixels apart.
    private const float Apart = 3.2f;
    private static readonly Rgba Sky = new(58, 92, 138);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skeleton-cache-window-" + Guid.NewGuid().ToString("N"));

    private readonly ITestOutputHelper _output;

    public CachedDrawWindowTests(ITestOutputHelper output)
    {
        _output = output;
        CacheBed.Reset();
    }

    public void Dispose()
    {
        CacheBed.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_moved_and_tinted_cached_hero_is_drawn_from_its_cached_mesh_and_matches_its_built_twin()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var shader = SkeletonCacheShader.Declare();
        scene.RegisterShader(new SceneShaderSource(SkeletonCacheShader.Name, SkeletonCacheShader.Fragment, SkeletonCacheShader.Vertex));
        Assert.True(RenderDevice.SupportsInstancing);

        var cameraObj = new SceneObject("camera");
        cameraObj.Transform.Position = new Vector3(0f, 0.9f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 200f;
        camera.BackgroundColor = new Color32(Sky.R, Sky.G, Sky.B, 255);
        Ground();

        var hero = SkeletonDataAsset.FromFiles(Path.Combine(CacheBed.Samples, "hero.json"), Path.Combine(CacheBed.Samples, "hero.atlas.json"));
        hero.MaterialShader = shader;
        const float Step = 1f / 32f;
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(hero.SkeletonData, Step);
        CacheSkeletonAnimation Hero(string name, float x, bool cached)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            var s = obj.AddComponent<CacheSkeletonAnimation>();
            s.UpdateTiming = UpdateTiming.ManualUpdate;
            s.StartingAnimation = "idle";
            s.SkeletonDataAsset = hero;
            if (cached) s.EnableAllAnimationCache();
            return s;
        }
        // The recorder plays at the origin, white, out of the camera's sight (updated all the same), and records each frame
        // in its late update; the cached hero, enabled after it, draws that recording in the same frame.
        var recorder = Hero("recorder", 40f, cached: true);
        recorder.UpdateWhenInvisible = SkeletonUpdateMode.FullUpdate;
        var cachedHero = Hero("cached hero", -Apart / 2f - 0.4f, cached: true);
        var builtHero = Hero("built hero", Apart / 2f - 0.4f, cached: false);
        // Both twins stand 40 pixels right and 10 up of their objects and flush red.
        foreach (var s in new[] { cachedHero, builtHero })
        {
            s.Skeleton!.X = 40f;
            s.Skeleton.Y = 10f;
            // Channels of 153/255 keep every vertex colour (slot colour times tint) a whole byte on both paths.
            s.Skeleton.Color = new ColorRgba(1f, 153f / 255f, 153f / 255f, 1f);
        }
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Sky));
        const int Frames = 20;
        for (int f = 0; f < Frames; f++)
        {
            recorder.Update(Step);
            cachedHero.Update(Step);
            builtHero.Update(Step);
            host.RunFrame();
        }
        var entry = SkeletonAnimCacheManager.Entries.Single();
        Assert.Equal(Frames, entry.MeshCount);
        Assert.True(cachedHero.SupportsSkeletonProperties);
        Assert.Equal(Frames, cachedHero.CachedMeshFrames);
        // Built once, at initialisation; every frame since came from the recorder's meshes.
        Assert.Equal(1, cachedHero.MeshBuilder!.BuildCount);
        Assert.Equal(Frames + 1, builtHero.MeshBuilder!.BuildCount);
        Assert.Same(entry.meshes[^1].mesh, cachedHero.MeshFilter!.SharedMesh);
        Assert.False(recorder.MeshRenderer!.IsVisible);
        Assert.True(cachedHero.MeshRenderer!.IsVisible);
        Assert.True(scene.LastFrame.InstancedBatches > 0);

        using var shot = target.Capture();
        Directory.CreateDirectory(_folder);
        shot.SavePng(Path.Combine(_folder, "skeleton-cache-twins.png"));

        // The left half against the right half, 320 pixels over: the same hero, tinted alike, placed alike.
        int same = 0, near = 0, far = 0, drawn = 0, worst = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width / 2; x++)
            {
                var a = shot.GetPixel(x, y);
                var b = shot.GetPixel(x + Width / 2, y);
                // Above the grass (row 268) whatever is not sky is the hero.
                if (y < 260 && a != Sky) drawn++;
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d == 0) same++;
                else if (d <= 2) near++;
                else far++;
            }
        int total = Width / 2 * Height;
        _output.WriteLine($"{same} of {total} pixels identical, {near} within 2/255, {far} further (worst {worst}); {drawn} hero pixels");
        Assert.True(drawn > 3000, $"only {drawn} pixels differ from the sky: the hero is not drawn");
        Assert.True(same >= total * 0.995, $"{same} of {total} pixels identical ({near} within 2/255, {far} further, worst {worst}))");
        // What differs lies along edges: a few pixels at most, never a whole region.
        Assert.True(far <= total * 0.005, $"{far} pixels differ by more than 2/255 (worst {worst})");
        // The red flush reached the cached hero: its torso is redder than it is green.
        Assert.True(TintedPixels(shot, 0, Width / 2) > 1000);

        // A squad further back: smaller, each its own colour and place, all drawn from the same recorded meshes.
        var tints = new[] { new ColorRgba(0.6f, 0.8f, 1f), new ColorRgba(1f, 1f, 1f), new ColorRgba(1f, 0.85f, 0.4f), new ColorRgba(0.6f, 1f, 0.6f), new ColorRgba(0.85f, 0.6f, 1f) };
        var places = new[] { -2.85f, -0.8f, -0.05f, 0.7f, 2.75f };
        var squad = new List<CacheSkeletonAnimation>();
        for (int i = 0; i < tints.Length; i++)
        {
            var s = Hero("squad " + i, places[i], cached: true);
            s.Transform.Position += new Vector3(0f, 0f, 2f);
            s.Skeleton!.ScaleX = s.Skeleton.ScaleY = 0.6f;
            s.Skeleton.X = i % 2 == 0 ? -10f : 10f;
            s.Skeleton.Y = 14f;
            s.Skeleton.Color = tints[i];
            squad.Add(s);
        }
        for (int f = 0; f < 6; f++)
        {
            recorder.Update(Step);
            cachedHero.Update(Step);
            builtHero.Update(Step);
            foreach (var s in squad) s.Update(Step);
            host.RunFrame();
        }
        Assert.All(squad, s => Assert.Equal(6, s.CachedMeshFrames));
        Assert.All(squad, s => Assert.Equal(1, s.MeshBuilder!.BuildCount));
        Assert.All(squad, s => Assert.Contains(entry.meshes, m => ReferenceEquals(m.mesh, s.MeshFilter!.SharedMesh)));
        using var group = target.Capture();
        group.SavePng(Path.Combine(_folder, "skeleton-cache.png"));
        if (Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } published) group.SavePng(Path.Combine(published, "skeleton-cache.png"));
        _output.WriteLine($"squad frame: {scene.LastFrame.DrawCalls} draw calls, {scene.LastFrame.InstancedBatches} instanced batches");
    }

    private static int TintedPixels(ScreenCapture shot, int from, int to)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = from; x < to; x++)
            {
                var p = shot.GetPixel(x, y);
                if (y < 260 && p != Sky && p.R > p.G + 40) n++;
            }
        return n;
    }

    // Grass and earth under the heroes: flat bands, the same on both halves.
    private static void Ground()
    {
        var white = new Texture2D(4, 4, "ground");
        var pixels = new Color32[16];
        Array.Fill(pixels, Color32.White);
        white.SetPixels32(pixels);
        white.Apply();
        var sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 1f), 4f);
        void Band(string name, float top, float height, Color color, int order)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(0f, top, 1f);
            obj.Transform.LocalScale = new Vector3(8f, height, 1f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = color;
            r.SortingOrder = order;
        }
        Band("earth", -0.05f, 1f, new Color(0.36f, 0.25f, 0.17f), -2);
        Band("grass", 0.02f, 0.1f, new Color(0.30f, 0.58f, 0.26f), -1);
    }

    private DesktopHost OpenHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
        ScreenWidth = Width,
        ScreenHeight = Height,
    }, new DesktopWindowOptions
    {
        Title = "Skeleton cache test",
        Width = Width,
        Height = Height,
        Hidden = true,
        VSync = false,
        TargetFps = 0,
        Resizable = false,
        ShowFrameCounter = false,
        ClearColor = Sky,
    });
}
