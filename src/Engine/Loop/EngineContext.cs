namespace Engine;

/// <summary>Everything one running engine holds; there is at most one per process.</summary>
/// <remarks>
/// The system's code reaches time, resources, scenes and input through statics, so the context is process-wide.
/// Disposing it destroys every object, writes the preferences and resets the statics.
/// </remarks>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? _current;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    /// <summary>Raised after a context shut down, so static caches of other layers can reset.</summary>
    public static event Action? ShutDown;

    internal EngineContext(EngineOptions options, IClock clock)
    {
        if (_current is not null) throw new InvalidOperationException("An engine context is already running in this process; dispose it first.");
        Options = options;
        Clock = clock;
        Directory.CreateDirectory(options.PersistentDataPath);
        _current = this;
        try
        {
            TimeState.FixedDeltaTime = options.FixedDeltaSeconds;
            Screen.Resize(options.ScreenWidth, options.ScreenHeight);
            Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
            Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, options.PreferencesFileName));
            DeviceId = LoadDeviceId(options.PersistentDataPath);
            Scenes = new SceneManager();
            MainThread = new MainThreadContext(Environment.CurrentManagedThreadId);
            _previousContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(MainThread);
            Frame = new FrameLoop(this);
        }
        catch
        {
            _current = null;
            throw;
        }
    }

    /// <summary>The running context, or null.</summary>
    public static EngineContext? Current => _current;

    internal static EngineContext Require()
        => _current ?? throw new InvalidOperationException("No engine is running: start a HeadlessHost or the desktop host first.");

    /// <summary>The options the context was started with.</summary>
    public EngineOptions Options { get; }
    /// <summary>Where real time comes from; read once per frame.</summary>
    public IClock Clock { get; }
    /// <summary>The loaded scenes.</summary>
    public SceneManager Scenes { get; } = null!;

    /// <summary>The main thread's synchronisation context.</summary>
    public MainThreadContext MainThread { get; } = null!;

    /// <summary>The frame loop the host steps.</summary>
    public FrameLoop Frame { get; } = null!;

    internal ObjectRegistry Objects { get; } = new();
    internal BehaviourSet Behaviours { get; } = new();
    internal RoutineRunner Routines { get; } = new();
    internal ActivationBatch Activation { get; } = new();
    internal TimeState TimeState { get; } = new();
    internal InputState Input { get; } = new();
    internal ScreenState Screen { get; } = new();
    internal PreferenceStore Preferences { get; } = null!;
    internal Random Random { get; set; } = null!;
    internal Dictionary<(string, Type), EngineObject> LoadedAssets { get; } = new();
    internal NetworkReachability? ReachabilityOverride { get; set; }
    internal string DeviceId { get; } = "";
    internal bool QuitRequested { get; set; }

    /// <summary>Number of live engine objects (scene objects, components, assets).</summary>
    public int LiveObjectCount => Objects.LiveCount;

    /// <summary>Holds back creation callbacks until the returned handle is disposed (building scenes and templates).</summary>
    public IDisposable SuspendActivation() => Activation.Suspend();

    /// <summary>Changes the screen size (the desktop host calls this when the window is resized).</summary>
    public void ResizeScreen(int width, int height) => Screen.Resize(width, height);

    /// <summary>Sets the safe area; null means the whole screen.</summary>
    public void SetSafeArea(Rect? area) => Screen.SafeArea = area;

    /// <summary>Destroys every object, writes the preferences and resets the process-wide state.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Scenes.DestroyAll();
            // What is left was made during the tear-down or lives outside scenes (assets). Attached components go with
            // their objects: destroying one alone would be refused (a transform) or cut it off from its object.
            foreach (var obj in Objects.Snapshot())
                if (obj is not Component { SceneObjectOrNull: not null }) EngineObject.DestroyImmediate(obj);
            Routines.Clear();
            Behaviours.Clear();
        }
        finally
        {
            MainThread.Close();
            SavePreferences();
            if (ReferenceEquals(SynchronizationContext.Current, MainThread))
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            _current = null;
            RaiseShutDown();
        }
    }

    private static void RaiseShutDown()
    {
        if (ShutDown is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            // Each layer resets its own statics: one that fails must not leave the others' to the next context.
            try { handler(); }
            catch (Exception e) { Log.Exception(e, $"A shutdown handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed: {e.Message}"); }
        }
    }

    /// <summary>Writes changed preferences; a failure is logged, never thrown into the frame or the shutdown.</summary>
    internal void SavePreferences()
    {
        try { Preferences.SaveIfDirty(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the player preferences: {0}", e.Message);
        }
    }

    private static string LoadDeviceId(string folder)
    {
        string path = Path.Combine(folder, "device_id");
        try
        {
            if (File.Exists(path))
            {
                string id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            string fresh = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An id that lasts this session beats no start at all.
            Log.Warning("Could not keep the device id in '{0}': {1}", path, e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
