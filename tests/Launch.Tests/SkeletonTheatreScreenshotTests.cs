using System.Collections;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The lobby's theatre in a real window (540 x 960, scene and canvas renderers): the hero and the monster read
/// from the app's resources, drawn by the world camera through their mesh renderers, every animation started with its
/// button and seen to move on screen. The picture goes to LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots).</summary>
[Collection("Engine")]
public sealed class SkeletonTheatreScreenshotTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "theatre-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public SkeletonTheatreScreenshotTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_hero_and_the_monster_play_every_animation_in_the_lobbys_theatre()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        var theatre = ConnectPanelBed.Prop(lobby.Lobby, "Theatre") ?? throw new InvalidOperationException("The lobby has no theatre: " + Warnings(lobby));
        var entry = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "TheatreButton")!;
        Assert.Equal("动画剧场", ConnectPanelBed.Caption(entry));
        var comingSoon = ((IEnumerable)ConnectPanelBed.Prop(lobby.Lobby, "ComingSoonEntries")!).Cast<SceneObject>();
        Assert.DoesNotContain(entry.SceneObject, comingSoon);

        lobby.Click(entry);
        Assert.True((bool)ConnectPanelBed.Prop(theatre, "IsOpen")!);
        var root = (SceneObject)ConnectPanelBed.Prop(lobby.Lobby, "Root")!;
        Assert.False(root.ActiveSelf);
        var hero = (SkeletonAnimation)ConnectPanelBed.Prop(theatre, "Hero")!;
        var monster = (SkeletonAnimation)ConnectPanelBed.Prop(theatre, "Monster")!;
        var camera = (Camera)ConnectPanelBed.Prop(theatre, "Camera")!;
        Step(lobby, 5);
        Assert.True(hero.MeshRenderer!.IsVisible && monster.MeshRenderer!.IsVisible);

        // Each character is on screen where its mesh is: hidden, its box shows the backdrop instead.
        foreach (var character in new[] { hero, monster })
        {
            var box = ScreenBox(camera, character);
            using var shown = lobby.Bed.Window.CaptureScreen();
            character.MeshRenderer!.Enabled = false;
            Step(lobby, 1);
            using var hidden = lobby.Bed.Window.CaptureScreen();
            character.MeshRenderer.Enabled = true;
            Step(lobby, 1);
            int changed = Changed(shown, hidden, box);
            Assert.True(changed > box.Width * box.Height / 10, $"{character.SceneObject.Name}: only {changed} of {box.Width * box.Height} pixels of {box} are its own");
        }

        // Every animation starts from its button, plays (the state reports it) and moves the picture.
        var buttons = new (SkeletonAnimation Who, IReadOnlyDictionary<string, UIButton> Buttons)[]
        {
            (hero, (IReadOnlyDictionary<string, UIButton>)ConnectPanelBed.Prop(theatre, "HeroButtons")!),
            (monster, (IReadOnlyDictionary<string, UIButton>)ConnectPanelBed.Prop(theatre, "MonsterButtons")!),
        };
        Assert.Equal(new[] { "idle", "attack2", "die" }, buttons[0].Buttons.Keys);
        Assert.Equal(new[] { "walk", "idle", "attack", "die" }, buttons[1].Buttons.Keys);
        foreach (var (who, byName) in buttons)
            foreach (var (name, button) in byName)
            {
                lobby.Click(button);
                Assert.Equal(name, who.AnimationName);
                var box = ScreenBox(camera, who);
                using var before = lobby.Bed.Window.CaptureScreen();
                // Frames run on real time: on a fast machine eight of them are a few milliseconds of a slow idle, so
                // the picture gets up to two seconds to change.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                int moved;
                do
                {
                    Step(lobby, 8);
                    using var after = lobby.Bed.Window.CaptureScreen();
                    moved = Changed(before, after, box);
                } while (moved <= 20 && waited.Elapsed < TimeSpan.FromSeconds(2));
                Assert.True(moved > 20, $"{who.SceneObject.Name} playing {name} did not move on screen");
            }

        // The picture: the hero mid-attack, the monster walking.
        lobby.Click(buttons[1].Buttons["walk"]);
        lobby.Click(buttons[0].Buttons["attack2"]);
        Step(lobby, 9);
        Assert.Equal("attack2", hero.AnimationName);
        string path = Path.Combine(_folder, "skeleton-characters.png");
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");

        // An attack goes back to idle; "返回大厅" brings the lobby back.
        lobby.Bed.Run(() => hero.AnimationName == "idle", limitSeconds: 10);
        lobby.Click((UIButton)ConnectPanelBed.Prop(theatre, "BackButton")!);
        Assert.True(root.ActiveSelf);
        Assert.False((bool)ConnectPanelBed.Prop(theatre, "IsOpen")!);
        Assert.False(camera.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.Contains("draws nothing", StringComparison.Ordinal));
    }

    private static string Warnings(ConnectPanelBed lobby) => string.Join("\n", lobby.Bed.Logs.Messages(LogLevel.Warning));

    private static void Step(ConnectPanelBed lobby, int frames)
    {
        for (int i = 0; i < frames; i++) lobby.Bed.StepFrame();
    }

    /// <summary>The screen rectangle of a character's mesh (from its world bounds), inside the window.</summary>
    private static (int X, int Y, int Width, int Height) ScreenBox(Camera camera, SkeletonAnimation character)
    {
        var b = character.MeshRenderer!.Bounds;
        var min = camera.WorldToScreenPoint(b.Min);
        var max = camera.WorldToScreenPoint(b.Max);
        int x0 = Math.Clamp((int)min.X, 0, Screen.Width - 1), y0 = Math.Clamp((int)min.Y, 0, Screen.Height - 1);
        int x1 = Math.Clamp((int)max.X, 0, Screen.Width - 1), y1 = Math.Clamp((int)max.Y, 0, Screen.Height - 1);
        Assert.True(x1 - x0 > 10 && y1 - y0 > 10, $"{character.SceneObject.Name} is not on screen: {b.Min}..{b.Max}");
        return (x0, y0, x1 - x0, y1 - y0);
    }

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
