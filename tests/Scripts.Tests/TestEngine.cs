using Engine;

namespace Scripts.Tests;

/// <summary>A headless engine over temp folders, with the log captured; disposing removes everything it made.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly string _root;

    public TestEngine(string appVersion = "1.0.0", SystemLanguage language = SystemLanguage.ChineseSimplified,
        Action<string>? writeResources = null, float frameSeconds = 1f / 60f)
    {
        _root = Path.Combine(Path.GetTempPath(), "h4-scripts-" + Guid.NewGuid().ToString("N"));
        ResourcesFolder = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(ResourcesFolder);
        writeResources?.Invoke(ResourcesFolder);
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = ResourcesFolder,
            DataPath = Path.Combine(_root, "App", "Data"),
            PersistentDataPath = Path.Combine(_root, "User"),
            AppVersion = appVersion,
            SystemLanguage = language,
        }, frameSeconds);
    }

    public HeadlessHost Host { get; }

    public string ResourcesFolder { get; }

    public string Root => _root;

    public CapturingLogSink LogSink { get; } = new();

    /// <summary>Writes a resource file now (before the first load of that name).</summary>
    public void WriteResource(string fileName, string text) => File.WriteAllText(Path.Combine(ResourcesFolder, fileName), text);

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
