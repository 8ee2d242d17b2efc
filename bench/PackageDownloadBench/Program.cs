using System.Globalization;
using Engine;
using PackageDownloadBench;

// Downloads 200 bundles of 256 KB from the in-process patch server (HTTPS on loopback) through the package manager's
// hot-update operation, against a plain HttpClient doing the same protocol work with the same parallelism, in one run:
// the version file, the manifest it names, then the same bundles, each streamed to a file, nothing verified.
// Memory: GC.GetTotalAllocatedBytes (allocated during the case), the largest managed heap seen (GC.GetTotalMemory,
// sampled every 5 ms) and the largest process working set seen; all three include the in-process server.
// The goal's measure is the "baseline" column of download_speed. Two more rows explain a gap: "download_phase_*" leaves
// out the version and manifest steps the manager runs first (signature check, state machine), and
// "*_vs_baseline_verified" compares against a plain client that also hashes each bundle and renames it, as the signed
// manifest and the part files make the manager do.
// "--quick" downloads 40 bundles once per case and takes a few seconds.
bool quick = args.Contains("--quick");
int bundles = quick ? 40 : 200;
const int bundleBytes = 256 * 1024;
const int parallel = 10;
int rounds = quick ? 1 : 3;
Log.ConsoleEnabled = false;

await using (var warm = await DownloadBed.StartAsync(8, bundleBytes))
{
    warm.RunManager(parallel);
    await warm.RunBaselineAsync(parallel);
    await warm.RunVerifiedBaselineAsync(parallel);
}

await using var bed = await DownloadBed.StartAsync(bundles, bundleBytes);
var manager = new List<Figures>();
var baseline = new List<Figures>();
var verified = new List<Figures>();
var downloadPhase = new List<double>();
for (int round = 0; round < rounds; round++)
{
    manager.Add(Measure(() => bed.RunManager(parallel)));
    downloadPhase.Add(bed.LastDownloadPhase.TotalSeconds);
    baseline.Add(Measure(() => bed.RunBaselineAsync(parallel).GetAwaiter().GetResult()));
    verified.Add(Measure(() => bed.RunVerifiedBaselineAsync(parallel).GetAwaiter().GetResult()));
}

// Each figure is the median over the rounds.
var m = Figures.Median(manager);
var b = Figures.Median(baseline);
var v = Figures.Median(verified);
double phase = downloadPhase.Order().ToList()[downloadPhase.Count / 2];
double mb = bed.TotalBytes / (1024.0 * 1024.0);
Print("download_time", m.Seconds, b.Seconds, "s");
Print("download_speed", mb / m.Seconds, mb / b.Seconds, "MB/s");
Print("download_phase_time", phase, b.Seconds, "s");
Print("download_phase_speed", mb / phase, mb / b.Seconds, "MB/s");
Print("download_speed_vs_baseline_verified", mb / m.Seconds, mb / v.Seconds, "MB/s");
Print("download_phase_speed_vs_baseline_verified", mb / phase, mb / v.Seconds, "MB/s");
Print("allocated", m.Allocated / 1048576.0, b.Allocated / 1048576.0, "MB");
Print("peak_managed_heap", m.PeakHeap / 1048576.0, b.PeakHeap / 1048576.0, "MB");
Print("peak_working_set", m.PeakWorkingSet / 1048576.0, b.PeakWorkingSet / 1048576.0, "MB");

// Peak memory must not grow with the total size: the same case over half the bundles is the baseline here.
if (!quick)
{
    await using var half = await DownloadBed.StartAsync(bundles / 2, bundleBytes);
    var halfFigures = Figures.Median(Enumerable.Range(0, rounds).Select(_ => Measure(() => half.RunManager(parallel))).ToList());
    Print($"peak_managed_heap_{bundles}_vs_{bundles / 2}_bundles", m.PeakHeap / 1048576.0, halfFigures.PeakHeap / 1048576.0, "MB");
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"# {bed.BundleCount} bundles, {mb:0.0} MB, {parallel} parallel, {rounds} round(s), median of rounds; memory figures include the in-process server"));
return 0;

static Figures Measure(Func<TimeSpan> run)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var sampler = new MemorySampler();
    var elapsed = run();
    sampler.Dispose();
    return new Figures(elapsed.TotalSeconds, sampler.AllocatedBytes, sampler.PeakHeapBytes, sampler.PeakWorkingSetBytes);
}

static void Print(string name, double value, double baselineValue, string unit)
    => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"bench {name} {value:0.###} {unit} baseline {baselineValue:0.###} ratio {value / baselineValue:0.###}"));

internal readonly record struct Figures(double Seconds, long Allocated, long PeakHeap, long PeakWorkingSet)
{
    public static Figures Median(IReadOnlyList<Figures> all)
    {
        static T Mid<T>(IEnumerable<T> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        return new Figures(Mid(all.Select(f => f.Seconds)), Mid(all.Select(f => f.Allocated)), Mid(all.Select(f => f.PeakHeap)), Mid(all.Select(f => f.PeakWorkingSet)));
    }
}
