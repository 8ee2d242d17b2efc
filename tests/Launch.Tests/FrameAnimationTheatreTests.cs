/*
 * Opens the lobby in a real window and checks by pixels that the baked frame animation is drawn
 * and moves. The single test goes from the lobby's mascot to the theatre, plays the animations
 * through their buttons, saves a picture mid-attack and waits for idle to return. Visibility is
 * tested by capturing the window with the drawing component on, then off, and counting changed
 * pixels inside the sprite's box; movement by comparing captures twelve frames apart. A state
 * change shows in a capture only after a frame has run, hence the steps in between.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using SpineToFrameAnimation;

namespace Launch.Tests;

/// <summary>The baked monster in the lobby's theatre, in a real window: read from the app's baked frames, drawn by the
/// skeleton-atlas frame player where its decoded sprite says, every animation a button away, the attack played once
/// and back to idle. The picture goes to LAUNCH_SCREENSHOTS_DIR when it is set (docs/screenshots/frame-animation.png).</summary>
[Collection("Engine")]
public sealed class FrameAnimationTheatreTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "frame-theatre-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public FrameAnimationTheatreTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // Only the temp folder is deleted, so pictures sent to another folder outlive the test; in
        // that case _temp may never have been created.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_baked_monster_plays_its_animations_in_the_theatre_and_its_attack_returns_to_idle()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        var theatre = ConnectPanelBed.Prop(lobby.Lobby, "Theatre") ?? throw new InvalidOperationException("The lobby has no theatre.");
        var baked = (FrameAnimationByShaderAndAtlasSkeleton?)ConnectPanelBed.Prop(theatre, "Baked")
            ?? throw new InvalidOperationException("The theatre has no baked monster: " + string.Join("\n", lobby.Bed.Logs.Messages(LogLevel.Error)));
        var buttons = (IReadOnlyDictionary<string, UIButton>)ConnectPanelBed.Prop(theatre, "BakedButtons")!;
        // Compares sequences, so the order of the buttons is checked as well as their names.
        Assert.Equal(["walk", "idle", "attack", "die"], buttons.Keys);
        var camera = (Camera)ConnectPanelBed.Prop(theatre, "Camera")!;

        // In the lobby the same frames idle on the theatre's entry, through the interface-graphic player.
        var mascot = (SpineToFrameAnimation.UI.ImageByFrameAnimation)ConnectPanelBed.Prop(lobby.Lobby, "Mascot")!;
        Step(lobby, 12);
        Assert.Equal("idle", mascot.animationName);
        Assert.True(mascot.frameIndex > 0, "the mascot has not stepped");
        // The same instance, not merely an equal one: lobby and theatre share one atlas texture.
        Assert.Same(baked.atlasInfos![0].texture, mascot.MainTexture);
        Span<Vector3> corners = stackalloc Vector3[4];
        mascot.RectTransform!.GetWorldCorners(corners);
        // Min and Abs keep the width positive when the mascot is mirrored: corner X values 300 and
        // 200 give X 200 and width 100.
        var mascotBox = ((int)Math.Min(corners[0].X, corners[2].X), (int)corners[0].Y, (int)Math.Abs(corners[2].X - corners[0].X), (int)(corners[2].Y - corners[0].Y));
        using (var shown = lobby.Bed.Window.CaptureScreen())
        {
            mascot.Enabled = false;
            Step(lobby, 1);
            using var hidden = lobby.Bed.Window.CaptureScreen();
            mascot.Enabled = true;
            Step(lobby, 1);
            // More than an eighth of the box must change: for 100 by 80 pixels, over 1000.
            Assert.True(Changed(shown, hidden, mascotBox) > mascotBox.Item3 * mascotBox.Item4 / 8, $"the mascot is not drawn in {mascotBox}");
        }

        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "TheatreButton")!);
        Step(lobby, 5);
        Assert.Equal("idle", baked.animationName);

        // The sprite is where its record puts it: hidden, its box shows the backdrop instead.
        var box = ScreenBox(camera, baked);
        using (var shown = lobby.Bed.Window.CaptureScreen())
        {
            var renderer = baked.GetComponent<MeshRenderer>()!;
            renderer.Enabled = false;
            Step(lobby, 1);
            using var hidden = lobby.Bed.Window.CaptureScreen();
            renderer.Enabled = true;
            Step(lobby, 1);
            int changed = Changed(shown, hidden, box);
            Assert.True(changed > box.Width * box.Height / 8, $"only {changed} of {box.Width * box.Height} pixels of {box} are the baked monster's");
        }

        foreach (var (name, button) in buttons)
        {
            lobby.Click(button);
            Assert.Equal(name, baked.animationName);
            // Measured before the steps, so only changes inside the starting frame's box count. A
            // pose change may touch few pixels, so the threshold is a small fixed number, not a
            // share of the box.
            var at = ScreenBox(camera, baked);
            using var before = lobby.Bed.Window.CaptureScreen();
            Step(lobby, 12);
            using var after = lobby.Bed.Window.CaptureScreen();
            Assert.True(Changed(before, after, at) > 20, $"the baked monster playing {name} did not move on screen");
        }

        // The picture: mid-attack, beside the skeletons.
        lobby.Click(buttons["attack"]);
        // Few enough frames that the attack, which does not loop, is still playing when the
        // picture is taken.
        Step(lobby, 4);
        Assert.Equal("attack", baked.animationName);
        Assert.False(baked.loop);
        string path = Path.Combine(_folder, "frame-animation.png");
        // A picture left by an earlier run would satisfy the existence check below.
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");

        // The attack's completion event brings idle back, looping.
        lobby.Bed.Run(() => baked.animationName == "idle", limitSeconds: 10);
        Assert.True(baked.loop);
        Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Error), m => m.Contains("Baked frames", StringComparison.Ordinal));
    }

    private static void Step(ConnectPanelBed lobby, int frames)
    {
        for (int i = 0; i < frames; i++) lobby.Bed.StepFrame();
    }

    /// <summary>The screen rectangle of the sprite on the material, decoded as the shader places it.</summary>
    private static (int X, int Y, int Width, int Height) ScreenBox(Camera camera, FrameAnimationByShaderAndAtlasSkeleton player)
    {
        var material = player.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Span<Vector4> corners = stackalloc Vector4[4];
        // The frame index is read from the material, so the box belongs to the frame being drawn.
        FrameAnimationShaders.DecodeSprite(player.atlasInfos![player.atlasIndex], material.GetInt("_FrameIndex"), corners);
        var world = player.Transform.LocalToWorldMatrix;
        // Inverted extremes, so the first corner replaces both.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            // Sprite pixels become local units, then world space, then screen pixels.
            var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c.X, c.Y, 0f) / FrameAnimationShaders.PixelsPerUnit, world));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Clamping keeps pixel reads inside the window: on a 540-pixel width, a sprite from -12 to
        // 600 becomes 0 to 539.
        int x0 = Math.Clamp((int)min.X, 0, Screen.Width - 1), y0 = Math.Clamp((int)min.Y, 0, Screen.Height - 1);
        int x1 = Math.Clamp((int)max.X, 0, Screen.Width - 1), y1 = Math.Clamp((int)max.Y, 0, Screen.Height - 1);
        // A sprite wholly outside is clamped to one edge, giving zero size, and is caught here.
        Assert.True(x1 - x0 > 10 && y1 - y0 > 10, $"the baked monster is not on screen: {min}..{max}");
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Counts pixels in the box that differ between two captures; both must cover the box, whose
    /// right and top ends are exclusive.
    /// </summary>
    private static int Changed(ScreenCapture a, ScreenCapture b, (int X, int Y, int Width, int Height) box)
    {
        int changed = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // Channel differences are summed and must exceed 30, which ignores slight noise:
                // 10 on each channel does not count, 11, 10 and 10 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) changed++;
            }
        return changed;
    }
}
