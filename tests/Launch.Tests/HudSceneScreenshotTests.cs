using System.Collections;
using System.Numerics;
using Common;
using Engine;
using Engine.Desktop;
using Engine.Particles;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The lobby's battle screen in a real window (540 x 960, scene and canvas renderers): damage numbers drawn as
/// world meshes from the font's atlas, health bars filled and blinking through their own shader, skill tabs in a
/// scroll view, and sparks flying to the coin counter. Pixels are read back where each must be seen; the pictures go to
/// LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots).</summary>
[Collection("Engine")]
public sealed class HudSceneScreenshotTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "hud-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public HudSceneScreenshotTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void Damage_numbers_rise_health_bars_blink_skill_tabs_switch_and_sparks_fly_to_the_coins()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        var battle = ConnectPanelBed.Prop(lobby.Lobby, "Battle") ?? throw new InvalidOperationException("The lobby has no battle screen: " + Warnings(lobby));
        var entry = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "BattleButton")!;
        Assert.Equal("战斗演示", ConnectPanelBed.Caption(entry));
        var comingSoon = ((IEnumerable)ConnectPanelBed.Prop(lobby.Lobby, "ComingSoonEntries")!).Cast<SceneObject>();
        Assert.DoesNotContain(entry.SceneObject, comingSoon);

        lobby.Click(entry);
        Assert.True((bool)ConnectPanelBed.Prop(battle, "IsOpen")!);
        var camera = (Camera)ConnectPanelBed.Prop(battle, "Camera")!;
        var targets = ((IEnumerable)ConnectPanelBed.Prop(battle, "Targets")!).Cast<object>().ToList();
        var tabs = ((IEnumerable)ConnectPanelBed.Prop(battle, "SkillTabs")!).Cast<TabToggle>().ToList();
        var auto = (SwipeToggle)ConnectPanelBed.Prop(battle, "AutoBattle")!;
        var sparks = (ParticleSystem)ConnectPanelBed.Prop(battle, "Sparks")!;
        Step(lobby, 5);
        Assert.False(auto.isOn);
        Assert.True(tabs[0].isOn);

        // A skill tab clicked: it turns on, the one before turns off, and its cell takes the selected face's size.
        lobby.Click(tabs[2].GetComponent<UIButton>()!);
        Step(lobby, 2);
        Assert.Equal(2, (int)ConnectPanelBed.Prop(battle, "Skill")!);
        Assert.True(tabs[2].isOn);
        Assert.False(tabs[0].isOn);
        Assert.Equal(new Vector2(212, 124), ((RectTransform)tabs[2].Transform.Parent!).Rect.Size);
        Assert.Equal(new Vector2(176, 96), ((RectTransform)tabs[0].Transform.Parent!).Rect.Size);
        var list = (ScrollRect)ConnectPanelBed.Prop(battle, "TabList")!;
        Assert.True(list.Content!.Rect.Width > ((RectTransform)list.Transform).Rect.Width, "the tab row does not overflow its view");

        // A hit: the goblin's number in the critical colour, drawn where its mesh is.
        var number = Hit(battle, 0, 888);
        var rising = number.SceneObject.Components.OfType<Behaviour>().First(b => b.GetType().Name == "RisingNumber");
        Step(lobby, 12);
        rising.Enabled = false;
        Step(lobby, 1);
        var box = ScreenBox(camera, number.SceneObject.GetComponent<MeshRenderer>()!.Bounds);
        var critical = new Rgba(255, 92, 66, 255);
        using (var shown = lobby.Bed.Window.CaptureScreen())
        {
            int inColour = Count(shown, box, p => Near(p, critical, 60));
            Assert.True(inColour > 60, $"the number shows {inColour} pixels of its colour in {box}");
            foreach (var r in number.SceneObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
            Step(lobby, 1);
            using var hidden = lobby.Bed.Window.CaptureScreen();
            Assert.True(Count(hidden, box, p => Near(p, critical, 60)) < inColour / 10, "the colour is still there without the number");
            foreach (var r in number.SceneObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = true;
        }
        rising.Enabled = true;

        // The bar: filled to 1 - 888/1000 from the left, red there and the dark track past it; brighter while it blinks.
        var bar = (HudProgressBar)ConnectPanelBed.Prop(targets[1], "Bar")!;
        var second = Hit(battle, 1, 500);
        // Its number rises across the bar: out of the way for the probes.
        foreach (var r in second.SceneObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        lobby.Bed.Run(() => bar.blinkColor.A > 0.6f, limitSeconds: 5);
        // The whole bar is its track's box (the fill's own mesh is only the filled part).
        var barBox = ScreenBox(camera, bar.Transform.Parent!.Find("track")!.SceneObject.GetComponent<SpriteRenderer>()!.Bounds);
        int filledX = barBox.X + barBox.Width / 4, emptyX = barBox.X + barBox.Width * 4 / 5, midY = barBox.Y + barBox.Height / 2;
        Rgba blinking;
        using (var shot = lobby.Bed.Window.CaptureScreen()) blinking = shot.GetPixel(filledX, midY);
        lobby.Bed.Run(() => !bar.isBlinking, limitSeconds: 5);
        Step(lobby, 2);
        using (var shot = lobby.Bed.Window.CaptureScreen())
        {
            var filled = shot.GetPixel(filledX, midY);
            var empty = shot.GetPixel(emptyX, midY);
            Assert.True(filled.R > 170 && filled.G < 110 && filled.B < 110, $"the filled part is {filled}");
            Assert.True(empty.R < 90 && empty.G < 90 && empty.B < 110, $"the part past the fill is {empty}");
            Assert.True(blinking.G > filled.G + 40 && blinking.B > filled.B + 40, $"blinking {blinking} is not lighter than {filled}");
        }

        // Sparks fly from the hit goblin and reach the coin counter.
        Assert.True(sparks.ParticleCount > 0);
        lobby.Bed.Run(() => (int)ConnectPanelBed.Prop(battle, "Coins")! > 0, limitSeconds: 10);

        // The picture: auto-battle on, numbers in the air, sparks on their way, a bar mid-blink.
        lobby.Click(auto.GetComponent<UIButton>()!);
        Assert.True(auto.isOn);
        lobby.Bed.Run(() => ((IEnumerable)ConnectPanelBed.Prop(battle, "Numbers")!).Cast<object>().Count() >= 2, limitSeconds: 10);
        Hit(battle, 2, 256);
        Step(lobby, 6);
        Hit(battle, 1, 188);
        Step(lobby, 9);
        Shot(lobby, "hud-scene.png");

        // The tab row scrolled to its end with the last skill chosen.
        list.HorizontalNormalizedPosition = 1f;
        lobby.Click(tabs[^1].GetComponent<UIButton>()!);
        Step(lobby, 9);
        Assert.True(tabs[^1].isOn);
        // The chosen tab bursts with sparkles: effect copies sorted just above the battle canvas, gone after their time.
        var creator = tabs[^1].GetComponent<UIEffectCreator>()!;
        var glow = creator.GetEffectSceneNodes();
        Assert.Equal(2, glow.Length);
        int canvasOrder = ((SceneObject)ConnectPanelBed.Prop(battle, "Canvas")!).GetComponent<Canvas>()!.SortingOrder;
        Assert.All(glow, g => Assert.Equal(canvasOrder + 1, g.GetComponent<ParticleSystemRenderer>()!.SortingOrder));
        Assert.True(glow[0].GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Shot(lobby, "hud-scene-tabs.png");
        lobby.Bed.Run(() => creator.GetEffectSceneNodes().Length == 0, limitSeconds: 10);
        Assert.All(glow, g => Assert.False(EngineObject.IsAlive(g)));

        lobby.Click((UIButton)ConnectPanelBed.Prop(battle, "BackButton")!);
        Assert.False((bool)ConnectPanelBed.Prop(battle, "IsOpen")!);
        Assert.False(camera.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.Contains("draws nothing", StringComparison.Ordinal)
            || m.Contains("no shader source", StringComparison.Ordinal));
        Assert.Empty(lobby.Bed.Logs.Messages(LogLevel.Error));
    }

    private static HudAtlasNum Hit(object battle, int target, int damage)
        => (HudAtlasNum)battle.GetType().GetMethod("Hit")!.Invoke(battle, [target, damage])!;

    private void Shot(ConnectPanelBed lobby, string name)
    {
        string path = Path.Combine(_folder, name);
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");
    }

    private static string Warnings(ConnectPanelBed lobby) => string.Join("\n", lobby.Bed.Logs.Messages(LogLevel.Warning));

    private static void Step(ConnectPanelBed lobby, int frames)
    {
        for (int i = 0; i < frames; i++) lobby.Bed.StepFrame();
    }

    private static bool Near(Rgba p, Rgba q, int tolerance) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < tolerance;

    /// <summary>The screen rectangle of world bounds, inside the window (from the bottom left, as captures count).</summary>
    private static (int X, int Y, int Width, int Height) ScreenBox(Camera camera, Bounds b)
    {
        var min = camera.WorldToScreenPoint(b.Min);
        var max = camera.WorldToScreenPoint(b.Max);
        int x0 = Math.Clamp((int)MathF.Floor(min.X), 0, Screen.Width - 1), x1 = Math.Clamp((int)MathF.Ceiling(max.X), 0, Screen.Width - 1);
        int y0 = Math.Clamp((int)MathF.Floor(min.Y), 0, Screen.Height - 1), y1 = Math.Clamp((int)MathF.Ceiling(max.Y), 0, Screen.Height - 1);
        Assert.True(x1 - x0 > 4 && y1 - y0 > 4, $"not on screen: {b.Min}..{b.Max}");
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static int Count(ScreenCapture shot, (int X, int Y, int Width, int Height) box, Func<Rgba, bool> match)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }
}
