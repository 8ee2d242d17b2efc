/*
 * Exercises DesktopHost from opening to disposal: drawing and pixel read-back, screenshots,
 * quitting, resizing, pointer input, start-up failures and frame pacing. Most tests open a hidden
 * window through OpenHost, run frames and then read engine globals such as Time, Screen and Input.
 * The pacing tests instead pass in a fake window state, a manual clock and a wait callback that
 * advances that clock, so frame times are exact and nothing really sleeps. Engine state is global,
 * which is why the class joins the "Engine" collection, whose tests do not run in parallel with
 * each other.
 */
using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

[Collection("Engine")]
public sealed class DesktopHostTests : IDisposable
{
    private static readonly Rgba Clear = new(10, 120, 200);
    private static readonly Rgba Red = new(220, 30, 40);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-host-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void ClearColourAndRectangleReadBackWithYUp()
    {
        using var host = OpenHost();
        // 40 pixels above the bottom edge in engine coordinates, i.e. near the bottom of the window.
        host.AddDrawer(s => s.FillRectangle(new Rect(100, 40, 60, 30), Red));
        host.Run(3);

        // ReadPixel counts rows from the bottom, like the drawer. The rectangle covers 100 to 160
        // across and 40 to 70 up, so (130, 55) is its centre.
        Assert.Equal(Clear, host.ReadPixel(5, 5));
        Assert.Equal(Red, host.ReadPixel(130, 55));
        // The same spot mirrored from the top must still show the clear colour.
        Assert.Equal(Clear, host.ReadPixel(130, host.Window.Height - 55));
    }

    [WindowFact]
    public void ScreenshotIsAPngOfTheWindowSizeInANewFolder()
    {
        using var host = OpenHost();
        host.Run(2);
        string path = Path.Combine(_folder, "nested", "shot.png");

        host.SaveScreenshot(path);

        byte[] bytes = File.ReadAllBytes(path);
        // The fixed eight-byte PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The IHDR chunk comes first in a PNG: 8 signature bytes, 4 of length and 4 of type put
        // the big-endian width at offset 16 and the height at 20.
        Assert.Equal(host.Window.Width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(host.Window.Height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // The picture must be the only file there, so a temporary file left behind by the save
        // would fail the test.
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [WindowFact]
    public void RequestedScreenshotHoldsTheNextFrameAsDrawn()
    {
        using var host = OpenHost();
        host.AddDrawer(s => s.FillRectangle(new Rect(0, 0, 20, 10), Red));
        string path = Path.Combine(_folder, "requested.png");

        host.RequestScreenshot(path);
        // A request only queues the capture; the file appears once the next frame has been drawn.
        Assert.False(File.Exists(path));
        host.RunFrame();

        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((host.Window.Width, host.Window.Height), (image.Width, image.Height));
        // The decoded rows run from the top, so the rectangle along the bottom edge, 10 pixels
        // high, is found 5 rows above the last, while row 5 shows the clear colour.
        Assert.Equal(Red, PixelOf(image, 5, image.Height - 5));
        Assert.Equal(Clear, PixelOf(image, 5, 5));
    }

    [WindowFact]
    public void ScreenshotRefusesAPathThatIsNotPng()
    {
        using var host = OpenHost();
        host.Run(1);
        var e = Assert.Throws<ArgumentException>(() => host.SaveScreenshot(Path.Combine(_folder, "shot.bmp")));
        Assert.Contains("shot.bmp", e.Message);
        // The request must refuse the name right away. The frame after it proves that nothing was
        // left queued to write the file later.
        Assert.Throws<ArgumentException>(() => host.RequestScreenshot(Path.Combine(_folder, "shot.bmp")));
        host.RunFrame();
        Assert.False(File.Exists(Path.Combine(_folder, "shot.bmp")));
    }

    [WindowFact]
    public void QuitEndsTheRunAfterThatFrame()
    {
        using var host = OpenHost();
        // The hook runs inside the fourth frame. That frame still completes and counts, so Run
        // returns 4, and a later Run returns 0 because the host stays closed.
        using var hook = host.Context.Frame.AddHook(FramePhase.Update, () =>
        {
            if (Time.FrameCount == 4) Application.Quit();
        });

        int ran = host.Run(100);

        Assert.Equal(4, ran);
        Assert.True(host.ShouldClose);
        Assert.Equal(0, host.Run(10));
    }

    [WindowFact]
    public void RealClockIsClampedAndScreenMatchesTheWindow()
    {
        using var host = OpenHost();
        host.Run(3);

        Assert.Equal(DesktopHost.DefaultMaxFrameSeconds, host.Context.Options.MaxFrameSeconds);
        // The real clock decides the delta, so only its range can be tested, however slow the
        // machine is.
        Assert.InRange(Time.UnscaledDeltaTime, 0f, DesktopHost.DefaultMaxFrameSeconds);
        Assert.True(Time.RealtimeSinceStartup > 0f);
        // HiddenWindow sets no size, so these are the default width and height of the window
        // options.
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    [WindowFact]
    public void ResizedWindowResizesTheEngineScreen()
    {
        using var host = OpenHost();
        host.Run(1);

        host.SetWindowSize(400, 700);
        bool followed = false;
        // The window system may apply a new size some frames later, so up to 30 frames are allowed
        // and the loop ends as soon as the screen matches.
        for (int i = 0; i < 30 && !followed; i++)
        {
            host.RunFrame();
            followed = Screen.Width == 400 && Screen.Height == 700;
        }

        Assert.True(followed, $"screen stayed {Screen.Width}x{Screen.Height}");
    }

    [WindowFact]
    public void PointerIsReportedWithYUpFromTheBottom()
    {
        using var host = OpenHost();
        host.Run(1);

        // MovePointer takes engine coordinates, with y counted from the bottom, and the next frame
        // must report the same point without flipping it.
        host.MovePointer(new Vector2(120, 900));
        host.RunFrame();

        Assert.Equal(new Vector2(120, 900), Input.MousePosition);
    }

    [WindowFact]
    public void StartsWithOrWithoutASoundDevice()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            using var host = OpenHost();
            host.Run(1);
            // Passes on machines with and without sound: either a device opened or a warning said
            // why not. The sink is added before the host so that it hears the start-up log.
            Assert.True(host.AudioAvailable || sink.Contains(LogLevel.Warning, "No audio device"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [WindowFact]
    public void DisposeEndsTheContextAndAHostCanOpenAgain()
    {
        using (var first = OpenHost())
        {
            first.Run(1);
            Assert.Same(first.Context, EngineContext.Current);
        }
        // The current context is global, so a disposed host must clear it before another can open.
        // The second host then counts its frames from the start, which is why FrameCount is 2 and
        // not 3.
        Assert.Null(EngineContext.Current);

        using var second = OpenHost();
        second.Run(2);
        Assert.Equal(2, Time.FrameCount);
    }

    [Theory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are unset")]
    // The native window layer is X11 only: Wayland without XWayland cannot host the window either.
    [InlineData(null, "wayland-0", "enable XWayland")]
    public void NoDisplayThrowsBeforeAnyWindowCall(string? display, string? wayland, string expected)
    {
        // The two display variables matter only on Linux. They belong to the whole process, so the
        // finally block restores them; a null value unsets a variable.
        if (!OperatingSystem.IsLinux()) return;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            var e = Assert.Throws<DisplayUnavailableException>(() => new DesktopHost(Options(), HiddenWindow()));
            Assert.Contains(expected, e.Message);
            // The failure must come before a context is set up, or later tests would find one left
            // behind.
            Assert.Null(EngineContext.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    /// <summary>
    /// A plain Fact, as the options must be refused before a window is needed; the exception names
    /// the offending property.
    /// </summary>
    [Fact]
    public void BadWindowOptionsNameTheField()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopHost(Options(), HiddenWindow() with { Width = 0 }));
        Assert.Equal("Width", e.ParamName);
        Assert.Null(EngineContext.Current);
    }

    /// <summary>A pixel of a decoded image, rows counted from the top as the file stores them.</summary>
    private static Rgba PixelOf(StbImageSharp.ImageResult image, int x, int rowFromTop)
    {
        // Four bytes a pixel, row after row: in an image 540 wide, x 5 in row 955 starts at (955 ×
        // 540 + 5) × 4 = 2062820. The caller must decode to RGBA, and neither coordinate is
        // checked against the size.
        int i = (rowFromTop * image.Width + x) * 4;
        return new Rgba(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    [WindowFact]
    public void InTheBackgroundEveryFrameRunsButOnlyAFewAreDrawn()
    {
        var window = new FakeWindowState { IsFocused = false };
        var clock = new ManualClock();
        var waits = new List<double>();
        var silent = new Audio.AudioEnvironment(true, null, null, null, null);
        // Hidden is switched off because a hidden window is drawn every frame whatever its focus,
        // which would defeat the test. The wait callback moves the manual clock instead of
        // sleeping, so 30 frames last exactly the time the host asks to wait.
        using var host = new DesktopHost(Options(), HiddenWindow() with { Hidden = false, TargetFps = 60, BackgroundDrawFps = 5 },
            window, clock, s => { waits.Add(s); clock.Advance(s); }, silent);
        var colours = new[] { Red, new Rgba(30, 200, 60), new Rgba(240, 220, 20), new Rgba(120, 40, 200) };
        int draws = 0;
        // Each draw takes the next colour, so the pixel on screen tells which draw was the last to
        // reach the window.
        host.AddDrawer(s => s.FillRectangle(new Rect(0, 0, 50, 50), colours[draws++ % colours.Length]));
        int drained = 0;

        for (int i = 0; i < 30; i++)
        {
            // Posted work must run in undrawn frames as well; the check below tolerates one post
            // still pending.
            SynchronizationContext.Current!.Post(_ => drained++, null);
            host.RunFrame();
        }

        // 30 frames at 60 a second are half a second: drawn at 0, 0.2 and 0.4 s.
        Assert.Equal((30, 3, 3), (host.FramesRun, host.FramesDrawn, draws));
        Assert.True(drained >= 29, $"posted work ran in {drained} of 30 frames");
        Assert.Equal(0.5, clock.NowSeconds, 6);
        Assert.False(host.LastFrameDrawn);
        // The third draw, index 2, must stay visible through the skipped frames after it.
        Assert.Equal(colours[2], host.ReadPixel(25, 25));
        Assert.False(host.AudioAvailable);
        Assert.False(host.AudioDecision.Open);

        // The last draw was at 0.4 s and the next background one would be due at 0.6 s, yet focus
        // regained at 0.5 s must bring a draw at once.
        window.IsFocused = true;
        host.RunFrame();
        Assert.True(host.LastFrameDrawn);
        Assert.Equal(colours[3], host.ReadPixel(25, 25));

        window.IsFocused = true;
        // Being minimized stops the drawing even while the window reports focus.
        window.IsMinimized = true;
        host.RunFrame();
        Assert.False(host.LastFrameDrawn);
    }

    /// <summary>
    /// Both states that hold back a visible window are set here, and the low background rate too,
    /// yet all 10 frames must be drawn.
    /// </summary>
    [WindowFact]
    public void AHiddenWindowIsDrawnEveryFrameWhateverItsFocus()
    {
        var clock = new ManualClock();
        using var host = new DesktopHost(Options(), HiddenWindow() with { TargetFps = 60, BackgroundDrawFps = 5 },
            new FakeWindowState { IsFocused = false, IsMinimized = true }, clock, clock.Advance, null);

        host.Run(10);

        Assert.Equal(10, host.FramesDrawn);
    }

    [WindowFact]
    public void UncappedFramesDoNotWaitAndAreDrawnAtMostAtTheTargetRate()
    {
        var clock = new ManualClock();
        var waits = new List<double>();
        using var host = new DesktopHost(Options(), HiddenWindow() with { TargetFps = 60 },
            new FakeWindowState { IsFocused = true }, clock, s => { waits.Add(s); clock.Advance(s); }, null);
        host.Uncapped = true;
        int drawn = 0;
        host.AddDrawer(_ => drawn++);

        for (int i = 0; i < 20; i++)
        {
            host.RunFrame();
            // With the cap off the host does not wait, so the test itself moves the clock, by 2 ms
            // a frame.
            clock.Advance(0.002);
        }
        host.Uncapped = false;
        host.Run(2);

        // 20 frames of 2 ms with no wait, drawn at 0, 18 and 36 ms (each once 1/60 s had passed); then capped
        // again: each of the two frames drawn and followed by a wait.
        Assert.Equal(2, waits.Count);
        Assert.Equal(22, host.FramesRun);
        Assert.Equal(5, drawn);
    }

    /// <summary>
    /// Raylib keeps its window state for the whole process, so flags from one window could carry
    /// over to the next. The second window turns off all three flags the first had on, and the
    /// third asks for hidden again, which tests the change in both directions.
    /// </summary>
    [WindowFact]
    public void A_window_opened_after_another_takes_its_own_options_not_the_earlier_ones()
    {
        using (var first = new DesktopHost(Options(), HiddenWindow() with { Resizable = true, VSync = true }))
            first.Run(1);
        using (var second = new DesktopHost(Options(), HiddenWindow() with { Hidden = false, Resizable = false, VSync = false }))
        {
            second.Run(1);
            Assert.Equal((false, false, false), ((bool)Raylib.IsWindowHidden(), (bool)Raylib.IsWindowState(ConfigFlags.ResizableWindow), (bool)Raylib.IsWindowState(ConfigFlags.VSyncHint)));
        }
        using var third = OpenHost();
        third.Run(1);
        Assert.True((bool)Raylib.IsWindowHidden());
    }

    /// <summary>
    /// Lets a test set focus and minimizing between frames without involving the real window
    /// system; it starts focused and not minimized.
    /// </summary>
    private sealed class FakeWindowState : IWindowState
    {
        public bool IsFocused { get; set; } = true;

        public bool IsMinimized { get; set; }
    }

    private DesktopHost OpenHost() => new(Options(), HiddenWindow());

    private EngineOptions Options() => new()
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
    };

    /// <summary>
    /// The base options for these tests. Tests that need another rate, size or visibility copy them
    /// using "with", so a change here reaches every test in the class that opens a host.
    /// </summary>
    private static DesktopWindowOptions HiddenWindow() => new()
    {
        Title = "Desktop host test",
        Hidden = true,
        ShowFrameCounter = false,
        ClearColor = Clear,
        TargetFps = 0,
        VSync = false,
    };
}
