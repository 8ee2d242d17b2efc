using System.Numerics;
using Engine;
using Engine.Desktop;
using NativeScripts;
using Vael.Runtime;

namespace Launch.Tests;

/// <summary>The launch as a player sees it: a real window (540 x 960) with the canvas renderer, at each place the
/// road can show. The pictures go to LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots), else to a temp folder.</summary>
[Collection("Engine")]
public sealed class LaunchScreenshotTests : IDisposable
{
    private static readonly Rgba Blue = new(56, 133, 237);
    private static readonly Rgba Red = new(209, 83, 74);
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "h14-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public LaunchScreenshotTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_login_view_with_its_edition_tips()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true });
        foreach (var package in bed.Built.Keys)
            foreach (string bundle in bed.BundlePaths(package)) bed.Server.Faults.StallNext(bundle, TimeSpan.FromSeconds(5));
        bed.Launch();
        bed.Run(() => NativeMain.Instance != null && bed.Boot.CurrentState == EStartUpState.STATE_CHECK_UPDATE
                      && bed.Updater.hotUpdateOperation is { currentState: EHotUpdateState.DownloadPackagesFiles });
        Settle(bed);

        var capture = Shoot(bed, "launch-login.png");
        var view = bed.Boot.LoginViewComponent!;
        Assert.Equal("(S011)", view.ProcessText!.Content);
        Assert.True(view.GradingButton!.SceneObject.ActiveInHierarchy);
        AssertNear(capture, view.GradingButton, new Rgba(51, 164, 96));
        // The logo took its sprite's native size on the first frame: the wordmark plate is made to keep the
        // template's 820 x 300.
        Assert.Equal("sprites/ui/wordmark_plate", view.Logo!.ActiveSprite!.Name);
        Assert.Equal(new Vector2(820, 300), view.Logo.RectTransform!.Rect.Size);
    }

    [WindowFact]
    public void The_progress_bar_during_a_download()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true });
        // Half of the largest bundle arrives, then its resumed request waits: the bar stands part way.
        string meta = bed.BundlePath("GameMeta");
        long size = bed.Built["GameMeta"].Manifest.Bundles.Single().Size;
        bed.Server.Faults.TruncateNext(meta, size / 2);
        bed.Server.Faults.StallNext(meta, TimeSpan.FromSeconds(8));
        bed.Launch();
        bed.Run(() => NativeMain.Instance != null && bed.Boot.GetProgressBarPercent() is > 0.1f and < 0.44f
                      && bed.Requests.Any(r => r.StartsWith("GET " + meta, StringComparison.Ordinal)));
        Settle(bed);

        var capture = Shoot(bed, "launch-download.png");
        var bar = bed.Boot.ProgressBar!;
        Assert.Equal("(S011)", bed.Boot.LoginViewComponent!.ProcessText!.Content);
        Assert.Matches(@"^\d{2}%$", bar.ProgressText!.Content);
        Assert.Equal("正在初始化游戏...", bar.Tips!.Content);

        // The fill stops where the percent says: bright fill left of its edge, the dark track right of it, at
        // both ends of the bar and a few pixels to either side of the edge.
        Span<Vector3> corners = stackalloc Vector3[4];
        bar.Bar!.RectTransform!.GetWorldCorners(corners);
        float left = corners[0].X, right = corners[2].X, middle = (corners[0].Y + corners[2].Y) / 2f;
        float edge = left + (right - left) * bar.Bar.FillAmount;
        Assert.InRange(bar.Bar.FillAmount, 0.1f, 0.44f);
        using (capture)
        {
            foreach (float x in new[] { left + 6, edge - 6 })
            {
                var pixel = capture.GetPixel((int)x, (int)middle);
                Assert.True(pixel.B > 180 && pixel.G > 100, $"the fill at ({x}, {middle}) left of its edge {edge} is {pixel}, not bright blue");
            }
            foreach (float x in new[] { edge + 6, right - 6 })
            {
                var pixel = capture.GetPixel((int)x, (int)middle);
                Assert.True(pixel.R + pixel.G + pixel.B < 150, $"the track at ({x}, {middle}) right of the fill's edge {edge} is {pixel}, not dark");
            }
        }
    }

    [WindowFact]
    public void The_mobile_data_prompt()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true });
        Application.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        bed.Launch();
        bed.RunUntilDialog();
        Settle(bed);

        var capture = Shoot(bed, "launch-mobile-data.png");
        Assert.Equal("发现新内容", bed.Dialog.title!.Content);
        AssertNear(capture, bed.Dialog.singleConfirmButton!, Blue);
    }

    [WindowFact]
    public void The_retry_dialog_when_the_server_cannot_be_reached()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true, StartServer = false });
        bed.Launch();
        bed.RunUntilDialog();
        Settle(bed);

        var capture = Shoot(bed, "launch-retry.png");
        Assert.Equal("连接错误", bed.Dialog.title!.Content);
        AssertNear(capture, bed.Dialog.doubleConfirmButton!, Blue);
    }

    [WindowFact]
    public void A_dialog_button_held_down_shows_its_pressed_sprite()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true, StartServer = false });
        bed.Launch();
        bed.RunUntilDialog();
        Settle(bed);
        var button = bed.Dialog.doubleConfirmButton!;
        var image = button.SceneObject.GetComponent<Engine.UI.Image>()!;
        var normal = Probe(bed, button);

        // The window's own input follows the real mouse; the test points and presses instead.
        var input = new ScriptedInput();
        bed.Context.Frame.InputSource = input;
        input.Pointer = Centre(button);
        bed.StepFrame();
        input.Press(0);
        Settle(bed);
        var pressed = Probe(bed, button);

        Assert.Equal("sprites/ui/button_blue_pressed", image.ActiveSprite!.Name);
        Assert.Equal(UIButton.btnScale, button.Transform.LocalScale);
        Assert.True(pressed.R + pressed.G + pressed.B + 40 < normal.R + normal.G + normal.B,
            $"the held button is {pressed}, not darker than its normal {normal}");
        Assert.True(pressed.B > 150, $"the held button is {pressed}, no longer blue");

        // Moved off and let go: no click, and the normal sprite is back.
        input.Pointer = new Vector2(5, 5);
        bed.StepFrame();
        input.Release(0);
        Settle(bed);
        Assert.Equal("sprites/ui/button_blue", image.ActiveSprite!.Name);
        Assert.True(bed.DialogShown);
    }

    [WindowFact]
    public void The_new_version_dialog()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true, MinAppVersion = "1.1.0" });
        bed.Launch();
        bed.RunUntilDialog();
        Settle(bed);

        var capture = Shoot(bed, "launch-new-version.png");
        Assert.Equal("发现新版本", bed.Dialog.title!.Content);
        AssertNear(capture, bed.Dialog.singleConfirmButton!, Blue);
    }

    [WindowFact]
    public void The_downloaded_game_lobby()
    {
        using var bed = new LaunchBed(new LaunchOptions { Windowed = true });
        bed.Launch();
        bed.Run(() => bed.GameApp != null && Prop(bed.GameApp, "Lobby") is { } lobby && ((Engine.UI.Text)Prop(lobby, "Welcome")!).Content.Length > 0);
        Settle(bed);

        var lobby = Prop(bed.GameApp!, "Lobby")!;
        Assert.Equal("游戏大厅", ((Engine.UI.Text)Prop(lobby, "Title")!).Content);
        Assert.Equal("版本 1.0.1", ((Engine.UI.Text)Prop(lobby, "Version")!).Content);
        // All five entries work: none is dimmed as one still to come would be.
        Assert.Empty(((System.Collections.IEnumerable)Prop(lobby, "ComingSoonEntries")!).Cast<SceneObject>());

        var capture = Shoot(bed, "launch-lobby.png");
        var quit = (UIButton)Prop(lobby, "QuitButton")!;
        AssertNear(capture, quit, Red);
    }

    /// <summary>A few frames so that first-frame callbacks, layout and the glyph atlas have all run.</summary>
    private static void Settle(LaunchBed bed)
    {
        for (int i = 0; i < 10; i++) bed.StepFrame();
    }

    private ScreenCapture Shoot(LaunchBed bed, string name)
    {
        string path = Path.Combine(_folder, name);
        if (File.Exists(path)) File.Delete(path);
        bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");
        return bed.Window.CaptureScreen();
    }

    /// <summary>Checks a pixel inside the left end of <paramref name="component"/>, half way up: clear of a centred
    /// caption and of the rounded corners of its sprite.</summary>
    private static void AssertNear(ScreenCapture capture, Engine.UI.UIComponent component, Rgba expected)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        component.RectTransform!.GetWorldCorners(corners);
        var at = new Vector2(corners[0].X + 12, (corners[0].Y + corners[2].Y) / 2f);
        using (capture)
        {
            var pixel = capture.GetPixel((int)at.X, (int)at.Y);
            int distance = Math.Abs(pixel.R - expected.R) + Math.Abs(pixel.G - expected.G) + Math.Abs(pixel.B - expected.B);
            Assert.True(distance < 30, $"pixel near {at} is {pixel}, expected about {expected}");
        }
    }

    private static Vector2 Centre(Engine.UI.UIComponent component)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        component.RectTransform!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>The pixel <see cref="AssertNear"/> reads, from a fresh capture of the window.</summary>
    private static Rgba Probe(LaunchBed bed, Engine.UI.UIComponent component)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        component.RectTransform!.GetWorldCorners(corners);
        bed.StepFrame();
        using var capture = bed.Window.CaptureScreen();
        return capture.GetPixel((int)(corners[0].X + 12), (int)((corners[0].Y + corners[2].Y) / 2f));
    }

    /// <summary>A property of the downloaded game's objects, by reflection: the tests never link the game's assembly.</summary>
    private static object? Prop(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target);
}
