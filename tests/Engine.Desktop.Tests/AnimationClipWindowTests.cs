/*
 * Checks that animation clips loaded from JSON change colours that really reach the pixels, once
 * for interface images and once for world sprites. Both tests open a hidden window, build a small
 * scene, draw it through a drawer into a UIRenderTarget and step a disabled ClipPlayer by hand.
 * The order matters: Update moves the clip, a host frame then redraws the target, and only after
 * that can Capture see the new colours. Single pixels are compared through AssertNear. The host's
 * paths and the saved captures share one temp folder per test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Clips animating interface and world colours in a real window, stepped to two times and probed there.</summary>
[Collection("Engine")]
public sealed class AnimationClipWindowTests : IDisposable
{
    /// <summary>
    /// The window, the engine screen and the render target all take this size, and the probes are
    /// fixed pixel positions worked out from it. The world test also relies on the height: 320
    /// pixels over 3.2 units make 100 pixels a unit.
    /// </summary>
    private const int Width = 480, Height = 320;
    private static readonly Rgba Background = new(24, 28, 40);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "animation-window-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder name and cleans up
    /// after itself. Directory.Delete throws on a missing folder, hence the check.
    /// </summary>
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

    /// <summary>
    /// Straight lines between the keys give the expected numbers: at 0.25 s red is 0.75 × 255 = 191
    /// and blue 0.25 × 255 = 64, and at 0.75 s the two have swapped. The badge is opaque at the
    /// first probe and has alpha 0 at the second, past its step at 0.5 s.
    /// </summary>
    [WindowFact]
    public void A_clip_colours_a_tile_and_steps_a_badge_seen_at_two_times()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        // Curve paths start below the object that holds the player, so these names and this
        // nesting must match "Tile" and "Tile/Badge" in the clip; "Canvas" is not part of the
        // path.
        var tile = Place("Tile", 140, 60, 200, 200, (RectTransform)root.Transform);
        var badge = Place("Badge", 150, 150, 40, 40, tile.RectTransform!);
        // Only the badge's alpha has a curve, so these three channels must stay and read back as
        // 255, 217 and 51.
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
            SaveCapture(early, "animation-clip-ui.png");
            // Inside the tile, which covers 140 to 340 across and 60 to 260 up, but clear of the
            // badge in its upper right.
            AssertNear(new Rgba(191, 0, 64), early.GetPixel(200, 100));
            // The badge is placed relative to the tile, so 140 + 150 + 20 = 310 and 60 + 150 + 20
            // = 230 hit the centre of its 40-pixel square.
            AssertNear(new Rgba(255, 217, 51), early.GetPixel(140 + 150 + 20, 60 + 150 + 20));
            AssertNear(Background, early.GetPixel(20, 20));
        }

        // Update adds to the time already played: 0.25 + 0.5 = 0.75 s.
        player.Update(0.5f);
        host.RunFrame();
        using (var late = target.Capture())
        {
            AssertNear(new Rgba(64, 0, 191), late.GetPixel(200, 100));
            // The badge's alpha stepped to 0: the tile shows through where it was.
            AssertNear(new Rgba(64, 0, 191), late.GetPixel(140 + 150 + 20, 60 + 150 + 20));
        }
        // 0.75 s lies short of the last key at 1 s, so even a clip that plays once must still be
        // running.
        Assert.True(player.IsPlaying);
    }

    // Over 1 s the left sprite's own colour goes from red to blue, and the middle sprite's "_Color" (through its block)
    // from the shared material's amber to teal; the right sprite shares that material and is not animated.
    private const string WorldClipJson = """
        { "format": "clip", "version": 1, "name": "tint", "wrapMode": "Once",
          "curves": [
            { "path": "Field", "component": "Engine.Rendering.SpriteRenderer", "member": "_color.r", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] },
            { "path": "Field", "component": "Engine.Rendering.SpriteRenderer", "member": "_color.g", "keys": [ { "time": 0, "value": 0 } ] },
            { "path": "Field", "component": "Engine.Rendering.SpriteRenderer", "member": "_color.b", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
            { "path": "Block", "component": "Engine.Rendering.SpriteRenderer", "member": "material._Color.r", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] },
            { "path": "Block", "component": "Engine.Rendering.SpriteRenderer", "member": "material._Color.b", "keys": [ { "time": 0, "value": 0.2 }, { "time": 1, "value": 1 } ] } ] }
        """;

    /// <summary>
    /// Block's blue runs from 0.2 to 1, so it is 0.4 (102) at 0.25 s and 0.8 (204) at 0.75 s; its
    /// green has no curve and must keep the material's 0.8 (204). Plain uses the same material
    /// without curves, so a change in its colour would show that the animation leaked into the
    /// shared material.
    /// </summary>
    [WindowFact]
    public void A_clip_colours_world_sprites_through_their_colour_and_their_block_seen_at_two_times()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        // 100 pixels a unit: the camera shows 3.2 units from top to bottom.
        var cameraObj = new SceneObject("camera");
        cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.6f;
        camera.BackgroundColor = new Color32(Background.R, Background.G, Background.B, 255);
        var white = new Texture2D(16, 16, "white");
        // 256 is 16 × 16, one entry per texel; plain white lets the tint reach the screen
        // unchanged.
        var pixels = new Color32[256];
        Array.Fill(pixels, Color32.White);
        white.SetPixels32(pixels);
        white.Apply();
        // 16 texels at 16 a unit make a square one unit wide, 100 pixels on screen, and the middle
        // pivot centres it on its object.
        var square = Sprite.Create(white, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        var amber = new Material(Shader.Find(Shader.SpritesDefaultName)!, "amber") { Color = new Color(1f, 0.8f, 0.2f) };

        var stage = new SceneObject("Stage");
        // A square's centre lands at column 240 + 100x, so at 90, 240 and 390. Being a direct
        // child of the stage makes the bare name its curve path. A null material leaves the
        // renderer with the one it starts with.
        SpriteRenderer Square(string name, float x, Material? material)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(stage.Transform, false);
            obj.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = square;
            if (material is not null) r.SharedMaterial = material;
            return r;
        }
        var field = Square("Field", -1.5f, null);
        var block = Square("Block", 0f, amber);
        var plain = Square("Plain", 1.5f, amber);
        var player = stage.AddComponent<ClipPlayer>();
        // Stepped by hand, so the two probes see exactly 0.25 s and 0.75 s.
        player.Enabled = false;
        player.AddClip(AnimationClip.FromJson(WorldClipJson, "anim/world-tint.json"));
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));

        Assert.True(player.Play("tint"));
        player.Update(0.25f);
        host.Run(2);
        using (var early = target.Capture())
        {
            SaveCapture(early, "animation-clip.png", published: true);
            AssertNear(new Rgba(191, 0, 64), early.GetPixel(90, 160));
            AssertNear(new Rgba(191, 204, 102), early.GetPixel(240, 160));
            AssertNear(new Rgba(255, 204, 51), early.GetPixel(390, 160));
            // The squares cover rows 110 to 210, so row 280 misses them; column 165 below falls in
            // the gap between Field, ending at 140, and Block, starting at 190.
            AssertNear(Background, early.GetPixel(240, 280));
            AssertNear(Background, early.GetPixel(165, 160));
        }

        player.Update(0.5f);
        host.RunFrame();
        using (var late = target.Capture())
        {
            AssertNear(new Rgba(64, 0, 191), late.GetPixel(90, 160));
            AssertNear(new Rgba(64, 204, 204), late.GetPixel(240, 160));
            AssertNear(new Rgba(255, 204, 51), late.GetPixel(390, 160));
        }
        // The middle sprite's colour lived in its block: the material both sprites draw with never changed or split.
        Assert.Equal(new Color(1f, 0.8f, 0.2f), amber.Color);
        Assert.Same(amber, block.SharedMaterial);
        Assert.Same(amber, plain.SharedMaterial);
        Assert.False(block.OwnsMaterial(0));
        // Field's curves write the renderer's own "_color", so that route must not create a
        // property block.
        Assert.False(field.HasPropertyBlock);
        Assert.True(player.IsPlaying);
        // Keeps the camera object reachable until the last frame has been drawn and checked.
        GC.KeepAlive(camera);
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y run from the parent's lower left corner to this
    /// one's, so probe positions come from plain addition. The object is created with a
    /// RectTransform, which the cast below needs.
    /// </summary>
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

    /// <summary>
    /// Lets each colour channel differ by up to 6 of 255, which absorbs rounding such as 191.25 to
    /// 191. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Rgba expected, Rgba actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(near, $"expected {expected}, found {actual}");
    }

    /// <summary>Keeps the capture in the temp folder; a published one also goes to the folder UI_SCREENSHOTS names when it is set (docs/screenshots).</summary>
    private void SaveCapture(ScreenCapture shot, string name, bool published = false)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, name);
        shot.SavePng(path);
        // A floor on the file size catches an empty or cut-off image; the picture itself is judged
        // by the pixel probes.
        Assert.True(new FileInfo(path).Length > 500);
        // The pattern fails for both an unset and an empty variable, so no second copy is written
        // then.
        if (published && Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } folder)
            shot.SavePng(Path.Combine(folder, name));
    }

    /// <summary>
    /// Every path lies under the test's own folder, so Dispose removes what the host writes there.
    /// The window cannot be resized, which keeps the fixed probe positions valid.
    /// </summary>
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
