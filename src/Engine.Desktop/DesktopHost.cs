using System.Numerics;
using Engine.Desktop.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Runs the engine's frame loop in a desktop window with real time, real input and the window's drawing.</summary>
/// <remarks>
/// One host per process: the window layer and the engine context are both process-wide.
/// Each frame: the window size is checked, the engine runs its frame (input from the window first, drawing
/// in its render step), the native layer presents the frame, and the host's <see cref="FramePacer"/> waits for the
/// target frame rate, polling the window's input about once a millisecond while it waits (so a click shorter than a
/// frame still counts). In the background (unfocused or minimised; never for a hidden window, which exists to be read
/// back) frames keep running but only <see cref="DesktopWindowOptions.BackgroundDrawFps"/> of them a second are drawn;
/// the others only poll the window's events.
/// </remarks>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Longest real frame the clocks advance by unless the engine options say otherwise.</summary>
    public const float DefaultMaxFrameSeconds = 1f / 3f;

    private readonly RaylibSurface _surface = new();
    private readonly List<Drawer> _drawers = new();
    private readonly List<Drawer> _drawSnapshot = new();
    private readonly List<string> _pendingScreenshots = new();
    private readonly IDisposable _renderHook;
    private readonly IWindowState _windowState;
    private readonly FramePacer _pacer;
    private readonly RaylibInput _input = new();
    private bool _windowOpen;
    private bool _audioOpen;
    private RaylibAudioOutput? _audioOutput;
    private bool _disposed;
    private bool _drawThisFrame = true;
    private bool? _inBackground;

    /// <summary>Opens the window, starts audio if the machine has a real output, and starts an engine context.</summary>
    /// <exception cref="DisplayUnavailableException">The process has no display to open a window on.</exception>
    public DesktopHost(EngineOptions? engineOptions = null, DesktopWindowOptions? window = null)
        : this(engineOptions, window, null, null, null, null)
    {
    }

    /// <summary>Opens the host with its window state, pacing clock, wait and audio facts replaced (tests).</summary>
    internal DesktopHost(EngineOptions? engineOptions, DesktopWindowOptions? window, IWindowState? windowState,
        IClock? pacingClock, Action<double>? wait, AudioEnvironment? audioMachine)
    {
        Window = window ?? new DesktopWindowOptions();
        Window.Validate();
        if (EngineContext.Current is not null)
            throw new InvalidOperationException("An engine context is already running in this process; dispose it before opening the desktop host.");
        if (DesktopDisplay.UnavailableReason is { } reason) throw new DisplayUnavailableException(reason);

        _windowState = windowState ?? new RaylibWindowState();
        pacingClock ??= new StopwatchClock();
        if (wait is null)
        {
            var polling = new PollingWait(pacingClock, Thread.Sleep, PollInput);
            wait = seconds => polling.Wait(seconds);
        }
        _pacer = new FramePacer(Window.TargetFps, Window.BackgroundDrawFps, pacingClock, wait);
        RaylibLog.Install();
        OpenWindow();
        try
        {
            var options = engineOptions ?? new EngineOptions();
            Context = new EngineContext(options with
            {
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                MaxFrameSeconds = options.MaxFrameSeconds ?? DefaultMaxFrameSeconds,
            }, new StopwatchClock());
            Context.Frame.InputSource = _input;
            _renderHook = Context.Frame.AddHook(FramePhase.Render, Draw, "DesktopHost.Draw");
            OpenAudio(audioMachine ?? AudioEnvironment.Read());
        }
        catch
        {
            CloseNative();
            throw;
        }
    }

    /// <summary>The engine context this host runs.</summary>
    public EngineContext Context { get; }

    /// <summary>The options the window was opened with.</summary>
    public DesktopWindowOptions Window { get; }

    /// <summary>True when a sound device answered; without one the game runs silent.</summary>
    public bool AudioAvailable => _audioOpen;

    /// <summary>Whether the host tried to open a sound device, and why.</summary>
    public AudioDeviceDecision AudioDecision { get; private set; } = new(false, "not decided yet");

    /// <summary>True to run frames back to back without the frame-rate cap (and without waiting for the vertical blank),
    /// e.g. while the game loads; time stays real, so only the frames come faster. Frames are then drawn at most at the
    /// target rate: the picture moves as before while the logic runs ahead.</summary>
    public bool Uncapped
    {
        get => _pacer.Uncapped;
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_pacer.Uncapped == value) return;
            _pacer.Uncapped = value;
            if (!Window.VSync) return;
            if (value) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            else Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>True when the last frame was drawn and presented; false when it ran in the background undrawn.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Frames this host has drawn and presented.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True once the user closed the window or the game asked to quit.</summary>
    public bool ShouldClose => _disposed || Context.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Calls <paramref name="draw"/> every frame in the render step, after the clear and in the order added; dispose to remove.</summary>
    public IDisposable AddDrawer(Action<IDrawSurface> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var drawer = new Drawer(draw, _drawers);
        _drawers.Add(drawer);
        return drawer;
    }

    /// <summary>Runs one engine frame and presents it.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_input.TakeResized())
            Context.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool background = InBackground();
        _drawThisFrame = _pacer.BeginFrame(background, mustDraw: FramesRun == 0 || _pendingScreenshots.Count > 0);
        LastFrameDrawn = false;
        Context.Frame.RunFrame();
        FramesRun++;
        _pacer.EndFrame();
    }

    /// <summary>Runs frames until the window closes or the game quits, or <paramref name="maxFrames"/> ran (0: no limit); returns the frames run.</summary>
    public int Run(int maxFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        int ran = 0;
        while (!ShouldClose && (maxFrames == 0 || ran < maxFrames))
        {
            RunFrame();
            ran++;
        }
        return ran;
    }

    /// <summary>Asks the window system for a new client size; the engine's screen follows on the next frame.</summary>
    public void SetWindowSize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be 1 to 16384 pixels.");
        if (height is < 1 or > 16384) throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be 1 to 16384 pixels.");
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Moves the pointer to <paramref name="position"/> in engine screen pixels (y up); smoke tests use it.</summary>
    internal void MovePointer(Vector2 position)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.SetMousePosition((int)position.X, Raylib.GetScreenHeight() - (int)position.Y);
    }

    /// <summary>Copies the last presented frame into memory.</summary>
    public ScreenCapture CaptureScreen()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new ScreenCapture(Raylib.LoadImageFromScreen());
    }

    /// <summary>Writes the last presented frame to <paramref name="path"/> as PNG (folders are created).</summary>
    /// <remarks>
    /// NOTE: this reads the back buffer after it was presented. The Mesa drivers we run on keep it; a driver
    /// that discards it on present gives an undefined picture. <see cref="RequestScreenshot"/> is exact on any driver.
    /// </remarks>
    public void SaveScreenshot(string path)
    {
        using var capture = CaptureScreen();
        capture.SavePng(path);
    }

    /// <summary>Saves the next drawn frame to <paramref name="path"/> as PNG, read before it is presented; failures are logged.</summary>
    public void RequestScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Screenshot path '{path}' must end in .png.", nameof(path));
        _pendingScreenshots.Add(path);
    }

    /// <summary>The colour of one pixel of the last presented frame, y counted up from the bottom.</summary>
    public Rgba ReadPixel(int x, int y)
    {
        using var capture = CaptureScreen();
        return capture.GetPixel(x, y);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _renderHook.Dispose();
            Context.Dispose();
        }
        finally
        {
            CloseNative();
        }
    }

    private void OpenWindow()
    {
        ConfigFlags flags = 0;
        if (Window.VSync) flags |= ConfigFlags.VSyncHint;
        if (Window.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Window.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Window.Width, Window.Height, Window.Title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException($"Could not open a {Window.Width}x{Window.Height} window (see the raylib lines in the log).");
        }
        _windowOpen = true;
        // The native layer only adds to the flags of an earlier window in this process (a hidden one stays hidden for
        // the next), so ours are made exact once the window is open.
        MakeWindowState(ConfigFlags.HiddenWindow, Window.Hidden);
        MakeWindowState(ConfigFlags.ResizableWindow, Window.Resizable);
        MakeWindowState(ConfigFlags.VSyncHint, Window.VSync);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself (FramePacer): the native wait ends in a busy loop, and it cannot skip a drawing.
        Raylib.SetTargetFPS(0);
    }

    private static void MakeWindowState(ConfigFlags flag, bool on)
    {
        if (Raylib.IsWindowState(flag) == on) return;
        if (on) Raylib.SetWindowState(flag);
        else Raylib.ClearWindowState(flag);
    }

    private void OpenAudio(AudioEnvironment machine)
    {
        AudioDecision = AudioDeviceDecision.Decide(Window.Audio, machine);
        if (!AudioDecision.Open)
        {
            if (Window.Audio == AudioMode.Off) Log.Info("No audio device opened ({0}): the game runs without sound.", AudioDecision.Reason);
            else Log.Warning("No audio device opened ({0}): the game runs without sound.", AudioDecision.Reason);
            return;
        }
        Raylib.InitAudioDevice();
        _audioOpen = Raylib.IsAudioDeviceReady();
        if (!_audioOpen)
        {
            Log.Warning("No audio device answered: the game runs without sound.");
            return;
        }
        _audioOutput = new RaylibAudioOutput();
        Engine.Audio.AudioMixer.Current.Output = _audioOutput;
    }

    /// <summary>The sound output on the open device, or null when the game runs silent.</summary>
    internal RaylibAudioOutput? AudioOutput => _audioOutput;

    private bool InBackground()
    {
        // A hidden window exists to be drawn and read back, so it is never treated as one the player looks away from.
        bool background = !Window.Hidden && (_windowState.IsMinimized || !_windowState.IsFocused);
        if (background != _inBackground)
        {
            if (_inBackground is not null || background)
            {
                if (background) Log.Info("Window in the background: drawing {0}", Window.BackgroundDrawFps == 0 ? "every frame" : $"{Window.BackgroundDrawFps} frames a second");
                else Log.Info("Window in the foreground: drawing every frame");
            }
            _inBackground = background;
        }
        return background;
    }

    private void PollInput()
    {
        Raylib.PollInputEvents();
        _input.Sample();
    }

    private void CloseNative()
    {
        if (_audioOpen)
        {
            _audioOpen = false;
            // The engine has stopped its voices by now; what the output still holds goes before the device.
            _audioOutput?.Dispose();
            _audioOutput = null;
            Raylib.CloseAudioDevice();
        }
        if (_windowOpen)
        {
            _windowOpen = false;
            Raylib.CloseWindow();
        }
    }

    private void Draw()
    {
        if (!_drawThisFrame)
        {
            // What presenting would have done besides drawing: the window's events for the next frame's input.
            PollInput();
            return;
        }
        LastFrameDrawn = true;
        FramesDrawn++;
        Raylib.BeginDrawing();
        try
        {
            _surface.Clear(Window.ClearColor);
            // A reused snapshot: drawers may come and go while they run, and a frame allocates nothing for it.
            _drawSnapshot.Clear();
            _drawSnapshot.AddRange(_drawers);
            foreach (var drawer in _drawSnapshot)
            {
                if (drawer.Removed) continue;
                try { drawer.Draw(_surface); }
                catch (Exception e) { Log.Exception(e, $"A drawer failed: {e.Message}"); }
            }
            if (Window.ShowFrameCounter) DrawOverlay();
            if (_pendingScreenshots.Count > 0) SavePendingScreenshots();
        }
        finally
        {
            // Presenting polls the window's events too.
            Raylib.EndDrawing();
            _input.Sample();
        }
    }

    private void SavePendingScreenshots()
    {
        // Flush batched shapes and text so the capture holds everything drawn this frame.
        Rlgl.DrawRenderBatchActive();
        using var capture = CaptureScreen();
        foreach (var path in _pendingScreenshots)
        {
            try
            {
                capture.SavePng(path);
                Log.Info("Screenshot saved: {0}", Path.GetFullPath(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not save the screenshot '{0}': {1}", path, e.Message);
            }
        }
        _pendingScreenshots.Clear();
    }

    private void DrawOverlay()
    {
        const int counterSize = 20;
        const int titleSize = 32;
        var text = new Rgba(230, 230, 230);
        int height = _surface.Height;
        _surface.DrawText($"frame {Time.FrameCount}", new Vector2(10, height - 10), counterSize, text);
        int titleWidth = _surface.MeasureText(Window.Title, titleSize);
        _surface.DrawText(Window.Title, new Vector2((_surface.Width - titleWidth) / 2f, height / 2f + titleSize / 2f), titleSize, text);
    }

    private sealed class Drawer(Action<IDrawSurface> draw, List<Drawer> owner) : IDisposable
    {
        public Action<IDrawSurface> Draw { get; } = draw;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            Removed = true;
            owner.Remove(this);
        }
    }
}
