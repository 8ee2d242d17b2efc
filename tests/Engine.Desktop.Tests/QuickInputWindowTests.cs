using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Real X input from xdotool into a shown window: clicks much shorter than a frame, and typed text.</summary>
[Collection("Engine")]
public sealed class QuickInputWindowTests : IDisposable
{
    // Frames allowed for input that xdotool already sent to reach the window: far more than it takes, only a bound.
    private const int SettleFrames = 120;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quick-input-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [XdotoolFact]
    public void A_press_of_three_milliseconds_clicks_the_button_once_each_time()
    {
        // The canvas is hit-tested but not drawn: the window is polled only between frames, so a press that fell wholly
        // inside a frame's own work would be lost, and software drawing on a busy machine can take as long as the press.
        using var host = OpenHost();
        var scene = new TestCanvas();
        host.Run(2);
        PointAt(host, TestCanvas.ButtonCentre);

        for (int click = 1; click <= 3; click++)
        {
            RunWhile(host, Xdotool.Start("mousedown", "1", "sleep", "0.003", "mouseup", "1"));
            for (int i = 0; i < SettleFrames && scene.Button.Clicks < click; i++) host.RunFrame();
            host.Run(5);
            Assert.Equal(click, scene.Button.Clicks);
            Assert.False(Input.GetMouseButton(0));
        }
    }

    [XdotoolFact]
    public void Typed_keys_arrive_as_characters_and_as_key_presses_in_order()
    {
        using var host = OpenHost();
        host.Run(2);
        // With no window manager the keyboard follows the pointer, so the keys go to the window under it.
        PointAt(host, TestCanvas.ButtonCentre);
        var typed = new System.Text.StringBuilder();
        var keys = new List<Key>();

        void Frame()
        {
            host.RunFrame();
            typed.Append(Input.TypedText);
            keys.AddRange(Input.KeysPressed);
        }

        // The Chinese character has no key of its own: xdotool lends it a spare key code and takes it back after the
        // delay; the window reads the key map when it handles the key, so the delay is long enough for a busy machine.
        var xdotool = Xdotool.Start("type", "--delay", "50", "ab1你");
        while (!xdotool.HasExited) Frame();
        AssertExitedWell(xdotool);
        for (int i = 0; i < SettleFrames && typed.Length < 4; i++) Frame();
        xdotool = Xdotool.Start("key", "BackSpace", "Return");
        while (!xdotool.HasExited) Frame();
        AssertExitedWell(xdotool);
        for (int i = 0; i < SettleFrames && typed.Length < 6; i++) Frame();
        for (int i = 0; i < 5; i++) Frame();

        Assert.Equal("ab1你\b\n", typed.ToString());
        Assert.Equal(new[] { Key.A, Key.B, Key.Alpha1, Key.Backspace, Key.Enter }, keys);
    }

    /// <summary>Moves the X pointer over <paramref name="at"/> (engine screen pixels) and runs frames until the window saw it.</summary>
    /// <remarks>Through xdotool, not the window layer: that moves the pointer only while its window has the keyboard focus,
    /// which a window opened after others were closed under a bare X server may not get.</remarks>
    private static void PointAt(DesktopHost host, Vector2 at)
    {
        var window = Raylib.GetWindowPosition();
        int x = (int)window.X + (int)at.X, y = (int)window.Y + TestCanvas.Height - (int)at.Y;
        RunWhile(host, Xdotool.Start("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
        for (int i = 0; i < SettleFrames && Input.MousePosition != at; i++) host.RunFrame();
        Assert.Equal(at, Input.MousePosition);
    }

    private static void RunWhile(DesktopHost host, Process xdotool)
    {
        while (!xdotool.HasExited) host.RunFrame();
        AssertExitedWell(xdotool);
    }

    private static void AssertExitedWell(Process xdotool)
    {
        xdotool.WaitForExit();
        Assert.True(xdotool.ExitCode == 0, $"xdotool failed ({xdotool.ExitCode}): {xdotool.StandardError.ReadToEnd()}");
    }

    // Shown, not hidden: X sends pointer and key events only to a mapped window. Capped at 60 frames a second, as the
    // app runs, so the input is read while the host waits between frames.
    private DesktopHost OpenHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
        ScreenWidth = TestCanvas.Width,
        ScreenHeight = TestCanvas.Height,
    }, new DesktopWindowOptions
    {
        Title = "Quick input test",
        Width = TestCanvas.Width,
        Height = TestCanvas.Height,
        Hidden = false,
        VSync = false,
        TargetFps = 60,
        BackgroundDrawFps = 5,
        Resizable = false,
        ShowFrameCounter = false,
    });
}
