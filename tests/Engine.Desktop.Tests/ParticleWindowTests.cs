/*
 * Draws one seeded burst of 48 particles in a hidden window and reads pixels back to check that
 * colour appears at the particles and only background elsewhere. The scene renderer is attached to
 * the host first, then the camera and particle system are built, the burst is flattened and
 * stepped, and two frames are run. Expected places, sizes and colours come from the particle array
 * read after those frames, so nothing may step the system between drawing and probing.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>A seeded particle burst drawn by the scene renderer in a real window, stepped by hand and probed.</summary>
/// <remarks>The picture goes to the temp folder, and to PHYSICS_SCREENSHOTS when set (docs/screenshots).</remarks>
[Collection("Engine")]
public sealed class ParticleWindowTests : IDisposable
{
    private const int Width = 400, Height = 300;
    /// <summary>
    /// Used for both the window's clear colour and the camera's background, so an empty pixel has
    /// one expected value.
    /// </summary>
    private static readonly Rgba Night = new(14, 16, 30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "particle-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist if the test failed early, and Delete would then throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_particle_burst_is_seen_where_its_particles_are_and_nowhere_else()
    {
        using var host = new DesktopHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_folder, "resources"),
            PersistentDataPath = Path.Combine(_folder, "user"),
            DataPath = _folder,
        }, new DesktopWindowOptions { Title = "Particle test", Width = Width, Height = Height, Hidden = true, ClearColor = Night, ShowFrameCounter = false, Audio = Audio.AudioMode.Off });
        using var scene = new SceneRenderer();
        // Using declarations are disposed in reverse order, so the attachment and the renderer go
        // before the host.
        using var attached = scene.Attach(host);

        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view's height: 3.6 units over 300 pixels, about 83 pixels a unit.
        camera.OrthographicSize = 1.8f;
        camera.BackgroundColor = new Color32(Night.R, Night.G, Night.B, 255);

        var fx = new SceneObject("burst");
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        // With no steady emission and one burst under the limit of 64, the count is exactly 48.
        // The gradient holds full alpha until 0.6 of a lifetime; the 0.5 seconds stepped below are
        // at most a third of the shortest life, 1.5, so particles are still alive and opaque when
        // probed.
        ps.ApplySettings("""
            { "main": { "duration": 1, "loop": false, "startLifetime": [1.5, 2], "startSpeed": [1.4, 2.2], "startSize": [0.22, 0.4],
                        "startColor": [1, 0.3, 0.1, 1], "startColorMax": [1, 0.85, 0.2, 1], "gravityModifier": 0.1,
                        "maxParticles": 64, "playOnAwake": false },
              "emission": { "rateOverTime": 0, "bursts": [[0, 48, 1, 0]] },
              "shape": { "shapeType": "Sphere", "radius": 0.15 },
              "colorOverLifetime": { "enabled": true, "gradient": [[0, 1, 1, 1, 1], [0.6, 1, 1, 1, 1], [1, 1, 1, 1, 0]] },
              "useAutoRandomSeed": false, "randomSeed": 11 }
            """, "burst.json");
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        fx.SetActive(true);
        // Stepped by hand below, so the picture is the same on every machine.
        ps.Enabled = false;
        ps.Play();
        Assert.Equal(48, ps.ParticleCount);

        // Game code flattens the burst into a ring on the screen's plane: read, steer, write back.
        var particles = new Particle[ps.ParticleCount];
        ps.GetParticles(particles);
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var flat = new Vector3(p.Velocity.X, p.Velocity.Y, 0f);
            float speed = p.Velocity.Length();
            // Keeps the full speed after dropping Z. A velocity almost along Z has no usable
            // direction, and normalizing zero would give NaN, so it is sent along X.
            p.Velocity = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * speed : new Vector3(speed, 0f, 0f);
            p.Position = p.Position with { Z = 0f };
        }
        ps.SetParticles(particles);
        // Half a second at 1.4 units a second or more carries particles roughly 0.7 units out,
        // beyond the largest size of 0.4, which leaves the middle empty.
        for (int i = 0; i < 10; i++) ps.Simulate(0.05f);
        host.RunFrame();
        string shot = Path.Combine(_folder, "particles-burst.png");
        // The request is served by the frame run after it, which is also the one the probes read.
        host.RequestScreenshot(shot);
        host.RunFrame();

        Assert.True(renderer.IsVisible);
        Assert.Equal(48 * 4, scene.LastFrame.Vertices);
        int n = ps.GetParticles(particles);
        Assert.Equal(48, n);
        float largest = particles.Max(p => p.CurrentSize);

        // Where a particle must be: at the centre of a quad no later quad reaches, the disc is opaque and shows the
        // particle's own colour, whatever lies beneath (quads draw in particle order).
        float margin = 3f / (Height / (2f * camera.OrthographicSize));
        // Only later particles are compared, as earlier ones lie beneath. A centre is uncovered
        // when its larger axis distance to each later centre exceeds that quad's half size plus
        // three pixels (0.036 units): for a size of 0.4, more than 0.236.
        var alone = Enumerable.Range(0, n).Where(i => Enumerable.Range(i + 1, n - i - 1).All(k =>
            MathF.Max(MathF.Abs(particles[k].Position.X - particles[i].Position.X), MathF.Abs(particles[k].Position.Y - particles[i].Position.Y))
                > particles[k].CurrentSize * 0.5f + margin)).Select(i => particles[i]).ToArray();
        // Guards against the loop below passing with hardly anything to probe.
        Assert.True(alone.Length >= 5, $"only {alone.Length} particles are uncovered");
        foreach (var p in alone)
        {
            var at = camera.WorldToScreenPoint(p.Position);
            AssertNear(new Rgba(p.CurrentColor.R, p.CurrentColor.G, p.CurrentColor.B), host.ReadPixel((int)at.X, (int)at.Y), $"the particle at {p.Position}");
        }

        // Where none can be: the middle the ring flew out of, and just outside the renderer's box.
        Assert.All(particles.Take(n), p => Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() > largest, $"a particle is still near the middle at {p.Position}"));
        var middle = camera.WorldToScreenPoint(Vector3.Zero);
        AssertNear(Night, host.ReadPixel((int)middle.X, (int)middle.Y), "the middle of the ring");
        // 0.05 units is about four pixels past the box; the range check then makes sure the probe
        // is still inside the window.
        var outside = camera.WorldToScreenPoint(new Vector3(renderer.Bounds.Max.X + 0.05f, 0f, 0f));
        Assert.InRange(outside.X, 0, Width - 1);
        AssertNear(Night, host.ReadPixel((int)outside.X, (int)outside.Y), "right of the renderer's box");

        Assert.True(new FileInfo(shot).Length > 500);
        // The target folder must already exist, as File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("PHYSICS_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(shot, Path.Combine(folder, "particles-burst.png"), overwrite: true);
    }

    private static void AssertNear(Rgba expected, Rgba actual, string what)
    {
        // Eight steps a channel absorb rounding, yet cannot confuse the two: particles have full
        // red, 255, and the background 14.
        bool near = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(near, $"{what}: expected {expected}, found {actual}");
    }
}
