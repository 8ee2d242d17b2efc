/*
 * Measures frame CPU time, allocation and draw calls for moving sprites, and draw calls for a set
 * of instanced quads. Main times the sprite scene through the engine, then the same motion through
 * raw Raylib, then hides the sprites and builds and runs the instanced scene. PositionOf supplies
 * the coordinates for both sprite paths, which keeps them comparable frame by frame. Timestamps
 * from the drawers and from the renderer's Prepared event reach the measuring function through
 * captured locals, so the order in which the drawers are added matters.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;
using Transform = Engine.Transform;

namespace WorldRenderBench;

/// <summary>Scene rendering cost: 2,000 moving sprites with 4 materials against raw Raylib drawing them grouped by texture, and 1,000 instanced quads.</summary>
/// <remarks>
/// Runs in a hidden window (under xvfb-run on a machine without a display), vsync off, both cases in one process.
/// Frame CPU time runs from the start of the frame (before the sprites move) to the end of submitting the draws,
/// before the buffer swap; the value printed is the median frame. Allocation is the main thread's bytes per
/// steady frame. Output lines: bench &lt;case&gt; &lt;value&gt; &lt;unit&gt; baseline &lt;value&gt; ratio &lt;case/baseline&gt;.
/// </remarks>
public static class Program
{
    private const int Width = 1024, Height = 768, Sprites = 2000, Materials = 4, Instances = 1000;
    /// <summary>
    /// Links world units to window pixels: a 16-pixel sprite is 0.16 units wide, and the raw
    /// baseline multiplies by the same figure.
    /// </summary>
    private const float PixelsPerUnit = 100f;

    /// <summary>
    /// Returns 2 when no display is available and 0 after a complete run; missing a printed goal
    /// does not change the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (DesktopDisplay.UnavailableReason is { } reason)
        {
            Console.Error.WriteLine($"WorldRenderBench: {reason}");
            return 2;
        }
        // Warm-up runs past the runtime's tiered compilation: its profiling tier allocates now and then in the first
        // second or two of frames, which is the runtime settling, not the frame.
        int warmup = quick ? 300 : 400, frames = quick ? 300 : 900;
        string folder = Path.Combine(Path.GetTempPath(), "world-render-bench-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new DesktopHost(new EngineOptions
            {
                ResourcesFolder = folder,
                DataPath = folder,
                PersistentDataPath = Path.Combine(folder, "user"),
                ScreenWidth = Width,
                ScreenHeight = Height,
            }, new DesktopWindowOptions
            {
                Title = "WorldRenderBench", Width = Width, Height = Height, Hidden = true, VSync = false, TargetFps = 0,
                Resizable = false, ShowFrameCounter = false,
            });
            using var renderer = new SceneRenderer();
            var cameraObj = new SceneObject("camera");
            cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = cameraObj.AddComponent<Camera>();
            camera.Orthographic = true;
            // Half the visible height in world units: 768 / 100 / 2 = 3.84. One unit then covers
            // 100 pixels, which matches the baseline's scale.
            camera.OrthographicSize = Height / PixelsPerUnit / 2f;
            var scene = new SpriteScene();
            long frameEnd = 0, drawStart = 0, prepared = 0;
            double engineShare = 0, prepareShare = 0;
            // Marks the end of building the draw lists; the time from drawStart to this point is
            // reported as the preparation share.
            renderer.Prepared += () => prepared = Stopwatch.GetTimestamp();
            // The timing relies on drawers running in the order added: start mark, scene, end
            // mark. The last one flushes Raylib's batch before reading the clock, so queued
            // vertices count as submitted.
            using (host.AddDrawer(_ => drawStart = Stopwatch.GetTimestamp()))
            using (renderer.Attach(host))
            using (host.AddDrawer(_ => { Rlgl.DrawRenderBatchActive(); frameEnd = Stopwatch.GetTimestamp(); }))
            {
                (double Median, double Bytes) Engine(Action<int> change)
                {
                    // Allocated before the loop, so the array does not appear in the per-frame
                    // byte count.
                    var samples = new double[frames];
                    long bytes = 0;
                    for (int i = 0; i < warmup + frames; i++)
                    {
                        long allocated = GC.GetAllocatedBytesForCurrentThread();
                        long start = Stopwatch.GetTimestamp();
                        // The frame number includes the warm-up, as it does in RawSprites.Measure,
                        // so frame i puts the sprites in the same places in both runs.
                        change(i);
                        host.RunFrame();
                        if (i >= warmup)
                        {
                            samples[i - warmup] = Stopwatch.GetElapsedTime(start, frameEnd).TotalMilliseconds;
                            // The difference covers the change and the whole of RunFrame, on this
                            // thread. Work on other threads is not counted.
                            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                            engineShare += Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds / frames;
                            prepareShare += Stopwatch.GetElapsedTime(drawStart, prepared).TotalMilliseconds / frames;
                        }
                    }
                    // Divides as double to keep fractions: 150 bytes over 300 frames gives 0.5 and
                    // not 0.
                    return (Median(samples), bytes / (double)frames);
                }

                var (spriteFrame, spriteBytes) = Engine(scene.Move);
                var spriteStats = renderer.LastFrame;
                // Saved before the next call to Engine, which goes on adding to the same two
                // totals.
                double spriteEngine = engineShare, spritePrepare = prepareShare;
                using var baseline = new RawSprites(scene);
                double baselineFrame = baseline.Measure(warmup, frames);

                // Takes the sprites out of the following run. The instanced scene is built only
                // after this point, so its quads are absent from the sprite figures.
                scene.Root.SetActive(false);
                var instanced = new InstancedScene();
                var (instancedFrame, instancedBytes) = Engine(_ => { });
                var instancedStats = renderer.LastFrame;

                Print("sprites-frame", spriteFrame, "ms", baselineFrame);
                // The baseline of 4 is the ideal of one draw per material, not a measured count.
                Print("sprites-drawcalls", spriteStats.DrawCalls, "calls", Materials);
                Print("sprites-bytes-per-frame", spriteBytes, "bytes", 0);
                Print("instanced-drawcalls", instancedStats.DrawCalls, "calls", 1);
                Console.WriteLine(FormattableString.Invariant($"# sprite frame: {spriteEngine:F3} ms moving the sprites and the engine's frame before drawing, {spritePrepare:F3} ms building the draw lists, the rest submitting (means)"));
                Console.WriteLine(FormattableString.Invariant($"# instanced frame {instancedFrame:F3} ms, {instancedBytes:F0} bytes per frame, {instancedStats.InstancedBatches} instanced batch(es), {instancedStats.Vertices} vertices"));
                Console.WriteLine($"# sprites {Sprites}, materials {Materials} (one texture each), batches {spriteStats.Batches}, vertices {spriteStats.Vertices}; " +
                                  "goal: sprite frame at most 1.3x baseline, draw calls at most the material and texture pairs, 0 bytes per steady frame; instanced quads in one draw call");
                GC.KeepAlive(instanced);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// A zero baseline, as used for the bytes per frame, has no ratio and prints "-" in its place.
    /// </summary>
    private static void Print(string name, double value, string unit, double baseline)
    {
        string ratio = baseline != 0 ? (value / baseline).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(FormattableString.Invariant($"bench {name} {value:F3} {unit} baseline {baseline:F3} ratio {ratio}"));
    }

    /// <summary>
    /// Sorts a copy, so the samples stay in frame order. For an even count it takes the upper
    /// middle value: index 150 of 300.
    /// </summary>
    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Where sprite <paramref name="i"/> is in frame <paramref name="frame"/>, in world units: a grid, each sprite circling its cell.</summary>
    public static Vector2 PositionOf(int i, int frame)
    {
        // A grid of 50 columns and 40 rows, from (-4.9, -3.5) for sprite 0 to (4.9, 3.52) for
        // sprite 1999. With the circle's radius of 0.05 and half a sprite, 0.08, the far corner
        // reaches (5.03, 3.65), inside the visible 5.12 by 3.84.
        float cx = (i % 50) * 0.2f - 4.9f, cy = (i / 50) * 0.18f - 3.5f;
        // The angle grows by 0.05 radians a frame, so a circle takes about 126 frames. The offset
        // of 0.37 per sprite keeps neighbours out of phase.
        float a = frame * 0.05f + i * 0.37f;
        return new Vector2(cx + MathF.Cos(a) * 0.05f, cy + MathF.Sin(a) * 0.05f);
    }

    /// <summary>2,000 sprites on one sorting layer, one order and one depth; sprite i uses material and texture i mod 4.</summary>
    public sealed class SpriteScene
    {
        /// <summary>
        /// Kept so that Move reaches the transforms directly, with no lookup or allocation in the
        /// loop being measured.
        /// </summary>
        private readonly Transform[] _transforms = new Transform[Sprites];

        public SpriteScene()
        {
            Root = new SceneObject("sprites");
            var shader = Shader.Find(Shader.SpritesDefaultName)!;
            Textures = new Texture2D[Materials];
            var sprites = new Sprite[Materials];
            var materials = new Material[Materials];
            for (int m = 0; m < Materials; m++)
            {
                // The colours stay within a byte: m = 3 gives red 210 and green 80.
                Textures[m] = Solid(new Color32((byte)(60 + m * 50), (byte)(200 - m * 40), 120, 255), "tex" + m);
                // The centred pivot makes a sprite's position its middle; RawSprites matches this
                // with an origin of (8, 8).
                sprites[m] = Sprite.Create(Textures[m], new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), PixelsPerUnit);
                materials[m] = new Material(shader, "material" + m);
            }
            // Materials alternate from one sprite to the next, so in creation order every
            // neighbour differs. Four draw calls are reached only if the renderer groups the
            // sprites.
            for (int i = 0; i < Sprites; i++)
            {
                var obj = new SceneObject("sprite " + i);
                // Parented to Root so that Main can switch the whole set off with one call.
                obj.Transform.SetParent(Root.Transform, false);
                var r = obj.AddComponent<SpriteRenderer>();
                r.Sprite = sprites[i % Materials];
                r.SharedMaterial = materials[i % Materials];
                _transforms[i] = obj.Transform;
            }
            Move(0);
        }

        public SceneObject Root { get; }
        public Texture2D[] Textures { get; }

        public void Move(int frame)
        {
            for (int i = 0; i < _transforms.Length; i++)
            {
                var p = PositionOf(i, frame);
                // The same z for all the sprites keeps depth from separating those that share a
                // material.
                _transforms[i].Position = new Vector3(p.X, p.Y, 0f);
            }
        }
    }

    /// <summary>1,000 quads of one mesh and one instancing material, each with its own block colour.</summary>
    private sealed class InstancedScene
    {
        public InstancedScene()
        {
            var mesh = new Mesh("quad");
            mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)]);
            // Two triangles share the diagonal from vertex 0 to vertex 2 and are wound the same
            // way, so both face the same side.
            mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
            mesh.RecalculateBounds();
            var material = new Material(Shader.Find(Shader.UnlitColorName)!, "instanced") { EnableInstancing = true };
            // One block is refilled for each renderer, so distinct colours depend on
            // SetPropertyBlock taking the values at the time of the call.
            var block = new MaterialPropertyBlock();
            for (int i = 0; i < Instances; i++)
            {
                var obj = new SceneObject("instance " + i);
                // Uses frame 0 of the sprite grid, so the 1,000 quads fill its first 20 rows and
                // stay still.
                var p = PositionOf(i, 0);
                obj.Transform.Position = new Vector3(p.X, p.Y, 0f);
                obj.Transform.LocalScale = new Vector3(0.14f, 0.14f, 1f);
                obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                var r = obj.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                // Each remainder is scaled to the range 0 to 1: i = 8 gives 1/6, 3/4 and 1. The
                // combination repeats after 7 * 5 * 3 = 105 instances.
                block.SetColor("_Color", new Color(i % 7 / 6f, i % 5 / 4f, i % 3 / 2f));
                r.SetPropertyBlock(block);
            }
        }
    }

    /// <summary>
    /// Fills 16 by 16 texels, hence the 256 entries, with one colour.
    /// </summary>
    private static Texture2D Solid(Color32 c, string name)
    {
        var t = new Texture2D(16, 16, name);
        var pixels = new Color32[256];
        Array.Fill(pixels, c);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>The same sprites with raw Raylib: textures uploaded once, one DrawTexturePro each, grouped by texture.</summary>
    private sealed unsafe class RawSprites : IDisposable
    {
        /// <summary>
        /// Indexed like the scene's textures. The ids belong to this object and are released in
        /// Dispose.
        /// </summary>
        private readonly Raylib_cs.Texture2D[] _textures;

        public RawSprites(SpriteScene scene)
        {
            _textures = new Raylib_cs.Texture2D[scene.Textures.Length];
            for (int m = 0; m < _textures.Length; m++)
            {
                var t = scene.Textures[m];
                uint id;
                fixed (Color32* p = t.PixelData) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                // Raylib needs the width and height as well as the id, because DrawTexturePro
                // divides the source rectangle by them to get texture coordinates.
                _textures[m] = new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        public double Measure(int warmup, int frames)
        {
            var samples = new double[frames];
            var source = new Rectangle(0, 0, 16, 16);
            // Puts the centre of the 16-pixel quad, not its corner, at the destination point.
            var origin = new Vector2(8f, 8f);
            for (int i = 0; i < warmup + frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
                // Texture m takes sprites m, m + 4, m + 8 and so on, 500 for each, which is the
                // scene's i mod 4 assignment. Finishing one texture before the next avoids
                // breaking Raylib's batch at every sprite.
                for (int m = 0; m < _textures.Length; m++)
                    for (int s = m; s < Sprites; s += Materials)
                    {
                        // Computed inside the timed section, as the engine's run also pays for its
                        // motion. A point at (-4.9, -3.5) lands on pixel (22, 734).
                        var p = PositionOf(s, i);
                        // Raylib's 2D projection counts y down from the top.
                        var dest = new Rectangle(p.X * PixelsPerUnit + Width / 2f, Height / 2f - p.Y * PixelsPerUnit, 16, 16);
                        Raylib.DrawTexturePro(_textures[m], source, dest, origin, 0f, Raylib_cs.Color.White);
                    }
                // Without this flush the last queued sprites would be submitted in EndDrawing,
                // after the end time. The buffer swap stays outside the measurement.
                Rlgl.DrawRenderBatchActive();
                long end = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (i >= warmup) samples[i - warmup] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            }
            return Median(samples);
        }

        /// <summary>
        /// Needs the graphics context, so it must run before the host closes the window; the using
        /// declaration in Main ensures that order.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in _textures) Rlgl.UnloadTexture(t.Id);
        }
    }
}
