using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop.Audio;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace EffectsBench;

/// <summary>Cost of the particle simulation, the particle quads and the physics step, each against the bare work it wraps.</summary>
/// <remarks>
/// Headless. Each case is timed per frame (or per fixed step) and the median is printed as
/// bench &lt;case&gt; &lt;value&gt; &lt;unit&gt; baseline &lt;value&gt; ratio &lt;case/baseline&gt;.
/// --play-sound [file] instead plays a WAV or Ogg Vorbis file (a chime without one) through the default sound device.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        int play = Array.IndexOf(args, "--play-sound");
        if (play >= 0)
        {
            string? file = play + 1 < args.Length && !args[play + 1].StartsWith("--", StringComparison.Ordinal) ? args[play + 1] : null;
            return SoundCheck.Run(file, Console.Out, args.Contains("--audio-on") ? AudioMode.On : AudioMode.Auto);
        }
        bool quick = args.Contains("--quick");
        int frames = quick ? 60 : 300;
        Log.ConsoleEnabled = false;
        string folder = Path.Combine(Path.GetTempPath(), "effects-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { ResourcesFolder = folder, DataPath = folder, PersistentDataPath = Path.Combine(folder, "user") });
            Particles(frames);
            Physics(host, frames);
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private const int ParticleCount = 10_000;

    private static void Particles(int frames)
    {
        var ps = new SceneObject("bench fx").AddComponent<ParticleSystem>();
        ps.main.maxParticles = ParticleCount;
        ps.main.startLifetime = 1000f;
        ps.main.gravityModifier = 1f;
        ps.emission.rateOverTime = 0f;
        ps.Stop(clear: true);
        ps.Emit(ParticleCount);

        // The bare work: the same integration over an array of the same particles, dropping none.
        var bare = new Particle[ParticleCount];
        ps.GetParticles(bare);
        var g = ParticleSystem.Gravity;
        const float dt = 1f / 60f;
        double simulate = Median(frames, () => ps.Simulate(dt));
        double baseline = Median(frames, () =>
        {
            int write = 0;
            for (int i = 0; i < bare.Length; i++)
            {
                var p = bare[i];
                p.RemainingLifetime -= dt;
                if (p.RemainingLifetime <= 0f) continue;
                p.Velocity += g * dt;
                p.Position += p.Velocity * dt;
                bare[write++] = p;
            }
        });
        Print("particles-simulate-10k", simulate, baseline);

        var vertices = new List<ParticleVertex>(ParticleCount * 4);
        var indices = new List<int>(ParticleCount * 6);
        double quads = Median(frames, () =>
        {
            vertices.Clear();
            indices.Clear();
            ParticleQuads.Build(ps, Vector3.UnitX, Vector3.UnitY, vertices, indices);
        });
        // The bare work: the same quads and indices, written by a plain loop into arrays.
        var corners = new ParticleVertex[ParticleCount * 4];
        var order = new int[ParticleCount * 6];
        var toWorld = Matrix4x4.CreateFromQuaternion(ps.Transform.Rotation) * Matrix4x4.CreateTranslation(ps.Transform.Position);
        double quadBaseline = Median(frames, () =>
        {
            for (int i = 0; i < bare.Length; i++)
            {
                var c = Vector3.Transform(bare[i].Position, toWorld);
                float h = bare[i].StartSize * 0.5f;
                var colour = bare[i].StartColor;
                int q = i * 4;
                corners[q] = new ParticleVertex(c + new Vector3(-h, -h, 0), Vector2.Zero, colour);
                corners[q + 1] = new ParticleVertex(c + new Vector3(h, -h, 0), Vector2.UnitX, colour);
                corners[q + 2] = new ParticleVertex(c + new Vector3(h, h, 0), Vector2.One, colour);
                corners[q + 3] = new ParticleVertex(c + new Vector3(-h, h, 0), Vector2.UnitY, colour);
                int k = i * 6;
                order[k] = q; order[k + 1] = q + 3; order[k + 2] = q + 2;
                order[k + 3] = q + 2; order[k + 4] = q + 1; order[k + 5] = q;
            }
        });
        Print("particles-quads-10k", quads, quadBaseline);

        // The renderer's share: a camera's draw list built with the same quads (visibility, bounds, quads into the
        // list, sorting and batching), against the bare quads above; and what a steady frame allocates (goal 0).
        var cameraObject = new SceneObject("bench camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1000f;
        ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        var world = new WorldRendering();
        double list = Median(frames, world.Prepare);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) world.Prepare();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Print("particles-draw-list-10k", list, quadBaseline);
        Console.WriteLine(FormattableString.Invariant($"bench particles-draw-list-bytes-per-frame {bytes:F0} bytes baseline 0 ratio -"));
        Console.WriteLine(FormattableString.Invariant($"# particles: {world.ListOf(0).Statistics.Vertices} vertices in {world.ListOf(0).Statistics.DrawCalls} draw call(s); goal: 0 bytes per steady frame; the list adds the bounds pass, the copy into drawing order and batching to the quads"));
        EngineObject.DestroyImmediate(cameraObject);
        EngineObject.DestroyImmediate(ps.SceneObject);
    }

    private const int Bodies = 300;

    private static void Physics(HeadlessHost host, int frames)
    {
        // 300 boxes falling apart from each other (no contacts, all awake), stepped through the engine's frame (one
        // fixed step a frame): what the engine adds per body over the library's own step of the same bodies.
        for (int i = 0; i < Bodies; i++)
        {
            var box = new SceneObject("box");
            box.Transform.Position = new Vector3(i % 20 * 2f - 20f, i / 20 * 2f, 0);
            box.AddComponent<Rigidbody2D>();
            box.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
        }
        host.Step(0.02f);
        double engine = Median(frames, () => host.Step(0.02f));

        var world = new World(new AVector2(0, -9.81f));
        for (int i = 0; i < Bodies; i++)
        {
            var body = world.CreateBody(new AVector2(i % 20 * 2f - 20f, i / 20 * 2f), 0f, BodyType.Dynamic);
            var v = new nkast.Aether.Physics2D.Common.Vertices(4) { new(-0.45f, -0.45f), new(0.45f, -0.45f), new(0.45f, 0.45f), new(-0.45f, 0.45f) };
            var f = body.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(v, 1f));
            body.Mass = 1f;
            f.Friction = 0.4f;
        }
        world.Step(0.02f);
        double bare = Median(frames, () => world.Step(0.02f));
        Print("physics-step-300-falling", engine, bare);
    }

    private static double Median(int runs, Action work)
    {
        // Warm enough for the JIT's optimised tier, or whichever side runs first pays for its tier-0 code.
        for (int i = 0; i < 100; i++) work();
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    private static void Print(string name, double value, double baseline)
        => Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench {name} {value:0.000} ms baseline {baseline:0.000} ms ratio {value / baseline:0.00}"));
}
