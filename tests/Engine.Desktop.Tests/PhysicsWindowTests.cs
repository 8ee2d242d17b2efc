using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>A body falling in a real window: what is drawn is where the physics put it.</summary>
/// <remarks>The boxes are drawn as filled rectangles through the host's drawing surface, projected by an orthographic
/// camera; the picture goes to the temp folder, and to PHYSICS_SCREENSHOTS when set (docs/screenshots).</remarks>
[Collection("Engine")]
public sealed class PhysicsWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private static readonly Rgba Sky = new(24, 32, 48);
    private static readonly Rgba Ground = new(90, 140, 70);
    private static readonly Rgba Crate = new(230, 140, 30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "physics-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void AFallingBodyIsDrawnWhereThePhysicsPutsIt()
    {
        using var host = new DesktopHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_folder, "resources"),
            PersistentDataPath = Path.Combine(_folder, "user"),
            DataPath = _folder,
        }, new DesktopWindowOptions { Title = "Physics test", Width = Width, Height = Height, Hidden = true, ClearColor = Sky, ShowFrameCounter = false, Audio = Audio.AudioMode.Off });

        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;

        var floor = Box("floor", new Vector2(0, -4), new Vector2(12, 1), dynamic: false);
        var crate = Box("crate", new Vector2(0, 3), Vector2.One, dynamic: true);
        var small = Box("small", new Vector2(-3, 1), new Vector2(0.6f, 0.6f), dynamic: true);
        var body = crate.GetComponent<Rigidbody2D>()!;
        host.AddDrawer(surface =>
        {
            foreach (var (obj, colour) in new[] { (floor, Ground), (crate, Crate), (small, Crate) })
            {
                var bounds = obj.GetComponent<BoxCollider2D>()!.Bounds;
                var min = camera.WorldToScreenPoint(bounds.Min);
                var max = camera.WorldToScreenPoint(bounds.Max);
                surface.FillRectangle(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), colour);
            }
        });
        var start = camera.WorldToScreenPoint(new Vector3(0, 3, 0));

        // Falling: the drawing follows the body, not where the object was placed.
        Assert.True(RunUntil(host, () => body.Position.Y < 0f));
        var now = camera.WorldToScreenPoint(new Vector3(body.Position, 0));
        Assert.Equal(Crate, host.ReadPixel((int)now.X, (int)now.Y));
        Assert.Equal(Sky, host.ReadPixel((int)start.X, (int)start.Y));
        Assert.True(crate.Transform.Position.Y < 0f);

        // Resting on the floor: its bottom on the floor's top at y = -3.5.
        Assert.True(RunUntil(host, () => !body.IsAwake || (body.Velocity.Length() < 0.01f && body.Position.Y < -2.9f)));
        Assert.InRange(body.Position.Y, -3.01f, -2.97f);
        string shot = Path.Combine(_folder, "physics-fall.png");
        host.RequestScreenshot(shot);
        host.RunFrame();
        var center = camera.WorldToScreenPoint(crate.Transform.Position);
        var above = camera.WorldToScreenPoint(crate.Transform.Position + new Vector3(0, 0.6f, 0));
        var ground = camera.WorldToScreenPoint(new Vector3(4, -4, 0));
        Assert.Equal(Crate, host.ReadPixel((int)center.X, (int)center.Y));
        Assert.Equal(Sky, host.ReadPixel((int)above.X, (int)above.Y));
        Assert.Equal(Ground, host.ReadPixel((int)ground.X, (int)ground.Y));
        Assert.True(new FileInfo(shot).Length > 500);
        if (Environment.GetEnvironmentVariable("PHYSICS_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(shot, Path.Combine(folder, "physics-fall.png"), overwrite: true);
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
}
