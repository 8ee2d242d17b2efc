/*
 * Gives a test a headless engine of its own on a temporary folder, and a shared list in which test
 * components note their calls. Creating the host captures the log, starts the engine and clears
 * that list; disposing it undoes the log changes and deletes the folder. Resource files are
 * written after construction and before the code that loads them.
 */
namespace Engine.Tests.Serialization;

/// <summary>A headless engine on a temp folder with a resources folder and a captured log; disposing it removes the folder.</summary>
internal sealed class SerializationHost : IDisposable
{
    /// <summary>
    /// A static constructor runs once per process, before the first host exists, so hosts do not
    /// repeat the registration.
    /// </summary>
    static SerializationHost() => TestComponents.Register();

    public SerializationHost()
    {
        Folder = Path.Combine(Path.GetTempPath(), "h2-serialization-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesFolder);
        Log = new CapturingLogSink();
        // Added before the engine starts, so messages from its startup are captured as well.
        Engine.Log.AddSink(Log);
        Engine.Log.ConsoleEnabled = false;
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = ResourcesFolder,
            DataPath = Folder,
            PersistentDataPath = Path.Combine(Folder, "user"),
        });
        Calls.Clear();
    }

    public string Folder { get; }
    public string ResourcesFolder => Path.Combine(Folder, "Resources");
    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public SceneManager Scenes => Host.Context.Scenes;
    public int LiveObjects => Host.Context.LiveObjectCount;

    /// <summary>Writes a file into the resources folder.</summary>
    public void WriteResource(string relativePath, string content)
    {
        string path = Path.Combine(ResourcesFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        // The engine goes first; even if that throws, the static log is restored and the folder
        // removed.
        try { Host.Dispose(); }
        finally
        {
            Engine.Log.RemoveSink(Log);
            Engine.Log.ConsoleEnabled = true;
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>What the test components saw, in order.</summary>
internal static class Calls
{
    private static readonly List<string> Entries = new();
    public static void Note(string entry) => Entries.Add(entry);
    public static void Clear() => Entries.Clear();
    public static List<string> Take()
    {
        // Copied before clearing, so the returned list keeps its entries.
        var list = Entries.ToList();
        Entries.Clear();
        return list;
    }
}
