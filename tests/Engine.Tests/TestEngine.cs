namespace Engine.Tests;

/// <summary>A headless host on temp folders, with the log captured; disposing it removes the folders.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(Func<EngineOptions, EngineOptions>? configure = null, string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = folder is null;
        Directory.CreateDirectory(ResourcesFolder);
        Journal.Clear();
        Log = new CapturingLogSink();
        Engine.Log.AddSink(Log);
        var options = new EngineOptions
        {
            ResourcesFolder = ResourcesFolder,
            DataPath = Folder,
            PersistentDataPath = UserFolder,
        };
        Host = new HeadlessHost(configure is null ? options : configure(options));
    }

    public string Folder { get; }
    public bool OwnsFolder { get; }
    public string ResourcesFolder => Path.Combine(Folder, "Resources");
    public string UserFolder => Path.Combine(Folder, "user");
    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public SceneManager Scenes => Host.Context.Scenes;

    public void Step() => Host.Step();
    public void Step(float seconds) => Host.Step(seconds);
    public void StepFrames(int frames) => Host.StepFrames(frames);

    /// <summary>Writes a file into the resources folder.</summary>
    public void WriteResource(string relativePath, string content)
    {
        string path = Path.Combine(ResourcesFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own and waits for it.</summary>
    public static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Engine.Log.RemoveSink(Log);
            if (OwnsFolder && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>What the probes saw, in order; an action can be attached to one entry and runs once when it is noted.</summary>
internal static class Journal
{
    private static readonly List<string> Entries = new();
    private static readonly Dictionary<string, Action<Behaviour>> Actions = new();

    public static void Clear()
    {
        Entries.Clear();
        Actions.Clear();
    }

    /// <summary>Runs <paramref name="action"/> once, right after <paramref name="entry"/> is noted next.</summary>
    public static void When(string entry, Action<Behaviour> action) => Actions[entry] = action;

    public static void Note(Behaviour source, string entry)
    {
        Entries.Add(entry);
        if (Actions.Remove(entry, out var action)) action(source);
    }

    public static void Note(string entry) => Entries.Add(entry);

    /// <summary>The entries so far (every-frame ones dropped unless asked for), and a fresh start.</summary>
    public static List<string> Take(bool withFrameCallbacks = false)
    {
        var list = Entries.Where(e => withFrameCallbacks || !(e.EndsWith(".Update") || e.EndsWith(".LateUpdate"))).ToList();
        Entries.Clear();
        return list;
    }
}

/// <summary>Notes every callback as "label.Callback"; the label is the object's name.</summary>
public class Probe : Behaviour
{
    protected virtual string Label => Name;
    public int Updates { get; private set; }

    private void Note(string callback) => Journal.Note(this, $"{Label}.{callback}");

    protected internal override void Awake() => Note(nameof(Awake));
    protected internal override void OnEnable() => Note(nameof(OnEnable));
    protected internal override void Start() => Note(nameof(Start));
    protected internal override void Update() { Updates++; Note(nameof(Update)); }
    protected internal override void LateUpdate() => Note(nameof(LateUpdate));
    protected internal override void OnDisable() => Note(nameof(OnDisable));
    protected internal override void OnDestroy() => Note(nameof(OnDestroy));
}

/// <summary>A second probe type, labelled "name#2", to tell two probes on one object apart.</summary>
public sealed class SecondProbe : Probe
{
    protected override string Label => Name + "#2";
}

/// <summary>A plain component without callbacks.</summary>
public sealed class Marker : Component
{
    public int Value;
}
