using System.Globalization;
using StartupBench;

// Times a cold start of the desktop client, from process start to the moment the downloaded game's entry component is
// added, against the time a process takes to open an empty window, in the same run. Needs a display (xvfb-run).
//   StartupBench [--quick] [--runs N] [--trace]   (--trace prints the client's log lines of one warm run, timed from its start)
// Prints one line per figure: "bench <case> <value> <unit> baseline <value> ratio <case/baseline>".
if (args.Contains("--empty-window")) return EmptyWindow.Run();

int runs = args.Contains("--quick") ? 2 : 5;
int at = Array.IndexOf(args, "--runs");
if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1))
{
    Console.Error.WriteLine("StartupBench: --runs needs a whole number of at least 1");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("StartupBench: the client opens a window and there is no display; run it under xvfb-run -a -s \"-screen 0 1024x768x24\".");
    return 1;
}

await using var bed = await StartupBed.CreateAsync();
// The first client run fills the package cache; every timed run after it starts warm.
await bed.TimeClientAsync();
await bed.TimeEmptyWindowAsync();

var warm = new List<double>();
var cold = new List<double>();
var window = new List<double>();
for (int i = 0; i < runs; i++)
{
    window.Add(await bed.TimeEmptyWindowAsync());
    warm.Add(await bed.TimeClientAsync());
    bed.ClearPackageCache();
    cold.Add(await bed.TimeClientAsync());
}

if (args.Contains("--trace")) await bed.TimeClientAsync(Console.Out);

double baseline = Median(window);
Print("startup_warm_cache_to_gameapp", Median(warm), baseline);
Print("startup_cold_cache_to_gameapp", Median(cold), baseline);
return 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static void Print(string name, double value, double baseline)
    => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {name} {value:0.0} ms baseline {baseline:0.0} ratio {value / baseline:0.00}"));
