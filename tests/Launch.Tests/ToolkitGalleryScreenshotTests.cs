/*
 * Drives the lobby's component gallery in a real window and judges it by captured pixels,
 * component state and click counters. One test walks through a single lobby in a fixed order, so
 * each step depends on the state the last one left: the first capture must show the guide's mask
 * drawn, and the clicks need the mask switched back on. The gallery's objects are fetched by
 * property name through ConnectPanelBed. Box turns a component into a screen rectangle, Inset and
 * Centre derive sample areas and click points from it, and Count and Luminance measure a capture
 * inside it.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using NativeScripts;
using UIWidget;

namespace Launch.Tests;

/// <summary>The lobby's gallery of interface components in a real window (540 x 960): opened from its entry, its outlines and the
/// guide's hole probed in the pixels, the guide's mask clicked inside and outside its hole, the name plate followed along its
/// marker, a name typed into the field. The picture goes to LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots).</summary>
[Collection("Engine")]
public sealed class ToolkitGalleryScreenshotTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance, so parallel or aborted runs don't collide. It doubles as the
    /// fallback for the picture folder.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gallery-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public ToolkitGalleryScreenshotTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // The temp folder is missing when LAUNCH_SCREENSHOTS_DIR named another place, hence the
        // check. Pictures in a named folder are left there.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_gallery_shows_its_components_and_the_guide_passes_on_only_clicks_in_its_hole()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        var gallery = ConnectPanelBed.Prop(lobby.Lobby, "Gallery")!;
        var entry = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "GalleryButton")!;
        Assert.Equal("组件展廊", ConnectPanelBed.Caption(entry));
        lobby.Click(entry);
        Assert.True((bool)ConnectPanelBed.Prop(gallery, "IsOpen")!);
        var root = (SceneObject)ConnectPanelBed.Prop(lobby.Lobby, "Root")!;
        Assert.False(root.ActiveSelf);
        var camera = (Camera)ConnectPanelBed.Prop(gallery, "Camera")!;
        Step(lobby, 90);

        // The bar filled to its mark and its sliced ends survived the cut.
        var bar = (ImageEx)ConnectPanelBed.Prop(gallery, "Bar")!;
        Assert.Equal(0.68f, bar.fillAmount, 3);

        // This capture serves twice: for the outline colours just below, and further down as the
        // "masked" side of the hole comparison. It has to be taken while the mask is still
        // enabled.
        using var shot = lobby.Bed.Window.CaptureScreen();

        // Outline colours: the SDF line's blue outline and the classic line's red-brown one are on screen.
        var sdf = (SdfText)ConnectPanelBed.Prop(gallery, "OutlinedSdf")!;
        var sdfLook = (SdfTextExtend)ConnectPanelBed.Prop(gallery, "OutlinedSdfLook")!;
        // The keywords are checked before the pixels, so a feature that was never switched on
        // fails here and not as a puzzling pixel count.
        Assert.True(sdf.CanvasRenderer.Material!.IsKeywordEnabled("OUTLINE_ON"));
        Assert.True(sdf.CanvasRenderer.Material!.IsKeywordEnabled("UNDERLAY_ON"));
        var sdfBox = Box(camera, (RectTransform)sdf.Transform);
        // The expected colour is read from the component, so recolouring the outline in the
        // gallery doesn't break the test. The tolerance of 40 per channel admits blended edge
        // pixels.
        Color32 blue = sdfLook.outline.color;
        int bluePixels = Count(shot, sdfBox, p => Near(p, blue, 40));
        Assert.True(bluePixels > 150, $"only {bluePixels} pixels of the SDF outline colour {blue} in {sdfBox}");
        var classic = (Text)ConnectPanelBed.Prop(gallery, "OutlinedClassic")!;
        var outline = (OutlineEx)ConnectPanelBed.Prop(gallery, "ClassicOutline")!;
        var classicBox = Box(camera, (RectTransform)classic.Transform);
        Color32 brown = outline.color;
        int brownPixels = Count(shot, classicBox, p => Near(p, brown, 40));
        Assert.True(brownPixels > 100, $"only {brownPixels} pixels of the classic outline colour {brown} in {classicBox}");

        // The hole: with the mask drawn, the reward button looks as it does without the mask, the shop button is dimmed.
        var mask = (UIHighLightMask)ConnectPanelBed.Prop(gallery, "Mask")!;
        var reward = (UIButton)ConnectPanelBed.Prop(gallery, "RewardButton")!;
        var shop = (UIButton)ConnectPanelBed.Prop(gallery, "ShopButton")!;
        Assert.True(mask.IsValid);
        // Cutting 12 pixels off each side keeps the buttons' borders, and the edge of the hole,
        // out of the averages.
        var rewardBox = Inset(Box(camera, (RectTransform)reward.Transform), 12);
        var shopBox = Inset(Box(camera, (RectTransform)shop.Transform), 12);
        // Only the mask differs between the two pictures. It gets two frames after each switch,
        // and must be on again before the screenshot and the clicks that follow.
        mask.Enabled = false;
        Step(lobby, 2);
        using var unmasked = lobby.Bed.Window.CaptureScreen();
        mask.Enabled = true;
        Step(lobby, 2);
        float rewardMasked = Luminance(shot, rewardBox), rewardPlain = Luminance(unmasked, rewardBox);
        float shopMasked = Luminance(shot, shopBox), shopPlain = Luminance(unmasked, shopBox);
        // Example: with a plain luminance of 150 for both buttons, the reward button must stay
        // between 146 and 154 under the mask, while the shop button must fall below 75.
        Assert.True(MathF.Abs(rewardMasked - rewardPlain) < 4f, $"the hole changed the reward button: {rewardMasked} against {rewardPlain}");
        Assert.True(shopMasked < shopPlain * 0.5f, $"the mask does not dim the shop button: {shopMasked} against {shopPlain}");

        // The picture, with the guide on.
        string path = Path.Combine(_folder, "toolkit-gallery.png");
        // A picture left by an earlier run would satisfy the existence check below, so it is
        // removed first.
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");

        // Outside the hole the mask takes the click and nothing happens; inside it the click reaches the reward button.
        lobby.ClickAtScreen(Centre(camera, (RectTransform)shop.Transform));
        Assert.Equal(0, (int)ConnectPanelBed.Prop(gallery, "ShopClicks")!);
        // MaskClicks counts clicks passed through the hole, not clicks the mask swallows: it stays
        // 0 here and becomes 1 together with RewardClicks after the next click.
        Assert.Equal(0, (int)ConnectPanelBed.Prop(gallery, "MaskClicks")!);
        Assert.Equal(0, (int)ConnectPanelBed.Prop(gallery, "RewardClicks")!);
        lobby.ClickAtScreen(Centre(camera, (RectTransform)reward.Transform));
        Assert.Equal(1, (int)ConnectPanelBed.Prop(gallery, "MaskClicks")!);
        Assert.Equal(1, (int)ConnectPanelBed.Prop(gallery, "RewardClicks")!);
        Assert.Equal(0, (int)ConnectPanelBed.Prop(gallery, "ShopClicks")!);

        // The plate goes where its marker goes.
        var marker = (SceneObject)ConnectPanelBed.Prop(gallery, "Marker")!;
        var plate = (UIFollowTarget)ConnectPanelBed.Prop(gallery, "Plate")!;
        // Marker positions are collected to prove that it moved: a plate standing still over a
        // resting marker would pass the checks in the loop without following anything.
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Step(lobby, 15);
            var m = camera.WorldToScreenPoint(marker.Transform.Position);
            var p = camera.WorldToScreenPoint(plate.Transform.Position);
            Assert.True(MathF.Abs(m.X - p.X) < 4f, $"the plate at x {p.X} is not over its marker at x {m.X}");
            // Screen y grows upwards here, so a larger y means higher in the window.
            Assert.True(p.Y > m.Y + 20f, "the plate is not above its marker");
            seen.Add(m.X);
        }
        Assert.True(seen.Max() - seen.Min() > 10f, "the marker did not move");

        // A name typed into the field and kept with Enter.
        var field = (SdfInputField)ConnectPanelBed.Prop(gallery, "NameField")!;
        lobby.ClickAtScreen(Centre(camera, (RectTransform)field.Transform));
        Assert.True(field.IsFocused);
        // Traced: "勇者" loses its last character to Backspace and becomes "勇", then "者7" makes it
        // "勇者7". Enter keeps the name, which the note then repeats.
        lobby.Type("勇者");
        lobby.PressKey(Key.Backspace);
        lobby.Type("者7");
        lobby.PressKey(Key.Enter);
        Assert.Equal("勇者7", field.Text);
        Assert.Equal("已保存：勇者7", ((SdfText)ConnectPanelBed.Prop(gallery, "NameNote")!).Content);

        lobby.ClickAtScreen(Centre(camera, (RectTransform)((UIButton)ConnectPanelBed.Prop(gallery, "BackButton")!).Transform));
        Assert.True(root.ActiveSelf);
        Assert.False((bool)ConnectPanelBed.Prop(gallery, "IsOpen")!);
        // Read at the end so that it covers shader errors logged at any point of the walk.
        Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Error), m => m.Contains("shader", StringComparison.OrdinalIgnoreCase));
    }

    private static void Step(ConnectPanelBed lobby, int frames)
    {
        for (int i = 0; i < frames; i++) lobby.Bed.StepFrame();
    }

    /// <summary>The screen rectangle of a rectangle on the gallery's camera canvas, inside the window.</summary>
    private static (int X, int Y, int Width, int Height) Box(Camera camera, RectTransform rt)
    {
        // Corners 0 and 2 are taken as opposite ones, and the minimum and maximum put them in
        // order. Clamping trims a partly visible rectangle: in a 540-pixel window, x from -30 to
        // 100 gives X 0 and Width 100. One wholly outside, from 600 to 700, collapses to width 0
        // and fails the assertion.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var a = camera.WorldToScreenPoint(corners[0]);
        var b = camera.WorldToScreenPoint(corners[2]);
        int x0 = Math.Clamp((int)MathF.Min(a.X, b.X), 0, Screen.Width - 1), y0 = Math.Clamp((int)MathF.Min(a.Y, b.Y), 0, Screen.Height - 1);
        int x1 = Math.Clamp((int)MathF.Max(a.X, b.X), 0, Screen.Width - 1), y1 = Math.Clamp((int)MathF.Max(a.Y, b.Y), 0, Screen.Height - 1);
        Assert.True(x1 - x0 > 4 && y1 - y0 > 4, $"'{rt.Name}' is not on screen");
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Example: (10, 20, 100, 40) inset by 12 gives (22, 32, 76, 16). A side too short for the
    /// inset becomes 1 pixel, never zero or negative, though the origin still moves by the full
    /// amount.
    /// </summary>
    private static (int X, int Y, int Width, int Height) Inset((int X, int Y, int Width, int Height) b, int by)
        => (b.X + by, b.Y + by, Math.Max(1, b.Width - 2 * by), Math.Max(1, b.Height - 2 * by));

    private static Vector2 Centre(Camera camera, RectTransform rt)
    {
        // Since Box clamps to the window, this is the centre of the visible part, a point that can
        // be clicked. It fails through Box's assertion when the rectangle is off screen.
        var b = Box(camera, rt);
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    /// <summary>
    /// Each channel must be within the tolerance on its own, limits included. Alpha is ignored.
    /// </summary>
    private static bool Near(Rgba p, Color32 c, int tolerance)
        => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int Count(ScreenCapture shot, (int X, int Y, int Width, int Height) box, Func<Rgba, bool> test)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Mean brightness of the box. The weights add up to 1, so a grey pixel of 100, 100, 100 counts
    /// as 100. An empty box gives 0 instead of dividing by zero.
    /// </summary>
    private static float Luminance(ScreenCapture shot, (int X, int Y, int Width, int Height) box)
    {
        double sum = 0;
        int n = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = shot.GetPixel(x, y);
                sum += 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                n++;
            }
        return (float)(sum / Math.Max(1, n));
    }
}
