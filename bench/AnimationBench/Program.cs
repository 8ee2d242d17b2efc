/*
 * Two headless hosts run one after the other: the first gives each of its 1,000 objects an
 * Animator, the second leaves the Animators out and does the same work inside a hook. Both take
 * their curves from the one JSON controller and go through Measure, which registers the closing
 * hook, steps the host and returns a median. The start and end stamps are locals shared by the
 * hooks and the elapsed callback, so a sample has to be read after the step that wrote both.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;

namespace AnimationBench;

/// <summary>Cost of the animation phase: 1,000 state players, each driving five curves and one event a pass, against the same work written by hand.</summary>
/// <remarks>
/// Headless. The value printed is the median time of the frame's animation hooks (the players' updates: transitions,
/// curve evaluation, writes through the bindings, the after-animation callback and events), measured by a hook of
/// the phase before and one after. The baseline evaluates the same curves and writes the same members directly in a
/// loop. Goal: 1,000 players within 1 ms a frame. Output lines: bench &lt;case&gt; &lt;value&gt; &lt;unit&gt; baseline &lt;value&gt; ratio &lt;r&gt;.
/// </remarks>
public static class Program
{
    private const int Count = 1000;

    /// <summary>
    /// The controller JSON refers to glow, tint and Pass by name, so renaming one here means
    /// changing the text there too. The two counters let Main check that the players really ran.
    /// </summary>
    public sealed class Mover : Behaviour
    {
        public float glow;
        public Engine.Rendering.Color tint = Engine.Rendering.Color.White;
        public int passes;
        public int applied;

        protected override void OnAnimationPropertiesApplied() => applied++;
        public void Pass() => passes++;
    }

    /// <summary>
    /// The baseline picks curves by position (0 localPosition.y, 1 localScale.x, 2 glow, 3 tint.a,
    /// 4 tint.r), so reordering them here breaks it. The plus sign in a component name is how the
    /// runtime writes a nested type.
    /// </summary>
    private const string Controller = """
        { "format": "controller", "version": 1,
          "parameters": [ { "name": "go", "type": "bool" } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Bob", "clip": {
            "wrapMode": "Loop", "length": 1,
            "curves": [
              { "component": "Engine.Transform", "member": "localPosition.y", "keys": [ { "time": 0, "value": 0, "out": "smooth" }, { "time": 0.5, "value": 1, "in": "smooth", "out": "smooth" }, { "time": 1, "value": 0, "in": "smooth" } ] },
              { "component": "Engine.Transform", "member": "localScale.x", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 2 } ] },
              { "component": "AnimationBench.Program+Mover", "member": "glow", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 4 } ] },
              { "component": "AnimationBench.Program+Mover", "member": "tint.a", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] },
              { "component": "AnimationBench.Program+Mover", "member": "tint.r", "keys": [ { "time": 0, "value": 1, "out": "constant" }, { "time": 0.5, "value": 0 } ] } ],
            "events": [ { "time": 1, "function": "Pass" } ] } } ] } ] }
        """;

    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // At 1/60 s a step, even a quick run covers 230 / 60 = 3.8 s, so the one-second clip
        // completes three loops and reaches its event each time.
        int warmup = quick ? 30 : 120, frames = quick ? 200 : 1200;
        string folder = Path.Combine(Path.GetTempPath(), "animation-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
        ComponentRegistry.Register<Mover>();
        try
        {
            double players, baseline;
            using (var host = new HeadlessHost(new EngineOptions { ResourcesFolder = folder, DataPath = folder, PersistentDataPath = Path.Combine(folder, "user") }))
            {
                var controller = AnimatorController.FromJson(Controller, "bench/bob.json");
                var movers = new Mover[Count];
                for (int i = 0; i < Count; i++)
                {
                    var obj = new SceneObject("Mover" + i);
                    movers[i] = obj.AddComponent<Mover>();
                    obj.AddComponent<Animator>().Controller = controller;
                }
                long start = 0, end = 0;
                host.Context.Frame.AddHook(FramePhase.Operations, () => start = Stopwatch.GetTimestamp(), "bench start");
                players = Measure(host, warmup, frames, () => Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, () => end = Stopwatch.GetTimestamp());
                // Fails the run rather than print a time for idle players: the first mover must
                // have had at least one event and as many applied callbacks as there are measured
                // frames.
                if (movers[0].passes < 1 || movers[0].applied < frames) throw new InvalidOperationException("the players did not run");
            }
            using (var host = new HeadlessHost(new EngineOptions { ResourcesFolder = folder, DataPath = folder, PersistentDataPath = Path.Combine(folder, "user") }))
            {
                var clip = AnimatorController.FromJson(Controller, "bench/bob.json").Layers[0].States[0].Clip!;
                var curves = clip.Curves.Select(c => c.Curve).ToArray();
                var movers = new Mover[Count];
                for (int i = 0; i < Count; i++) movers[i] = new SceneObject("Mover" + i).AddComponent<Mover>();
                double time = 0;
                long start = 0, end = 0;
                host.Context.Frame.AddHook(FramePhase.Operations, () => start = Stopwatch.GetTimestamp(), "bench start");
                double lastPass = 0;
                baseline = Measure(host, warmup, frames, () => Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, () =>
                {
                    time += Time.DeltaTime;
                    float t = (float)(time % 1.0);
                    // True on the frame where the whole seconds rise: from 0.99 to 1.007 the floor
                    // goes from 0 to 1, so Pass runs once per mover while t restarts at 0.007.
                    // lastPass may change only after this test.
                    bool pass = Math.Floor(time) > lastPass;
                    lastPass = Math.Floor(time);
                    foreach (var m in movers)
                    {
                        var tr = m.Transform;
                        // Position and scale are copied out, changed on one axis and written back,
                        // so the other axes keep their values.
                        var p = tr.LocalPosition;
                        p.Y = curves[0].Evaluate(t);
                        tr.LocalPosition = p;
                        var s = tr.LocalScale;
                        s.X = curves[1].Evaluate(t);
                        tr.LocalScale = s;
                        m.glow = curves[2].Evaluate(t);
                        // Red comes from curve 4 and alpha from curve 3, as the JSON lists alpha
                        // first.
                        m.tint = new Engine.Rendering.Color(curves[4].Evaluate(t), m.tint.G, m.tint.B, curves[3].Evaluate(t));
                        m.applied++;
                        if (pass) m.Pass();
                    }
                    end = Stopwatch.GetTimestamp();
                });
            }
            Console.WriteLine(FormattableString.Invariant($"bench animator-players-{Count} {players:0.000} ms baseline {baseline:0.000} ratio {players / baseline:0.00}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads elapsed straight after each step, because the next step overwrites the stamps. Warm-up
    /// steps run the same way but are not stored.
    /// </summary>
    private static double Measure(HeadlessHost host, int warmup, int frames, Func<double> elapsed, Action animationHook)
    {
        host.Context.Frame.AddHook(FramePhase.Animation, animationHook, "bench end");
        var samples = new double[frames];
        for (int i = 0; i < warmup + frames; i++)
        {
            host.Step(1f / 60f);
            if (i >= warmup) samples[i - warmup] = elapsed();
        }
        Array.Sort(samples);
        // For an even count this is the upper of the two middle samples, index 100 of 200 in a
        // quick run.
        return samples[frames / 2];
    }
}
