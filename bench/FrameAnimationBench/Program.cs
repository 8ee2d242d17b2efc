/*
 * One hidden window and one SceneRenderer measure three scenes in turn: players on the baked atlas
 * records, players on the same records rewritten as corners, and static sprites. Main builds a
 * scene, calls Measure and deactivates the scene before building the next, so each result covers
 * one scene. Timestamps written by two drawers and the renderer's Prepared event split each frame
 * into engine work, draw-list building and submission. The sprite scene's median is then the
 * baseline for both player scenes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using SpineToFrameAnimation;

namespace FrameAnimationBench;

/// <summary>1,000 skeleton-atlas frame players in 10 groups (a material per group, each group at its own frame, all
/// playing) drawn instanced, against 1,000 static sprites of the same size through the same world renderer.</summary>
/// <remarks>
/// Runs in a hidden window (under xvfb-run without a display), vsync off, both cases in one process. Frame CPU time runs
/// from the start of the frame to the end of submitting the draws, before the buffer swap; the value printed is the
/// median frame. Allocation is the main thread's bytes per steady frame. Output lines:
/// bench &lt;case&gt; &lt;value&gt; &lt;unit&gt; baseline &lt;value&gt; ratio &lt;case/baseline&gt;.
/// Goals: frame time at most 1.5x the sprites', draw calls no more than the distinct materials (10).
/// </remarks>
public static class Program
{
    /// <summary>
    /// 1,000 players in 40 columns make 25 rows, which PositionOf relies on to centre the grid.
    /// </summary>
    private const int Width = 1024, Height = 768, Players = 1000, Groups = 10, Columns = 40;
    private const float Scale = 0.3f;

    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Leaves with code 2 before any window or folder is made, so a machine without a display
        // can be told from a failed run.
        if (DesktopDisplay.UnavailableReason is { } reason)
        {
            Console.Error.WriteLine($"FrameAnimationBench: {reason}");
            return 2;
        }
        // Long enough a warm-up for the runtime to finish compiling the frame's code at its final tier.
        int warmup = quick ? 120 : 300, frames = quick ? 300 : 900;
        // Only the path is made here; the clean-up therefore checks that the folder exists before
        // deleting it.
        string folder = Path.Combine(Path.GetTempPath(), "frame-animation-bench-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new DesktopHost(new EngineOptions
            {
                ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
                DataPath = folder,
                PersistentDataPath = Path.Combine(folder, "user"),
                ScreenWidth = Width,
                ScreenHeight = Height,
            }, new DesktopWindowOptions
            {
                Title = "FrameAnimationBench", Width = Width, Height = Height, Hidden = true, VSync = false, TargetFps = 0,
                Resizable = false, ShowFrameCounter = false,
            });
            using var renderer = new SceneRenderer();
            var cameraObj = new SceneObject("camera");
            cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = cameraObj.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = Height / 200f;
            var baked = BakedFrames.LoadSkeleton(BakedFileSource.FromResources("frames/monster"), "monster")
                ?? throw new InvalidOperationException("The baked monster did not load.");
            // Converted once, before any timing, so the cost of the rewrite stays out of the
            // samples.
            var vertexBaked = WithVertexRecords(baked);

            // The drawers must be added in this order: the first stamps the start of drawing, the
            // renderer then prepares and draws, and the last stamps the end. Adding one elsewhere
            // would move work into the wrong share of the frame.
            long frameEnd = 0, drawStart = 0, prepared = 0;
            renderer.Prepared += () => prepared = Stopwatch.GetTimestamp();
            using (host.AddDrawer(_ => drawStart = Stopwatch.GetTimestamp()))
            using (renderer.Attach(host))
            using (host.AddDrawer(_ => { Raylib_cs.Rlgl.DrawRenderBatchActive(); frameEnd = Stopwatch.GetTimestamp(); }))
            {
                (double Median, double Bytes, RenderStatistics Stats, double Engine, double Prepare) Measure()
                {
                    double engine = 0, prepare = 0;
                    var samples = new double[frames];
                    long bytes = 0;
                    for (int i = 0; i < warmup + frames; i++)
                    {
                        long allocated = GC.GetAllocatedBytesForCurrentThread();
                        long start = Stopwatch.GetTimestamp();
                        host.RunFrame();
                        if (i < warmup) continue;
                        samples[i - warmup] = Stopwatch.GetElapsedTime(start, frameEnd).TotalMilliseconds;
                        // Spans the whole RunFrame call, buffer swap included, whereas the time
                        // sample stops at frameEnd.
                        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                        // Dividing each term by frames builds the mean as the loop goes, so no
                        // division is needed afterwards.
                        engine += Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds / frames;
                        prepare += Stopwatch.GetElapsedTime(drawStart, prepared).TotalMilliseconds / frames;
                    }
                    Array.Sort(samples);
                    return (samples[samples.Length / 2], bytes / (double)frames, renderer.LastFrame, engine, prepare);
                }

                var players = PlayerScene(baked);
                var (playerFrame, playerBytes, playerStats, playerEngine, playerPrepare) = Measure();
                // Counts different material objects across the players. With one draw call per
                // material as the target, this number is the baseline for the draw calls of both
                // player scenes.
                var materials = players.Children().Select(p => p.GetComponent<MeshRenderer>()!.SharedMaterial!).Distinct().Count();
                // Without this the next Measure would draw these players along with the new scene.
                players.SetActive(false);

                var cornerPlayers = PlayerScene(vertexBaked);
                var (cornerFrame, _, cornerStats, _, _) = Measure();
                cornerPlayers.SetActive(false);

                var sprites = SpriteScene(baked);
                var (spriteFrame, spriteBytes, spriteStats, spriteEngine, spritePrepare) = Measure();

                Print("frame-players-frame", playerFrame, "ms", spriteFrame);
                Print("frame-players-drawcalls", playerStats.DrawCalls, "calls", materials);
                // A zero baseline makes Print show a dash for the ratio.
                Print("frame-players-bytes-per-frame", playerBytes, "bytes", 0);
                Print("frame-players-corners-frame", cornerFrame, "ms", spriteFrame);
                Print("frame-players-corners-drawcalls", cornerStats.DrawCalls, "calls", materials);
                Console.WriteLine(FormattableString.Invariant(
                    $"# players {Players} in {Groups} groups, {materials} materials, {playerStats.InstancedBatches} instanced batches; sprites {Players}: {spriteStats.DrawCalls} draw call(s), {spriteBytes:F0} bytes per frame"));
                Console.WriteLine(FormattableString.Invariant(
                    $"# means: players {playerEngine:F3} ms engine frame (updates), {playerPrepare:F3} ms draw lists, the rest submitting; sprites {spriteEngine:F3} ms, {spritePrepare:F3} ms"));
                Console.WriteLine("# frame-players: the shipped rectangle records (two data texels a vertex); frame-players-corners: the same sprites as corner records (one a vertex)");
                Console.WriteLine("# goal: player frame at most 1.5x the static sprites', draw calls no more than the distinct materials");
                GC.KeepAlive(sprites);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>The same bake with corner records: each sprite's four corners as the shader's decoding gives them, written back
    /// as one data element a corner.</summary>
    private static SkeletonFrames WithVertexRecords(SkeletonFrames baked)
    {
        var atlases = new List<AtlasInfo>();
        // Allocated once outside the loops and overwritten for each sprite, since stack memory
        // taken inside a loop is not released until the method returns.
        Span<Vector4> corners = stackalloc Vector4[4];
        foreach (var atlas in baked.AtlasInfos)
        {
            // A rectangle record takes two texels, so half the texel count is the number of
            // sprites.
            int sprites = atlas.size.X * atlas.size.Y / 2;
            // Rounds up to whole rows of 64 texels: 100 sprites need 400 texels, and (400 + 63) /
            // 64 gives 7 rows, or 448 texels. The spare ones stay zero.
            int width = 64, height = (sprites * 4 + width - 1) / width;
            // Each texel is four floats of 4 bytes, hence 16.
            var bytes = new byte[width * height * 16];
            for (int s = 0; s < sprites; s++)
            {
                FrameAnimationShaders.DecodeSprite(atlas, s, corners);
                // Corners follow sprite order, four texels to a sprite. Sprite 1, corner 2,
                // component 3 lands at ((1 * 4 + 2) * 4 + 3) * 4 = byte 108.
                for (int c = 0; c < 4; c++)
                    for (int k = 0; k < 4; k++) BitConverter.TryWriteBytes(bytes.AsSpan(((s * 4 + c) * 4 + k) * 4), corners[c][k]);
            }
            atlases.Add(new AtlasInfo
            {
                texture = atlas.texture, atlas = new TextAsset(atlas.atlas!.Name + " corners", bytes), size = new Vector2Int(width, height),
                shader = atlas.shader, shaderKeyword = FrameAnimationShaders.VertexKeyword,
            });
        }
        // The animations carry over unchanged because atlases and sprites keep their order, so
        // each frame's spriteIndex still finds the same sprite.
        return new SkeletonFrames(baked.Name, atlases, baked.Animations.ToList());
    }

    private static IEnumerable<SceneObject> Children(this SceneObject root)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++) yield return root.Transform.GetChild(i).SceneObject;
    }

    /// <summary>
    /// Columns run from -4.875 to 4.875 and rows from -3.46 to 3.26. The half step centres the even
    /// number of columns about zero.
    /// </summary>
    private static Vector3 PositionOf(int i) => new((i % Columns - Columns / 2 + 0.5f) * 0.25f, (i / Columns - 12) * 0.28f - 0.1f, 0f);

    /// <summary>Group g's 100 players share one set of atlas records (so one material) and start at frame g of "idle".</summary>
    private static SceneObject PlayerScene(SkeletonFrames baked)
    {
        var root = new SceneObject("players");
        // One call per group gives ten separate sets of records; players that share a set can
        // share a material.
        var groups = Enumerable.Range(0, Groups).Select(_ => baked.NewAtlasInfos()).ToArray();
        for (int i = 0; i < Players; i++)
        {
            var obj = new SceneObject("player " + i);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = PositionOf(i);
            obj.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
            // The object stays inactive until the player's fields are filled, so nothing that runs
            // on activation meets a missing atlas or animation name.
            obj.SetActive(false);
            var player = obj.AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
            // As 40 columns divide evenly by 10 groups, a group fills whole columns: group 3 has
            // columns 3, 13, 23 and 33.
            int g = i % Groups;
            player.atlasInfos = groups[g];
            player.animations = baked.Animations.ToList();
            player.firstFrame = g;
            player.animationName = "idle";
            obj.SetActive(true);
        }
        return root;
    }

    /// <summary>Static sprites of one idle frame's sprite rectangle, the same size on screen as the players.</summary>
    private static SceneObject SpriteScene(SkeletonFrames baked)
    {
        var root = new SceneObject("sprites");
        var atlas = baked.AtlasInfos[0];
        var texture = atlas.texture!;
        int s = baked.Animations.First(a => a.name == "idle").frames[0].spriteIndex;
        // Records come in pairs: the even texel holds the rectangle, the odd one the pivot.
        var rect = atlas[s * 2];
        var pivot = atlas[s * 2 + 1];
        // The pivot is divided by the rectangle's size to turn it into a fraction: 32 in a width
        // of 128 becomes 0.25.
        var sprite = Sprite.Create(texture, new Rect(rect.X, rect.Y, rect.Z, rect.W), new Vector2(pivot.X / rect.Z, pivot.Y / rect.W), FrameAnimationShaders.PixelsPerUnit);
        for (int i = 0; i < Players; i++)
        {
            var obj = new SceneObject("sprite " + i);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = PositionOf(i);
            obj.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        return root;
    }

    /// <summary>
    /// The ratio is formatted apart from the line because it may be a dash instead of a number;
    /// both use the invariant culture, so decimals have a point on any machine.
    /// </summary>
    private static void Print(string name, double value, string unit, double baseline)
    {
        string ratio = baseline != 0 ? (value / baseline).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(FormattableString.Invariant($"bench {name} {value:F3} {unit} baseline {baseline:F3} ratio {ratio}"));
    }
}
