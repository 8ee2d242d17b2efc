using System.Collections.Concurrent;
using Engine;
using Platform.AndroidBridge;

namespace Platform.Tests.AndroidBridge;

/// <summary>A headless engine over a temp folder with the desktop's Java side installed and its outside effects recorded.</summary>
internal sealed class BridgeHost : IDisposable
{
    private readonly string _root;

    public BridgeHost(Func<DesktopHostActivityOptions, DesktopHostActivityOptions>? adjust = null, bool install = true)
    {
        _root = Path.Combine(Path.GetTempPath(), "h8-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_root, "Resources"),
            DataPath = Path.Combine(_root, "App"),
            PersistentDataPath = Path.Combine(_root, "User"),
        });
        if (!install) return;
        var options = new DesktopHostActivityOptions
        {
            OpenLink = uri => { Opened.Enqueue(uri); return true; },
            StartNewInstance = () => { Interlocked.Increment(ref _restarts); return true; },
        };
        Runtime = DesktopAndroidRuntime.Install(adjust is null ? options : adjust(options));
    }

    private int _restarts;

    public HeadlessHost Host { get; }

    public DesktopAndroidRuntime? Runtime { get; }

    public CapturingLogSink LogSink { get; } = new();

    /// <summary>Links the activity handed to its opener.</summary>
    public ConcurrentQueue<Uri> Opened { get; } = new();

    /// <summary>How often the activity started a new copy of the app.</summary>
    public int Restarts => Volatile.Read(ref _restarts);

    public string Root => _root;

    public string UserFolder => Path.Combine(_root, "User");

    /// <summary>Every log line of every level.</summary>
    public string AllLog => string.Join("\n", LogSink.Entries.Select(e => e.ToString()));

    public void Dispose()
    {
        try
        {
            Runtime?.Dispose();
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
