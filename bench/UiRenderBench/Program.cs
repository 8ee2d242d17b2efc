/*
 * Measures the CPU time of drawing a canvas of images and labels through the engine, and of
 * replaying the same geometry through raw Raylib. Main builds the scene in a hidden window, times
 * unchanged frames, then times frames in which the images and labels are altered. After each
 * engine run a RawQuads copies the canvas's batches as they then stand and is timed in the same
 * window. Timestamps taken by drawers around the renderer reach the measuring function through
 * captured locals, so the order in which the drawers are added matters.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Image = Engine.UI.Image;
using Texture2D = Engine.Rendering.Texture2D;

namespace UiRenderBench;

/// <summary>Canvas rendering cost: 1,000 images from one atlas then 1,000 labels, static and all-dirty, against raw Raylib drawing the same quads.</summary>
/// <remarks>
/// Runs in a hidden window (under xvfb-run on a machine without a display). CPU time per frame is measured from
/// the start of the frame to the end of the last draw call, before the buffer swap; the value printed is the
/// median frame. Output lines: bench &lt;case&gt; &lt;value&gt; &lt;unit&gt; baseline &lt;value&gt; ratio &lt;case/baseline&gt;.
/// </remarks>
public static class Program
{
    private const int Width = 1024, Height = 768, Count = 1000;

    /// <summary>
    /// Returns 2 when no display is available and 0 after a complete run. The goals are printed
    /// text and do not affect the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (DesktopDisplay.UnavailableReason is { } reason)
        {
            Console.Error.WriteLine($"UiRenderBench: {reason}");
            return 2;
        }
        int warmup = quick ? 20 : 100, frames = quick ? 100 : 600;
        // The random name keeps simultaneous runs apart. The host is declared inside the try, so
        // it is disposed before the finally block deletes the folder.
        string folder = Path.Combine(Path.GetTempPath(), "ui-render-bench-" + Guid.NewGuid().ToString("N"));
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
                Title = "UiRenderBench", Width = Width, Height = Height, Hidden = true, VSync = false, TargetFps = 0,
                Resizable = false, ShowFrameCounter = false,
            });
            using var renderer = new UIRenderer();
            var scene = new Scene();
            // Written by the drawers during RunFrame and read straight after it returns, so they
            // hold the times of the frame just run.
            long frameEnd = 0, drawStart = 0;
            double engineShare = 0;
            // The timing relies on drawers running in the order added: start mark, interface, end
            // mark. The last one flushes Raylib's batch first, so that vertices still queued are
            // submitted within the measured time.
            using (host.AddDrawer(_ => drawStart = Stopwatch.GetTimestamp()))
            using (renderer.Attach(host))
            using (host.AddDrawer(_ => { Rlgl.DrawRenderBatchActive(); frameEnd = Stopwatch.GetTimestamp(); }))
            {
                // Runs warm-up and measured frames in one loop and returns the median of the
                // measured ones. In a quick run frames 0 to 19 are discarded and frame 20 fills
                // samples[0].
                double Engine(Action? change)
                {
                    var samples = new double[frames];
                    for (int i = 0; i < warmup + frames; i++)
                    {
                        // Taken before the change, so the cost of altering the scene counts
                        // towards the frame.
                        long start = Stopwatch.GetTimestamp();
                        change?.Invoke();
                        host.RunFrame();
                        if (i >= warmup) samples[i - warmup] = Stopwatch.GetElapsedTime(start, frameEnd).TotalMilliseconds;
                        // Adds each frame's share of the mean, so the sum is the mean once the
                        // loop ends. It carries on from its old value, which is why the caller
                        // resets it between runs.
                        if (i >= warmup) engineShare += Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds / frames;
                    }
                    return Median(samples);
                }

                double staticFrame = Engine(null);
                double staticEngineShare = engineShare;
                engineShare = 0;
                // Read before the second run, so that these figures describe the static case.
                var staticStats = renderer.LastFrame;
                int pairs = scene.MaterialTexturePairs();
                // Built after the engine has drawn, because it copies the canvas's batches. It is
                // disposed at the end of this block, while the window and its graphics context
                // still exist.
                using var baseline = new RawQuads(scene.Canvas);
                double baselineStatic = baseline.Measure(warmup, frames);

                int tick = 0;
                // The tick rises through warm-up as well, so each frame differs from the one
                // before.
                double dirtyFrame = Engine(() => scene.MakeAllDirty(++tick));
                var dirtyStats = renderer.LastFrame;
                // A second copy, taken after the changes, holds the new colours and digits. Its
                // vertices are fixed while it is timed, so the baseline contains no cost for
                // rebuilding text or geometry.
                using var dirtyBaseline = new RawQuads(scene.Canvas);
                double baselineDirty = dirtyBaseline.Measure(warmup, frames);

                Print("static-frame", staticFrame, "ms", baselineStatic);
                Print("all-dirty-frame", dirtyFrame, "ms", baselineDirty);
                Print("static-drawcalls", staticStats.DrawCalls, "calls", pairs);
                Print("all-dirty-drawcalls", dirtyStats.DrawCalls, "calls", pairs);
                Console.WriteLine(FormattableString.Invariant($"# mean time before the interface is drawn (engine frame, clear): static {staticEngineShare:F3} ms, all-dirty {engineShare:F3} ms"));
                Console.WriteLine($"# quads {baseline.Quads}, vertices {staticStats.Vertices}, material/texture runs in drawing order {pairs}; " +
                                  $"static frame uploaded geometry: {staticStats.GeometryUploaded}; goal: static at most 1.5x baseline, draw calls at most the runs");
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// The division is in floating point, so a zero baseline prints infinity or NaN and does not
    /// throw.
    /// </summary>
    private static void Print(string name, double value, string unit, double baseline)
        => Console.WriteLine(FormattableString.Invariant($"bench {name} {value:F3} {unit} baseline {baseline:F3} ratio {value / baseline:F2}"));

    /// <summary>
    /// Sorts a copy and leaves the caller's array in order. For an even count it takes the upper of
    /// the two middle values: with 100 samples, index 50, the 51st smallest.
    /// </summary>
    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>1,000 images sharing one atlas, then 1,000 labels, on one overlay canvas.</summary>
    private sealed class Scene
    {
        private readonly List<Image> _images = new();
        private readonly List<Text> _labels = new();

        public Scene()
        {
            var root = new SceneObject("Canvas", typeof(RectTransform));
            Canvas = root.AddComponent<Canvas>();
            var atlas = MakeAtlas();
            var sprites = new Sprite[16];
            // Cuts the 256-pixel atlas into a 4 by 4 grid of 64-pixel tiles; sprite 5 starts at
            // (64, 64).
            for (int i = 0; i < 16; i++) sprites[i] = Sprite.Create(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64));
            for (int i = 0; i < Count; i++)
            {
                // Lays out 40 columns and 25 rows with a gap of 1 between images. The last one,
                // 999, starts at (979, 604) and ends at (1003, 628), inside the 1024 by 768
                // window.
                var image = Add<Image>(root, i % 40 * 25 + 4, i / 40 * 25 + 4, 24, 24);
                image.Sprite = sprites[i % 16];
                _images.Add(image);
            }
            for (int i = 0; i < Count; i++)
            {
                // Lays out 20 columns and 50 rows across the same area as the images. Label 999
                // starts at (969, 737) and ends at (1019, 752).
                var label = Add<Text>(root, i % 20 * 51, i / 20 * 15 + 2, 50, 15);
                label.FontSize = 12;
                label.HorizontalOverflow = HorizontalWrapMode.Overflow;
                label.Content = FormattableString.Invariant($"Label {i:D4}");
                _labels.Add(label);
            }
        }

        public Canvas Canvas { get; }

        /// <summary>Every image gets a new colour and every label new digits.</summary>
        public void MakeAllDirty(int tick)
        {
            // Alternating two colours makes the assigned value differ from the previous tick's.
            var colour = tick % 2 == 0 ? Color.White : new Color(0.9f, 0.9f, 1f);
            foreach (var image in _images) image.Color = colour;
            // The format keeps four digits at any tick, so the number of characters stays
            // constant: label 5 at tick 3 reads "Label 0008".
            for (int i = 0; i < _labels.Count; i++) _labels[i].Content = FormattableString.Invariant($"Label {(i + tick) % 10000:D4}");
        }

        /// <summary>Runs of equal material and texture in drawing order: the fewest draws possible.</summary>
        public int MaterialTexturePairs()
        {
            // Counts changes between neighbouring batches and not distinct pairs, since drawing
            // order must hold: A, A, B, A gives 3. Materials and textures are compared by
            // reference, so equal but separate instances start a new run.
            int runs = 0;
            (Engine.Rendering.Material?, Engine.Rendering.Texture?) last = (null, null);
            foreach (var batch in Canvas.Batches)
            {
                var key = (batch.Material, batch.Texture);
                if (!ReferenceEquals(key.Item1, last.Item1) || !ReferenceEquals(key.Item2, last.Item2)) runs++;
                last = key;
            }
            return runs;
        }

        /// <summary>
        /// With both anchors and the pivot at zero, x and y place the lower left corner relative to
        /// the parent's, and SizeDelta is the actual size. The cast below depends on creating the
        /// object with a RectTransform.
        /// </summary>
        private static T Add<T>(SceneObject parent, float x, float y, float w, float h) where T : Component
        {
            var obj = new SceneObject(typeof(T).Name, typeof(RectTransform));
            var rt = (RectTransform)obj.Transform;
            rt.SetParent(parent.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            return obj.AddComponent<T>();
        }

        /// <summary>
        /// Red steps with the tile column and green with the row, through 40, 100, 160 and 220, so
        /// each tile has its own pair. Blue varies by pixel within 0 to 255.
        /// </summary>
        private static Texture2D MakeAtlas()
        {
            var t = new Texture2D(256, 256, "bench atlas");
            var pixels = new Color32[256 * 256];
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    pixels[y * 256 + x] = new Color32((byte)(x / 64 * 60 + 40), (byte)(y / 64 * 60 + 40), (byte)((x ^ y) & 0xFF), 255);
            t.SetPixels32(pixels);
            t.Apply();
            return t;
        }
    }

    /// <summary>The same quads drawn with raw Raylib immediate-mode calls, textures uploaded once.</summary>
    private sealed class RawQuads : IDisposable
    {
        /// <summary>
        /// One entry per canvas batch, in drawing order. The three arrays run in parallel, one
        /// element per vertex.
        /// </summary>
        private readonly List<(uint Texture, Vector2[] Positions, Vector2[] Uvs, Color32[] Colors)> _runs = new();
        private readonly List<uint> _textures = new();

        public unsafe RawQuads(Canvas canvas)
        {
            var uploaded = new Dictionary<Engine.Rendering.Texture, uint>();
            foreach (var batch in canvas.Batches)
            {
                // Batches that share a texture share one upload, and the id is recorded once for
                // Dispose to release.
                if (!uploaded.TryGetValue(batch.Texture, out uint id))
                {
                    var t = (Texture2D)batch.Texture;
                    fixed (Color32* p = t.PixelData) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    uploaded[batch.Texture] = id;
                    _textures.Add(id);
                }
                var v = batch.Vertices;
                // Raylib's 2D projection counts y down from the top.
                _runs.Add((id, v.Select(x => new Vector2(x.Position.X, Height - x.Position.Y)).ToArray(),
                    v.Select(x => new Vector2(x.UV0.X, x.UV0.Y)).ToArray(), v.Select(x => x.Color).ToArray()));
                // Relies on batches holding four vertices per quad, as the Quads draw mode below
                // also does.
                Quads += v.Count / 4;
            }
        }

        public int Quads { get; }

        public double Measure(int warmup, int frames)
        {
            var samples = new double[frames];
            for (int i = 0; i < warmup + frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
                // Flipping y reverses the winding of the quads, so culling is off while they are
                // drawn.
                Rlgl.DisableBackfaceCulling();
                foreach (var (texture, positions, uvs, colors) in _runs)
                {
                    Rlgl.SetTexture(texture);
                    Rlgl.Begin(DrawMode.Quads);
                    // Here q counts vertices, and four in a row form one quad. Colour and texture
                    // coordinate are set first because Vertex2f emits the vertex with the current
                    // values.
                    for (int q = 0; q < positions.Length; q++)
                    {
                        var c = colors[q];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Rlgl.TexCoord2f(uvs[q].X, uvs[q].Y);
                        Rlgl.Vertex2f(positions[q].X, positions[q].Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                }
                // Submits the queued vertices before culling returns and before the end time is
                // read; EndDrawing, which swaps buffers, stays outside the measurement.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                long end = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (i >= warmup) samples[i - warmup] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            }
            return Median(samples);
        }

        public void Dispose()
        {
            foreach (var id in _textures) Rlgl.UnloadTexture(id);
        }
    }
}
