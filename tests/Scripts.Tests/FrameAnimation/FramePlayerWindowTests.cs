/*
 * Draws the frame players through a real renderer and compares single pixels with positions worked
 * out on the CPU. Each test opens a hidden window with OpenHost, builds paused or very fast
 * players, adds a drawer that renders the scene into a UIRenderTarget, runs a few frames and
 * captures that target. Expected places come from decoded records, from the fixture's block sizes
 * or from the graphic's own vertices, converted to screen pixels. The camera size, Scale, and the
 * Width and Height shared by window and target are what make that conversion hold, so changing one
 * means rechecking the probes.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;
using SpineToFrameAnimation;
using SpineToFrameAnimation.UI;
using Animation = SpineToFrameAnimation.Animation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The three players in a real window: each frame's block drawn where the shaders' decoding on the main processor
/// puts it, players with their own materials apart and players sharing one together.</summary>
/// <remarks>The camera shows 100 pixels a unit, so a sprite pixel is a screen pixel times the object's scale.</remarks>
[Collection("Engine")]
public sealed class FramePlayerWindowTests : IDisposable
{
    private const int Width = 400, Height = 300;
    /// <summary>
    /// One sprite pixel covers three screen pixels, which leaves room for probes a few pixels
    /// inside or outside an edge.
    /// </summary>
    private const float Scale = 3f;
    /// <summary>
    /// Differs from the fixture's colours by far more than AssertNear's tolerance, so a background
    /// probe cannot pass on a block.
    /// </summary>
    private static readonly Rgba Background = new(24, 28, 40);
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "frame-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void Skeleton_players_draw_each_frames_block_where_the_decoded_record_puts_it_with_either_layout()
    {
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns. Each decode overwrites it.
        Span<Vector4> corners = stackalloc Vector4[4];
        foreach (bool vertex in new[] { false, true })
        {
            // Using declarations are disposed in reverse order, so the capture, drawer, target and
            // renderer go before the host they depend on.
            using var host = OpenHost(vertex);
            using var scene = new SceneRenderer();
            using var target = new UIRenderTarget(Width, Height);
            var camera = MainCamera();
            var frames = FrameFixture.Load();
            var players = new List<(FrameAnimationByShaderAndAtlasSkeleton Player, Vector3 At)>();
            for (int k = 0; k < 4; k++)
            {
                // The pivots land at screen x 50, 150, 250 and 350, all at y 50, so the four
                // blocks do not overlap.
                var at = new Vector3(-1.5f + k, -1f, 0f);
                players.Add((Skeleton(frames.NewAtlasInfos(), frames.Animations.ToList(), at, first: k), at));
            }
            using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
            host.Run(2);

            using var shot = target.Capture();
            Save(shot, vertex ? "frames-skeleton-vertex.png" : "frames-skeleton-range.png");
            for (int k = 0; k < 4; k++)
            {
                var (player, at) = players[k];
                var material = player.GetComponent<MeshRenderer>()!.SharedMaterial!;
                var atlas = player.atlasInfos![0];
                // The index is read from the material the player draws with, so the prediction
                // uses the very record the shader was told to show.
                FrameAnimationShaders.DecodeSprite(atlas, material.GetInt("_FrameIndex"), corners);
                var (lo, hi) = ScreenRect(at, corners);
                string what = $"{(vertex ? "vertex" : "range")} records, frame {k}";
                AssertNear(FrameFixture.AttackColours[k], Pixel(shot, (lo + hi) / 2), what + " at the middle of its predicted rectangle");
                AssertNear(FrameFixture.AttackColours[k], Pixel(shot, lo + new Vector2(2, 2)), what + " inside its lower-left corner");
                // The probes three pixels outside the rectangle catch a quad that is too large or
                // shifted, which the middle probe alone would miss.
                AssertNear(Background, Pixel(shot, new Vector2(lo.X - 3, (lo.Y + hi.Y) / 2)), what + " left of its rectangle");
                AssertNear(Background, Pixel(shot, new Vector2((lo.X + hi.X) / 2, hi.Y + 3)), what + " above its rectangle");
            }
            GC.KeepAlive(camera);
        }
    }

    [WindowFact]
    public void Own_materials_show_each_players_frame_and_a_shared_material_shows_the_last_one_set()
    {
        using var host = OpenHost(vertex: false);
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var camera = MainCamera();
        var frames = FrameFixture.Load();
        // A non-looping attack this fast is on its last frame after its first update.
        var fast = new Animation { name = "attack", fps = 1e-4f, frames = frames.Animations[0].frames };
        var idleAt0 = frames.Animations.ToList();
        var ownA = Skeleton(frames.NewAtlasInfos(), idleAt0, new Vector3(-1.5f, -1f, 0f), first: 0);
        var ownB = Skeleton(frames.NewAtlasInfos(), [fast], new Vector3(-0.5f, -1f, 0f), first: 0, paused: false);
        // ToList copies the list but not the AtlasInfo records in it. Both shared players
        // therefore hold the same record and through it the same material, even though sharedD
        // gets a second list.
        var shared = frames.AtlasInfos.ToList();
        var sharedC = Skeleton(shared, idleAt0, new Vector3(0.5f, -1f, 0f), first: 0);
        var sharedD = Skeleton(shared.ToList(), [fast], new Vector3(1.5f, -1f, 0f), first: 0, paused: false);
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(3);

        Assert.Equal(3, ownB.frameIndex);
        Assert.Equal(3, sharedD.frameIndex);
        // The paused player's own index stays at 0. Only the frame number in the shared material
        // has moved, which is why the picture below shows frame 3 for it.
        Assert.Equal(0, sharedC.frameIndex);
        Assert.Same(sharedC.GetComponent<MeshRenderer>()!.SharedMaterial, sharedD.GetComponent<MeshRenderer>()!.SharedMaterial);
        using var shot = target.Capture();
        Save(shot, "frames-materials.png");
        // The bottom of every frame's block lies 2 to 5 sprite pixels above the pivot: probe 12 sprite pixels up, on the pivot's line.
        AssertNear(FrameFixture.AttackColours[0], Pixel(shot, ScreenPoint(new Vector3(-1.5f, -1f, 0f), new Vector2(0, 12))), "own material, paused at frame 0");
        AssertNear(FrameFixture.AttackColours[3], Pixel(shot, ScreenPoint(new Vector3(-0.5f, -1f, 0f), new Vector2(0, 12))), "own material, stepped to frame 3");
        AssertNear(FrameFixture.AttackColours[3], Pixel(shot, ScreenPoint(new Vector3(0.5f, -1f, 0f), new Vector2(0, 12))), "shared material, paused at frame 0 but showing what the other set");
        AssertNear(FrameFixture.AttackColours[3], Pixel(shot, ScreenPoint(new Vector3(1.5f, -1f, 0f), new Vector2(0, 12))), "shared material, stepped to frame 3");
        // Frame 3's block is wider than frame 0's: its right edge shows only where frame 3 is drawn.
        var (_, b0) = BlockOnScreen(new Vector3(-1.5f, -1f, 0f), 0);
        // Frame 0 ends 2 sprite pixels right of the pivot, at x 56, so the probe is at x 60. Frame
        // 3 reaches 17 sprite pixels right and would cover it.
        AssertNear(Background, Pixel(shot, new Vector2(b0.X + 4, ScreenPoint(new Vector3(-1.5f, -1f, 0f), new Vector2(0, 12)).Y)), "right of frame 0's narrower block");
        GC.KeepAlive(camera);
        GC.KeepAlive(ownA);
    }

    [WindowFact]
    public void Sheet_players_draw_each_frame_through_the_rectangle_in_channel_three()
    {
        using var host = OpenHost(vertex: false);
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var camera = MainCamera();
        var sheet = BakedFrames.LoadSheet(BakedFileSource.FromResources(""), "attack")!;
        var players = new List<FrameAnimationByShaderAndAtlasAction>();
        for (int k = 0; k < 4; k++)
        {
            var obj = new SceneObject("sheet " + k);
            obj.Transform.Position = new Vector3(-1.5f + k, -1f, 0f);
            obj.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
            // The object is switched off while the component is added and filled, so enabling
            // happens with the animation, name and pause flag already set.
            obj.SetActive(false);
            var player = obj.AddComponent<FrameAnimationByShaderAndAtlasAction>();
            player.animations = [sheet];
            player.animationName = "attack";
            player.paused = true;
            obj.SetActive(true);
            // Set after activation, so the chosen frame is not replaced by whatever enabling
            // starts with.
            player.currentFrameIndex = k;
            players.Add(player);
        }
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        using var shot = target.Capture();
        Save(shot, "frames-sheets.png");
        for (int k = 0; k < 4; k++)
        {
            // A sheet frame has the full picture's size, so the block's place is predicted from
            // the fixture rather than from a trimmed record. The probe left of it falls on the
            // transparent part of the frame.
            var (lo, hi) = BlockOnScreen(new Vector3(-1.5f + k, -1f, 0f), k);
            AssertNear(FrameFixture.AttackColours[k], Pixel(shot, (lo + hi) / 2), $"sheet frame {k} at its block's middle");
            AssertNear(Background, Pixel(shot, new Vector2(lo.X - 4, (lo.Y + hi.Y) / 2)), $"sheet frame {k} left of its block");
            // Ties the picture to its cause: the mesh must carry the frame's rectangle in UV
            // channel 3. Vertex 0 stands for the quad here.
            Assert.Equal(sheet.FrameUV(k), players[k].mesh.GetUVs(3)[0]);
        }
        GC.KeepAlive(camera);
    }

    [WindowFact]
    public void The_interface_graphic_player_draws_its_quad_around_the_rectangles_pivot()
    {
        using var host = OpenHost(vertex: false);
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var frames = FrameFixture.Load();
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var images = new List<(ImageByFrameAnimation Image, Vector2 At)>();
        for (int k = 0; k < 4; k++)
        {
            var obj = new SceneObject("image " + k, typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            // With both anchors at the canvas's bottom-left corner, the anchored position reads
            // directly as a screen pixel, for example (250, 100) for k = 2. No camera is created
            // in this test.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            var at = new Vector2(50 + 100 * k, 100);
            rt.AnchoredPosition = at;
            rt.LocalScale = new Vector3(Scale, Scale, 1f);
            obj.SetActive(false);
            var image = obj.AddComponent<ImageByFrameAnimation>();
            frames.ApplyTo(image);
            image.animationName = "attack";
            image.paused = true;
            obj.SetActive(true);
            // Going through frame 1 first makes the next assignment a real change for frames 0, 2
            // and 3, and a repeated value for frame 1. Both must leave the right quad.
            image.frameIndex = 1;
            image.frameIndex = k;
            images.Add((image, at));
        }
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        using var shot = target.Capture();
        Save(shot, "frames-interface.png");
        for (int k = 0; k < 4; k++)
        {
            var (image, at) = images[k];
            var v = image.vertices;
            // Vertices are relative to the pivot and unscaled. Here 0 and 2 are the opposite
            // corners, while a decoded record uses 0 and 3.
            Vector2 lo = at + new Vector2(v[0].X, v[0].Y) * Scale, hi = at + new Vector2(v[2].X, v[2].Y) * Scale;
            var (bx, by, bw, bh) = FrameFixture.Block(k);
            // The rectangle follows the trimmed block, not the 40 x 48 picture: frame 0 is 16 x 20
            // and frame 3 is 28 x 26.
            Assert.Equal(new Vector2(bw, bh), image.RectTransform!.Rect.Size);
            Assert.Same(image.atlasInfos![0].texture, image.MainTexture);
            AssertNear(FrameFixture.AttackColours[k], Pixel(shot, (lo + hi) / 2), $"interface frame {k} at its quad's middle");
            AssertNear(Background, Pixel(shot, new Vector2(lo.X - 3, (lo.Y + hi.Y) / 2)), $"interface frame {k} left of its quad");
            AssertNear(Background, Pixel(shot, new Vector2((lo.X + hi.X) / 2, hi.Y + 3)), $"interface frame {k} above its quad");
        }
    }

    /// <summary>
    /// The copy in the temp folder is deleted with it by Dispose. Set FRAME_SCREENSHOTS to a folder
    /// to keep the pictures; an unset or empty variable is skipped.
    /// </summary>
    private void Save(ScreenCapture shot, string name)
    {
        shot.SavePng(Path.Combine(_folder, name));
        if (Environment.GetEnvironmentVariable("FRAME_SCREENSHOTS") is { Length: > 0 } folder) shot.SavePng(Path.Combine(folder, name));
    }

    /// <summary>
    /// Builds a non-looping "attack" player, paused unless told otherwise. The fields are filled
    /// while the object is inactive, because firstFrame and animationName have to be in place when
    /// the player is enabled.
    /// </summary>
    private static FrameAnimationByShaderAndAtlasSkeleton Skeleton(List<AtlasInfo> atlases, List<Animation> animations, Vector3 at, int first, bool paused = true)
    {
        var obj = new SceneObject("skeleton player");
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
        obj.SetActive(false);
        var player = obj.AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
        player.atlasInfos = atlases;
        player.animations = animations;
        player.firstFrame = first;
        player.animationName = "attack";
        player.loop = false;
        player.paused = paused;
        obj.SetActive(true);
        return player;
    }

    /// <summary>Screen pixels (origin bottom left) of a decoded quad drawn at <paramref name="at"/>.</summary>
    private static (Vector2 Lo, Vector2 Hi) ScreenRect(Vector3 at, ReadOnlySpan<Vector4> corners)
        => (ScreenPoint(at, new Vector2(corners[0].X, corners[0].Y)), ScreenPoint(at, new Vector2(corners[3].X, corners[3].Y)));

    /// <summary>Frame <paramref name="k"/>'s block on screen for a player whose pivot (the picture's bottom centre) is at <paramref name="at"/>.</summary>
    private static (Vector2 Lo, Vector2 Hi) BlockOnScreen(Vector3 at, int k)
    {
        // For frame 0 at (-1.5, -1), the block (6, 2, 16, 20) runs from -14 to 2 across and 2 to
        // 22 up from the pivot, which is screen (8, 56) to (56, 116).
        var (bx, by, bw, bh) = FrameFixture.Block(k);
        float px = FrameFixture.PictureWidth / 2f;
        return (ScreenPoint(at, new Vector2(bx - px, by)), ScreenPoint(at, new Vector2(bx + bw - px, by + bh)));
    }

    /// <summary>The screen pixel of a point <paramref name="spritePixels"/> from a pivot at <paramref name="at"/>: 100 screen pixels a unit, the view centred on the origin.</summary>
    private static Vector2 ScreenPoint(Vector3 at, Vector2 spritePixels)
        => new(Width / 2f + (at.X + spritePixels.X / 100f * Scale) * 100f, Height / 2f + (at.Y + spritePixels.Y / 100f * Scale) * 100f);

    // A render target is read back with row 0 at the bottom, as screen points are counted here.
    private static Rgba Pixel(ScreenCapture shot, Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

    /// <summary>
    /// Drops the expected alpha, since only the three colour channels are compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Rgba actual, string what) => AssertNear(new Rgba(expected.R, expected.G, expected.B), actual, what);

    private static void AssertNear(Rgba expected, Rgba actual, string what)
    {
        // Each channel may differ by up to 10, inclusive, which absorbs rounding in filtering and
        // blending but not a neighbouring frame's colour.
        bool near = Math.Abs(expected.R - actual.R) <= 10 && Math.Abs(expected.G - actual.G) <= 10 && Math.Abs(expected.B - actual.B) <= 10;
        Assert.True(near, $"{what}: expected {expected}, found {actual}");
    }

    private static Camera MainCamera()
    {
        var obj = new SceneObject("main camera");
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        // The orthographic size is half the view's height in units: 300 / 200 = 1.5, so 3 units
        // fill 300 pixels and one unit is 100 pixels. ScreenPoint relies on this.
        camera.OrthographicSize = Height / 200f;
        camera.BackgroundColor = new Color32(Background.R, Background.G, Background.B, 255);
        return camera;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private DesktopHost OpenHost(bool vertex)
    {
        string resources = Path.Combine(_folder, vertex ? "vertex" : "range");
        Directory.CreateDirectory(_folder);
        // An existing folder counts as already baked, so nothing else may create it beforehand.
        // The two layouts use separate folders because their data files share the same names.
        if (!Directory.Exists(resources)) FrameFixture.Bake(_folder, resources, vertex);
        // The screen, the window and the tests' render targets have the same size, so interface
        // positions and captured pixels line up. The window can stay hidden because the pixels are
        // read from the target.
        return new(new EngineOptions
        {
            ResourcesFolder = resources,
            PersistentDataPath = Path.Combine(_folder, "user"),
            DataPath = _folder,
            ScreenWidth = Width,
            ScreenHeight = Height,
        }, new DesktopWindowOptions
        {
            Title = "Frame player test",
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
}
