/*
 * Plays one whole round in a single test: the lobby's entry is clicked, the autoplay flag steers
 * the cup until the game stops, and the win panel's back button leads back to the lobby. The
 * game's types come from an assembly loaded at run time, so its state is read by member name
 * through ConnectPanelBed.Prop and Field. Pixels are compared too, because correct state alone
 * would not show that anything is drawn. Each stage relies on the one before it, so the order of
 * the steps matters.
 */
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The cup mini-game in a real window (540 x 960, scene and canvas renderers), started from the lobby of the
/// game the hot update downloaded: its assembly came in the code package, its art, sounds and levels in the resource
/// package. The game's autoplay flag drives the cup with a finger of its own; it wins the first level, the back button
/// of the win panel leaves, and the lobby shows and logs the result JSON. The pictures of the start, the play and the
/// win go to LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots).</summary>
[Collection("Engine")]
public sealed class MiniGameWindowTests : IDisposable
{
    /// <summary>
    /// Compared as an exact string in the screen's last result and the log line, so a change in key
    /// order or spacing fails the test; the lobby's text only has to contain it.
    /// </summary>
    private const string WinJson = "{\"res\":1,\"initialLevelIndex\":0}";
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "minigame-shots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Dispose removes only _temp, so pictures that went to a folder elsewhere outlive the test.
    /// </summary>
    private readonly string _folder;

    public MiniGameWindowTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_lobby_starts_the_downloaded_mini_game_which_autoplay_wins_and_the_lobby_shows_the_result()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        var screen = ConnectPanelBed.Prop(lobby.Lobby, "MiniGame")!;
        // Autoplay is a static property (the target is null), so it outlives this screen; the
        // finally block turns it off for later tests in the process.
        screen.GetType().GetProperty("Autoplay")!.SetValue(null, true);
        try
        {
            var entry = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "MiniGameButton")!;
            Assert.Equal("小游戏", ConnectPanelBed.Caption(entry));
            lobby.Click(entry);
            // Waiting for either outcome lets a failed start show its error in the next assertion
            // instead of running into the 30 s limit.
            lobby.Bed.Run(() => ConnectPanelBed.Prop(screen, "Scene") is not null || ConnectPanelBed.Prop(screen, "LastError") is not null, limitSeconds: 30);
            Assert.Null(ConnectPanelBed.Prop(screen, "LastError"));
            var scene = ConnectPanelBed.Prop(screen, "Scene")!;
            var manager = (Behaviour)ConnectPanelBed.Prop(scene, "Manager")!;
            Assert.Equal("MiniGame", manager.GetType().Assembly.GetName().Name);
            // An assembly outside the default load context cannot be one the test project resolved
            // for itself.
            Assert.NotEqual(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(manager.GetType().Assembly));
            var root = (SceneObject)ConnectPanelBed.Prop(lobby.Lobby, "Root")!;
            Assert.False(root.ActiveSelf);
            var camera = (Camera)ConnectPanelBed.Prop(scene, "Camera")!;

            Step(lobby, 20);
            Shot(lobby, "minigame-start.png");

            // The world camera draws the field: hiding the cup's picture changes the pixels where it is.
            var cup = (SceneObject)Field(manager, "cup")!;
            var picture = cup.Transform.Find("cup_picture")!.SceneObject;
            // The box is taken while the picture is still active, and both captures are then
            // compared over the same area.
            var box = ScreenBox(camera, picture.GetComponent<SpriteRenderer>()!.Bounds);
            // Only one frame passes between the captures, which limits how much else can move
            // inside the box. More than an eighth of its pixels must differ: a box of 40 x 40
            // needs over 200.
            using (var shown = lobby.Bed.Window.CaptureScreen())
            {
                picture.SetActive(false);
                Step(lobby, 1);
                using var hidden = lobby.Bed.Window.CaptureScreen();
                picture.SetActive(true);
                Assert.True(Changed(shown, hidden, box) > box.Width * box.Height / 8, $"the cup is not drawn at {box}");
            }

            // Mid-play: swords in the air, monsters on the lane, the stock counting.
            lobby.Bed.Run(() => (int)Field(manager, "killMonsterCount")! >= 1 && ((System.Collections.ICollection)Field(manager, "activeMonsters")!).Count >= 1
                && ((System.Collections.ICollection)ConnectPanelBed.Prop(manager, "Swords")!).Count >= 2, limitSeconds: 60);
            Shot(lobby, "minigame-play.png");

            // The stop flag says only that the round is over; IsWin then tells a win from a loss.
            lobby.Bed.Run(() => (bool)Field(manager, "isStopGame")!, limitSeconds: 90);
            Assert.True((bool)ConnectPanelBed.Prop(manager, "IsWin")!);
            var hud = ConnectPanelBed.Prop(scene, "Hud")!;
            var winPanel = (SceneObject)ConnectPanelBed.Prop(hud, "WinPanel")!;
            Assert.True(winPanel.ActiveInHierarchy);
            Step(lobby, 10);
            Shot(lobby, "minigame-win.png");

            lobby.Click((UIButton)ConnectPanelBed.Prop(hud, "WinBackButton")!);
            Step(lobby, 2);
            Assert.True(root.ActiveSelf);
            Assert.Null(ConnectPanelBed.Prop(screen, "Scene"));
            Assert.Equal(WinJson, ConnectPanelBed.Prop(screen, "LastResult"));
            var line = (Text)ConnectPanelBed.Prop(lobby.Lobby, "MiniGameLine")!;
            Assert.Contains(WinJson, line.Content);
            Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Info), m => m == "MiniGame result: " + WinJson);
            Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.Contains("draws nothing", StringComparison.Ordinal));
        }
        finally
        {
            screen.GetType().GetProperty("Autoplay")!.SetValue(null, false);
        }
    }

    private void Shot(ConnectPanelBed lobby, string name)
    {
        string path = Path.Combine(_folder, name);
        // With an older picture removed first, the check for the file proves that this run wrote
        // it.
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");
    }

    /// <summary>
    /// GetField without flags finds public fields only. A renamed field throws with its name rather
    /// than passing for a null value.
    /// </summary>
    private static object? Field(object target, string name)
        => (target.GetType().GetField(name) ?? throw new MissingMemberException(target.GetType().FullName, name)).GetValue(target);

    private static void Step(ConnectPanelBed lobby, int frames)
    {
        for (int i = 0; i < frames; i++) lobby.Bed.StepFrame();
    }

    /// <summary>
    /// Turns world bounds into whole pixels kept on the screen, so that Changed reads no pixel
    /// outside the capture. With x from -12.4 to 30.8, the box starts at 0 and is 30 wide. A box of
    /// 5 pixels or fewer on either side fails here, since comparing it would prove little.
    /// </summary>
    private static (int X, int Y, int Width, int Height) ScreenBox(Camera camera, Bounds b)
    {
        var min = camera.WorldToScreenPoint(b.Min);
        var max = camera.WorldToScreenPoint(b.Max);
        int x0 = Math.Clamp((int)min.X, 0, Screen.Width - 1), y0 = Math.Clamp((int)min.Y, 0, Screen.Height - 1);
        int x1 = Math.Clamp((int)max.X, 0, Screen.Width - 1), y1 = Math.Clamp((int)max.Y, 0, Screen.Height - 1);
        Assert.True(x1 - x0 > 5 && y1 - y0 > 5, $"not on screen: {b.Min}..{b.Max}");
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 30: a change of 10
    /// in each channel is not counted, 11 in each is. Small shifts in shade are thus ignored.
    /// </summary>
    private static int Changed(ScreenCapture a, ScreenCapture b, (int X, int Y, int Width, int Height) box)
    {
        int changed = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) changed++;
            }
        return changed;
    }
}
