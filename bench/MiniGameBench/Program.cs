/*
 * Measure builds the game in whichever host is current, times the step it is given and tears the
 * game down again. It is called first with the headless host's Step, then, if a display is
 * available, with the window's RunFrame. The local functions share warmup, frames and the options
 * set at the top, and fixed random seeds give both runs the same starting swords.
 */
using System.Diagnostics;
using System.Numerics;
using CupGame;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Physics;
using Engine.Rendering;

// The frame time of a busy level: 200 swords in the air at once (each one put back at the top when it nears the
// ledges, so the count stays), the cup dropping more, monsters walking, the hero idle. Headless it times the engine's
// frame (behaviours, physics, routines, animation, the interface); in a hidden window under a display it times the
// whole frame, drawing included. Prints "bench <case> <ms> ms" lines (medians); --quick runs fewer frames.
bool quick = args.Contains("--quick");
int warmup = quick ? 30 : 120, frames = quick ? 240 : 900;
const int Swords = 200;

string Levels() => """
    { "format": "cup-levels", "version": 1, "levels": [ { "levelName": "Bench", "spawnPosition": [2.35, -4.25, 0], "monsterScale": 1.3,
      "allMonstersCount": 8, "waves": [ { "monster": "goblin", "totalMonsters": 8, "spawnInterval": 0.5, "waveCooldown": 1 } ],
      "whiteBoards": [ { "unlockCount": 400, "template": "plank", "x": 1.8, "y": 2.5 } ],
      "doubleBoardBoards": [ { "addCount": 1, "template": "gate", "x": -1.2, "y": 1.5, "isMove": true, "mL": -2, "mR": 1, "moveSpeed": 1 } ] } ] }
    """;

// Files are keyed by name without folder or extension, so two that differ only in those would make
// ToDictionary throw. The bench's own level is stored under "levels" afterwards and replaces any
// generated entry of that name.
CupGameContent Content()
{
    var files = MiniGameArt.Generator.Files().ToDictionary(f => Path.GetFileNameWithoutExtension(f.Key), f => f.Value, StringComparer.Ordinal);
    files["levels"] = System.Text.Encoding.UTF8.GetBytes(Levels());
    return new CupGameContent(files);
}

string folder = Path.Combine(Path.GetTempPath(), "minigame-bench-" + Guid.NewGuid().ToString("N"));
var options = new EngineOptions
{
    ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
    DataPath = folder,
    PersistentDataPath = Path.Combine(folder, "user"),
    ScreenWidth = 540,
    ScreenHeight = 960,
    RandomSeed = 5,
};
Log.ConsoleEnabled = false;
try
{
    // This host is disposed before the window's host is created, so the two never overlap.
    using (var host = new HeadlessHost(options))
        Report("minigame-200-swords-engine-frame", Measure(host.Step));
    if (DesktopDisplay.UnavailableReason is { } reason)
    {
        Console.WriteLine($"# no window: {reason}");
    }
    else
    {
        using var window = new DesktopHost(options, new DesktopWindowOptions
        {
            Title = "MiniGameBench", Width = 540, Height = 960, Hidden = true, VSync = false, TargetFps = 0, Resizable = false, ShowFrameCounter = false,
        });
        using var ui = new UIRenderer();
        using var scene = new SceneRenderer(ui);
        using (scene.Attach(window))
            Report("minigame-200-swords-window-frame", Measure(window.RunFrame));
    }
}
finally
{
    // A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    // so it does not hide the result.
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}
return 0;

double Measure(Action step)
{
    new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
    var game = CupGameScene.Build(Content(), 0, name => Resources.Load<Sprite>("sprites/ui/" + name));
    game.Manager.Init(0);
    var random = new Random(3);
    var swords = new List<SceneObject>();
    for (int i = 0; i < Swords; i++)
    {
        // Swords start at x from -2.3 to 2.3 and y from -0.8 to 3.6, turned a quarter circle
        // clockwise.
        var sword = SceneObjectCloner.Clone(game.Manager.swordPrefb!, new Vector3(-2.3f + 4.6f * random.NextSingle(), -0.8f + 4.4f * random.NextSingle(), 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
        sword.SetActive(true);
        sword.Transform.SetParent(game.World.Transform, worldPositionStays: true);
        sword.Transform.LocalScale = new Vector3(0.3f);
        swords.Add(sword);
    }
    var samples = new double[frames];
    for (int i = 0; i < warmup + frames; i++)
    {
        foreach (var sword in swords)
        {
            // A sword may be destroyed during play while the list still holds it.
            if (sword == null) continue;
            var p = sword.Transform.Position;
            if (p.Y > -0.5f) continue;
            sword.Transform.Position = new Vector3(p.X, 3.6f, 0);
            // Without the reset a sword would keep its falling speed and drop faster on each
            // round.
            sword.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        }
        // The clock starts after the swords are lifted, so that upkeep is not counted.
        long start = Stopwatch.GetTimestamp();
        step();
        if (i >= warmup) samples[i - warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    // Counted before Destroy, while the game's objects still exist.
    int airborne = swords.Count(s => s != null);
    Console.WriteLine($"# {airborne} swords kept in the air, {game.Manager.Swords.Count} more from the cup, {game.Manager.activeMonsters.Count} monsters");
    game.Destroy();
    Array.Sort(samples);
    return samples[samples.Length / 2];
}

static void Report(string name, double ms) => Console.WriteLine(FormattableString.Invariant($"bench {name} {ms:F3} ms"));
