using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>A body falling in a real window: its sprite, drawn by the scene renderer, is where the physics put it.</summary>
/// <remarks>Crates and the ground are sprite renderers on the bodies' objects, textures made in code (point filtered, so
/// probed colours are exact); the picture goes to the temp folder, and to PHYSICS_SCREENSHOTS when set (docs/screenshots).</remarks>
[Collection("Engine")]
public sealed class PhysicsWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private static readonly Rgba Sky = new(24, 32, 48);
    private static readonly Rgba Grass = new(90, 170, 70);
    private static readonly Rgba Soil = new(110, 78, 50);
    private static readonly Rgba Plank = new(222, 150, 62);
    private static readonly Rgba Frame = new(128, 74, 30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "physics-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_falling_body_s_sprite_is_drawn_where_the_physics_puts_it()
    {
        using var host = new DesktopHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_folder, "resources"),
            PersistentDataPath = Path.Combine(_folder, "user"),
            DataPath = _folder,
        }, new DesktopWindowOptions { Title = "Physics test", Width = Width, Height = Height, Hidden = true, ClearColor = Sky, ShowFrameCounter = false, Audio = Audio.AudioMode.Off });
        using var scene = new SceneRenderer();
        using var attached = scene.Attach(host);

        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color32(Sky.R, Sky.G, Sky.B, 255);

        var crateTexture = CrateTexture();
        var floor = Box("floor", new Vector2(0, -4), new Vector2(12, 1), dynamic: false);
        var ground = floor.AddComponent<SpriteRenderer>();
        // Sliced: the grass border keeps its thickness while the soil stretches to the collider's 12 x 1.
        ground.Sprite = Sprite.Create(GroundTexture(), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f, new Vector4(0, 0, 0, 4), Vector4.Zero, false, "ground");
        ground.DrawMode = SpriteDrawMode.Sliced;
        ground.Size = new Vector2(12, 1);
        var crate = Box("crate", new Vector2(0, 3), Vector2.One, dynamic: true);
        crate.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(crateTexture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f);
        var small = Box("small", new Vector2(-3, 1), new Vector2(0.6f, 0.6f), dynamic: true);
        small.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(crateTexture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f / 0.6f);
        var body = crate.GetComponent<Rigidbody2D>()!;
        var start = camera.WorldToScreenPoint(new Vector3(0, 3, 0));

        // Falling: the sprite follows the body, not where the object was placed. A quarter unit right of the middle
        // is plank, clear of the crate's frame and its cross.
        Assert.True(RunUntil(host, () => body.Position.Y < 0f));
        var now = camera.WorldToScreenPoint(new Vector3(body.Position + new Vector2(0.25f, 0f), 0));
        AssertNear(Plank, host.ReadPixel((int)now.X, (int)now.Y), "the falling crate's plank");
        AssertNear(Sky, host.ReadPixel((int)start.X, (int)start.Y), "where the crate started");
        Assert.True(crate.Transform.Position.Y < 0f);

        // Resting on the ground: its bottom on the ground's top at y = -3.5.
        Assert.True(RunUntil(host, () => !body.IsAwake || (body.Velocity.Length() < 0.01f && body.Position.Y < -2.9f)));
        Assert.InRange(body.Position.Y, -3.01f, -2.97f);
        string shot = Path.Combine(_folder, "physics-fall.png");
        host.RequestScreenshot(shot);
        host.RunFrame();
        var position = crate.Transform.Position;
        var probes = new (Vector3 World, Rgba Expected, string What)[]
        {
            (position + new Vector3(0.25f, 0f, 0f), Plank, "the resting crate's plank"),
            (position + new Vector3(0f, 0f, 0f), Frame, "the crate's cross at its middle"),
            (position + new Vector3(0f, 0.45f, 0f), Frame, "the crate's top edge"),
            (position + new Vector3(0f, 0.6f, 0f), Sky, "above the crate"),
            (new Vector3(4f, -4f, 0f), Soil, "the ground's soil"),
            (new Vector3(4f, -3.6f, 0f), Grass, "the grass on the ground's top"),
            (new Vector3(4f, -3.3f, 0f), Sky, "above the ground"),
        };
        foreach (var (world, expected, what) in probes)
        {
            var at = camera.WorldToScreenPoint(world);
            AssertNear(expected, host.ReadPixel((int)at.X, (int)at.Y), what);
        }
        Assert.True(scene.LastFrame.DrawCalls > 0);
        Assert.True(new FileInfo(shot).Length > 500);
        if (Environment.GetEnvironmentVariable("PHYSICS_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(shot, Path.Combine(folder, "physics-fall.png"), overwrite: true);
    }

    /// <summary>A crate: a plank face inside a frame three texels wide, crossed corner to corner.</summary>
    private static Texture2D CrateTexture()
    {
        var pixels = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                bool frame = x < 3 || y < 3 || x > 28 || y > 28 || Math.Abs(x - y) <= 1 || Math.Abs(x + y - 31) <= 1;
                var c = frame ? Frame : Plank;
                pixels[y * 32 + x] = new Color32(c.R, c.G, c.B, 255);
            }
        return Texture(32, pixels, "crate");
    }

    /// <summary>Soil with a grass band over its top four rows.</summary>
    private static Texture2D GroundTexture()
    {
        var pixels = new Color32[16 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var c = y >= 12 ? Grass : Soil;
                pixels[y * 16 + x] = new Color32(c.R, c.G, c.B, 255);
            }
        return Texture(16, pixels, "ground");
    }

    private static Texture2D Texture(int size, Color32[] pixels, string name)
    {
        var t = new Texture2D(size, size, name) { FilterMode = TextureFilterMode.Point };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static SceneObject Box(string name, Vector2 position, Vector2 size, bool dynamic)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        if (dynamic) obj.AddComponent<Rigidbody2D>().FreezeRotation = true;
        obj.AddComponent<BoxCollider2D>().Size = size;
        return obj;
    }

    private static bool RunUntil(DesktopHost host, Func<bool> done)
    {
        // Real time drives the fixed steps; 600 frames are ten seconds at the capped rate.
        for (int i = 0; i < 600; i++)
        {
            host.RunFrame();
            if (done()) return true;
        }
        return false;
    }

    private static void AssertNear(Rgba expected, Rgba actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(near, $"{what}: expected {expected}, found {actual}");
    }
}
