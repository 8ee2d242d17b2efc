using System.Numerics;
using CupGame;
using Engine;
using Engine.Rendering;
using Engine.UI;
using MiniGames;

namespace MiniGame.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>The mini-game headless: an engine over temp folders with the app's resources (characters, interface
/// sprites), the generated art and sounds with the shipped levels (or others), a seed, the log captured, every sound
/// started recorded, and a scripted pointer and finger.</summary>
internal sealed class CupBed : IDisposable
{
    public static readonly string ShippedLevels = Path.Combine(AppContext.BaseDirectory, "Content", "minigame", "levels.json");
    private static IReadOnlyDictionary<string, byte[]>? _generated;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cupgame-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _results = new();

    public CupBed(int seed = 1, string? levels = null, int initialLevelIndex = 0, string? userFolder = null, bool build = true)
    {
        UserFolder = userFolder ?? Path.Combine(_root, "user");
        Directory.CreateDirectory(_root);
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
            DataPath = _root,
            PersistentDataPath = UserFolder,
            ScreenWidth = 540,
            ScreenHeight = 960,
            RandomSeed = seed,
        });
        MiniGameBase.OnGameExit = _results.Add;
        // The app's start scene carries the event system the interface is clicked through.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (build) Build(levels, initialLevelIndex);
    }

    public HeadlessHost Host { get; }
    public string UserFolder { get; }
    public CapturingLogSink Logs { get; } = new();
    public CupGameScene Scene { get; private set; } = null!;
    public GameManager Manager => Scene.Manager;
    public AudioManager Audio => AudioManager.Instance!;

    /// <summary>Every clip started since the scene was built, by name, in order.</summary>
    public List<string> Sounds { get; } = new();

    /// <summary>Every volume a clip started at, with its name.</summary>
    public List<(string Name, float Volume)> Volumes { get; } = new();

    /// <summary>The result texts reported through the mini-game contract.</summary>
    public IReadOnlyList<string> Results => _results;

    public static CupGameContent Content(string? levels = null)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in _generated ??= MiniGameArt.Generator.Files()) files[Path.GetFileNameWithoutExtension(name)] = bytes;
        files["levels"] = System.Text.Encoding.UTF8.GetBytes(levels ?? File.ReadAllText(ShippedLevels));
        return new CupGameContent(files);
    }

    /// <summary>A levels file of one level: one wave of <paramref name="monsters"/> goblins every
    /// <paramref name="interval"/> s, with the boards given as JSON members ("whiteBoards": [...], ...).</summary>
    public static string OneLevel(string boards = "", int monsters = 1, float interval = 30f, int count = 1, int levels = 1)
    {
        string level = "{ \"levelName\": \"测试\", \"spawnPosition\": [2.35, -4.25, 0], \"monsterScale\": 1.3, \"allMonstersCount\": " + count +
            ", \"waves\": [ { \"monster\": \"goblin\", \"totalMonsters\": " + monsters + ", \"spawnInterval\": " +
            interval.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"waveCooldown\": 1 } ]" + (boards.Length > 0 ? ", " + boards : "") + " }";
        return "{ \"format\": \"cup-levels\", \"version\": 1, \"levels\": [ " + string.Join(", ", Enumerable.Repeat(level, levels)) + " ] }";
    }

    /// <summary>Live swords in the scene.</summary>
    public int LiveSwords => Host.Context.Scenes.FindAll<Sword>().Count;

    public void Build(string? levels = null, int initialLevelIndex = 0)
    {
        Scene = CupGameScene.Build(Content(levels), initialLevelIndex, name => Resources.Load<Sprite>("sprites/ui/" + name));
        Host.Step();
        Audio.ClipStarted += (name, volume) =>
        {
            Sounds.Add(name);
            Volumes.Add((name, volume));
        };
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public void Run(Func<bool> done, float seconds = 120f, string? what = null)
    {
        int frames = (int)(seconds * 60);
        if (!Host.StepUntil(done, frames))
            throw new Xunit.Sdk.XunitException($"Not reached in {seconds} s of play: {what ?? "the condition"}; kills {Manager.killMonsterCount}, stock {Manager.swordCount}, stopped {Manager.isStopGame}");
    }

    /// <summary>Lets the cup be driven by the autoplay finger.</summary>
    public Autoplay Autoplay()
    {
        var autoplay = Manager.SceneObject.AddComponent<Autoplay>();
        autoplay.Bind(Manager, Host.Input);
        return autoplay;
    }

    /// <summary>Clicks a button with the left pointer button at its centre, through the event dispatch.</summary>
    public void Click(UIButton button)
    {
        var rt = button.RectTransform!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Host.Input.Pointer = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Host.Step();
        Host.Input.Press(0);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    public void Dispose()
    {
        MiniGameBase.OnGameExit = null;
        try { Host.Dispose(); }
        finally
        {
            Log.RemoveSink(Logs);
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
