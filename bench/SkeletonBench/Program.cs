using System.Diagnostics;
using System.Globalization;
using Skeletal;

// Skeleton frame benchmark: 500 sample monsters, each with its own skeleton and animation state, walking with
// staggered start times. One frame = for every monster: the state's update, a full apply, world transforms and a mesh
// build into its own CPU mesh. The figure is the CPU time of a frame (no goal; the frame cache is measured against
// it). The baseline is the floor such a cache can reach: the state's update and an events-only apply, nothing posed or
// built. Lines: bench <case> <value> <unit> baseline <value> ratio <case/baseline>. --quick runs a few seconds.
bool quick = args.Contains("--quick");
const int Monsters = 500;
int warmup = quick ? 200 : 300, frames = quick ? 300 : 1200;
const float Dt = 1f / 60f;

string folder = Path.Combine(AppContext.BaseDirectory, "skeletons");
var atlas = AtlasJson.ReadFile(Path.Combine(folder, "monster.atlas.json"));
var data = SkeletonJson.ReadFile(Path.Combine(folder, "monster.json"), atlas);
var stateData = new AnimationStateData(data) { DefaultMix = 0.1f };
object material = new();

var skeletons = new Skeleton[Monsters];
var states = new AnimationState[Monsters];
var builders = new SkeletonMeshBuilder<object>[Monsters];
for (int i = 0; i < Monsters; i++)
{
    skeletons[i] = new Skeleton(data) { X = i % 25 * 40f, Y = i / 25 * 40f, ScaleX = 0.4f, ScaleY = 0.4f };
    states[i] = new AnimationState(stateData);
    states[i].SetAnimation(0, "walk", true).TrackTime = i * 0.0137f;
    builders[i] = new SkeletonMeshBuilder<object>((_, _) => material);
}

double[] Run(bool full, int count)
{
    var times = new double[count];
    long vertices = 0;
    for (int f = 0; f < count; f++)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Monsters; i++)
        {
            var state = states[i];
            var skeleton = skeletons[i];
            state.Update(Dt);
            if (full)
            {
                state.Apply(skeleton);
                skeleton.UpdateWorldTransform();
                vertices += builders[i].Build(skeleton).VertexCount;
            }
            else state.ApplyEventTimelinesOnly(skeleton, issueEvents: true);
        }
        times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    if (full && vertices == 0) throw new InvalidOperationException("No vertices were built.");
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

Console.WriteLine($"# skeleton bench ({(quick ? "quick" : "full")}): {Monsters} monsters ({data.Bones.Count} bones, {data.Slots.Count} slots), {frames} frames of {Dt:0.0000} s after {warmup} warm-up ones; {Environment.ProcessorCount} cores");
Run(true, warmup);
Run(false, warmup);
var full = Run(true, frames);
var floor = Run(false, frames);
var mesh = builders[0].Build(skeletons[0]);
Console.WriteLine($"#   one monster's mesh: {mesh.VertexCount} vertices, {mesh.IndexCount / 3} triangles, {mesh.SubMeshes.Count} sub-mesh");
Console.WriteLine($"#   frame ms p99: full {F(Percentile(full, 99))}, events-only {F(Percentile(floor, 99))}");
Line("skeleton-frame-500-mean", full.Average(), "ms", floor.Average());
Line("skeleton-frame-500-p50", Percentile(full, 50), "ms", Percentile(floor, 50));
