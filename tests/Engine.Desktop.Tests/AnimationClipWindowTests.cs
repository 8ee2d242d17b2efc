using System.Numerics;
using Engine.Animation;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>A clip animating interface colours in a real window, stepped to two times and probed there.</summary>
[Collection("Engine")]
public sealed class AnimationClipWindowTests : IDisposable
{
    private const int Width = 480, Height = 320;
    private static readonly Rgba Background = new(24, 28, 40);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "animation-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // The tile goes from red to blue over 1 s; the badge is shown until 0.5 s, then its alpha steps to 0.
    private const string ClipJson = """
        { "format": "clip", "version": 1, "name": "tint", "wrapMode": "Once",
          "curves": [
            { "path": "Tile", "component": "Engine.UI.Image", "member": "_color.r", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] },
            { "path": "Tile", "component": "Engine.UI.Image", "member": "_color.g", "keys": [ { "time": 0, "value": 0 } ] },
            { "path": "Tile", "component": "Engine.UI.Image", "member": "_color.b", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
            { "path": "Tile/Badge", "component": "Engine.UI.Image", "member": "_color.a",
              "keys": [ { "time": 0, "value": 1, "out": "constant" }, { "time": 0.5, "value": 0 } ] } ] }
        """;

    [WindowFact]
    public void A_clip_colours_a_tile_and_steps_a_badge_seen_at_two_times()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var tile = Place("Tile", 140, 60, 200, 200, (RectTransform)root.Transform);
        var badge = Place("Badge", 150, 150, 40, 40, tile.RectTransform!);
        badge.Color = new Color(1f, 0.85f, 0.2f);
        var player = root.AddComponent<ClipPlayer>();
        // Stepped by hand, so the two probes see exactly 0.25 s and 0.75 s.
        player.Enabled = false;
        player.AddClip(AnimationClip.FromJson(ClipJson, "anim/tint.json"));
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));

        Assert.True(player.Play("tint"));
        player.Update(0.25f);
        host.Run(2);
        using (var early = target.Capture())
        {
            SaveScreenshot(early);
            AssertNear(new Rgba(191, 0, 64), early.GetPixel(200, 100));
            AssertNear(new Rgba(255, 217, 51), early.GetPixel(140 + 150 + 20, 60 + 150 + 20));
            AssertNear(Background, early.GetPixel(20, 20));
        }

        player.Update(0.5f);
        host.RunFrame();
        using (var late = target.Capture())
        {
            AssertNear(new Rgba(64, 0, 191), late.GetPixel(200, 100));
            // The badge's alpha stepped to 0: the tile shows through where it was.
            AssertNear(new Rgba(64, 0, 191), late.GetPixel(140 + 150 + 20, 60 + 150 + 20));
        }
        Assert.True(player.IsPlaying);
    }

    private static Image Place(string name, float x, float y, float w, float h, RectTransform parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<Image>();
    }

    private static void AssertNear(Rgba expected, Rgba actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(near, $"expected {expected}, found {actual}");
    }

    /// <summary>Keeps the capture in the temp folder, and in the folder UI_SCREENSHOTS names when it is set (docs/screenshots).</summary>
    private void SaveScreenshot(ScreenCapture shot)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "animation-clip.png");
        shot.SavePng(path);
        Assert.True(new FileInfo(path).Length > 500);
        if (Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } folder)
            shot.SavePng(Path.Combine(folder, "animation-clip.png"));
    }

    private DesktopHost OpenHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
        ScreenWidth = Width,
        ScreenHeight = Height,
    }, new DesktopWindowOptions
    {
        Title = "Animation clip test",
        Width = Width,
        Height = Height,
        Hidden = true,
        VSync = false,
        TargetFps = 0,
        Resizable = false,
        ShowFrameCounter = false,
        ClearColor = Background,
    });
}
