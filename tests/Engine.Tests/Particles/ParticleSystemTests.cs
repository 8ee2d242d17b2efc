/*
 * Tests a particle system from the outside: set its modules, play or emit, step the engine a known
 * number of frames, then read back counts, flags and particle copies. Frames are fixed at 0.1 s,
 * so expected values can be worked out by hand: 10 a second is one particle per frame. The System
 * helper keeps a system still and seeded until the test starts it. Drawing is checked through the
 * vertices and indices of ParticleQuads, and loading through JSON files written to the test
 * engine's resources.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a theory row also gets its
    /// own engine.
    /// </summary>
    private readonly TestEngine _engine = new();

    public ParticleSystemTests() => _engine.Host.FrameSeconds = 0.1f;

    public void Dispose() => _engine.Dispose();

    /// <summary>A seeded system that waits to be played; <paramref name="setup"/> sets its modules first.</summary>
    private static ParticleSystem System(Action<ParticleSystem>? setup = null, string name = "fx")
    {
        var obj = new SceneObject(name);
        // Inactive while the component goes on: on an active object AddComponent starts a system
        // with playOnAwake still set, before the settings below could turn it off.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        // Ten seconds outlives the frames these tests step, and a rate of zero leaves all emission
        // to the test.
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        // Runs after the defaults so that it can override them, and before activation so that the
        // system wakes with its final settings.
        setup?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A burst is time, count, cycles and interval. At 10 a second the ages 0 to 0.5 s fit in a
    /// 0.55 s life, which makes six. A life of 0.95 s ends between frames 9 and 10, away from a
    /// rounding edge. Three cycles at 0, 0.2 and 0.4 s give 3 x 4 = 12. A 0.3 s loop starts at 0,
    /// 0.3, 0.6 and 0.9 s within ten frames, giving 4 x 2 = 8.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int, int> Counts => new()
    {
        // case, setup, frames of 0.1 s after Play, particles alive
        { "10 a second living 0.55 s: six alive at a time", ps => { ps.emission.rateOverTime = 10; ps.main.startLifetime = 0.55f; }, 20, 6 },
        { "a burst at the start is there at once", ps => ps.emission.bursts.Add(new ParticleBurst(0, 30, 1, 0)), 0, 30 },
        { "a burst of 0.95 s particles, 9 frames on", ps => { ps.emission.bursts.Add(new ParticleBurst(0, 30, 1, 0)); ps.main.startLifetime = 0.95f; }, 9, 30 },
        { "a burst of 0.95 s particles, 10 frames on", ps => { ps.emission.bursts.Add(new ParticleBurst(0, 30, 1, 0)); ps.main.startLifetime = 0.95f; }, 10, 0 },
        { "the maximum count caps the rate", ps => { ps.emission.rateOverTime = 100; ps.main.maxParticles = 5; }, 3, 5 },
        { "three burst cycles 0.2 s apart", ps => ps.emission.bursts.Add(new ParticleBurst(0, 4, 3, 0.2f)), 5, 12 },
        { "a 0.3 s loop bursts at each start", ps => { ps.main.duration = 0.3f; ps.emission.bursts.Add(new ParticleBurst(0, 2, 1, 0)); }, 10, 8 },
        { "a one-off 0.5 s cycle stops emitting", ps => { ps.main.duration = 0.5f; ps.main.loop = false; ps.emission.rateOverTime = 10; }, 20, 5 },
        { "emission off emits nothing", ps => { ps.emission.enabled = false; ps.emission.rateOverTime = 50; ps.emission.bursts.Add(new ParticleBurst(0, 9, 1, 0)); }, 5, 0 },
    };

    /// <summary>
    /// Zero frames is a real case: the opening burst has to be there when Play returns, before the
    /// engine takes a step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void CountsFollowRateBurstsLifetimeAndTheMaximum(string name, Action<ParticleSystem> setup, int frames, int alive)
    {
        _ = name;
        var ps = System(setup);
        ps.Play();
        _engine.StepFrames(frames);
        Assert.Equal(alive, ps.ParticleCount);
    }

    /// <summary>
    /// Emission ends with the cycle at 0.3 s, but playing lasts as long as a particle does. One
    /// born at 0.3 s at the latest is dead by 0.55 s, so frame 3 still finds the system playing and
    /// frame 6 finds it finished.
    /// </summary>
    [Fact]
    public void AOneOffCycleEndsPlayingWhenItsLastParticleDies()
    {
        var ps = System(p => { p.main.duration = 0.3f; p.main.loop = false; p.emission.rateOverTime = 10; p.main.startLifetime = 0.25f; });
        ps.Play();
        _engine.StepFrames(3);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        _engine.StepFrames(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsSimulating);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndAnotherSeedOthers()
    {
        // Plays and reads a fresh system, then destroys it so that it takes no part in the steps
        // of the next run.
        Particle[] Run(int seed, bool auto = false)
        {
            var ps = System(p =>
            {
                p.randomSeed = seed;
                p.useAutoRandomSeed = auto;
                p.main.startSpeed = new ParticleRange(1, 5);
                p.main.startSize = new ParticleRange(0.1f, 0.5f);
                p.main.startColor = Color.Red;
                p.main.startColorMax = Color.Blue;
                p.shape.shapeType = ParticleShapeType.Sphere;
                p.emission.rateOverTime = 20;
            });
            ps.Play();
            _engine.StepFrames(5);
            var buffer = new Particle[ps.main.maxParticles];
            int n = ps.GetParticles(buffer);
            EngineObject.DestroyImmediate(ps.SceneObject);
            return buffer[..n];
        }

        var a = Run(42);
        var b = Run(42);
        // 0.5 s at 20 a second; the length check keeps the next comparison from passing on two
        // empty arrays.
        Assert.Equal(10, a.Length);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Run(43));
        Assert.NotEqual(Run(0, auto: true), Run(0, auto: true));
    }

    [Fact]
    public void LiveParticlesCanBeReadChangedAndRemoved()
    {
        var ps = System(p =>
        {
            p.emission.bursts.Add(new ParticleBurst(0, 10, 1, 0));
            p.main.startLifetime = 2f;
            p.main.startSpeed = 0f;
            p.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            // The start colour is picked between the two ends; making them equal takes the chance
            // out of it.
            p.main.startColorMax = p.main.startColor;
            p.colorOverLifetime.enabled = true;
            // A colour key is time, red, green, blue and alpha: white throughout with alpha going
            // from 1 to 0, so only the fade changes the start colour.
            p.colorOverLifetime.gradient = [new ColorKey(0, 1, 1, 1, 1), new ColorKey(1, 1, 1, 1, 0)];
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.curve = [new CurveKey(0, 1), new CurveKey(1, 0)];
        });
        ps.Play();
        _engine.StepFrames(10);

        var buffer = new Particle[ps.main.maxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(10, n);
        var first = buffer[0];
        Assert.Equal(1f, first.RemainingLifetime, 3);
        Assert.Equal(2f, first.StartLifetime);
        Assert.Equal(0.5f, first.Age, 3);
        // Half way through life: half the gradient's alpha, half the size.
        Assert.Equal(new Color32(255, 128, 0, 255), first.StartColor);
        Assert.Equal(new Color32(255, 128, 0, 255), first.CurrentColor.WithAlpha(255));
        Assert.InRange(first.CurrentColor.A, 127, 128);
        Assert.Equal(0.5f, first.CurrentSize, 3);

        // Every other particle removed, the rest steered and faded.
        for (int i = 0; i < n; i++)
        {
            // No life left means removal when the array is written back. Indices 0, 2, 4, 6 and 8
            // go, which leaves five of ten.
            if (i % 2 == 0) buffer[i].RemainingLifetime = 0f;
            else
            {
                buffer[i].Velocity = new Vector3(0, 10, 0);
                buffer[i].StartColor = buffer[i].StartColor.WithAlpha(15);
            }
        }
        ps.SetParticles(buffer, n);
        Assert.Equal(5, ps.ParticleCount);
        // One frame at 10 units a second moves each survivor 1 unit up, which shows that the
        // written velocity is the one simulated.
        _engine.Step();
        n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        Assert.All(buffer[..n], p =>
        {
            Assert.Equal(1f, p.Position.Y, 3);
            Assert.Equal(15, p.StartColor.A);
        });
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.SetParticles(buffer, buffer.Length + 1));
    }

    [Fact]
    public void PlayStopPauseAndClear()
    {
        var ps = System(p => { p.emission.rateOverTime = 10; p.main.startSpeed = 1f; p.shape.enabled = false; });
        ps.Play();
        _engine.StepFrames(3);
        Assert.Equal(3, ps.ParticleCount);

        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        // Eight slots for three particles: the unused ones stay at their default in both arrays,
        // so whole arrays can be compared.
        var before = new Particle[8];
        ps.GetParticles(before);
        _engine.StepFrames(5);
        var after = new Particle[8];
        ps.GetParticles(after);
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(before, after);

        // Play after a pause resumes rather than restarts: time goes on from 0.3 to 0.5 s and the
        // three particles become five.
        ps.Play();
        Assert.True(ps.IsEmitting);
        _engine.StepFrames(2);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time, 3);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        _engine.StepFrames(2);
        // Stopped: no new ones, the old ones fly on.
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsSimulating);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void GravityAndSimulationSpace()
    {
        var local = System(p => { p.main.gravityModifier = 1f; p.main.startSpeed = 0; p.shape.enabled = false; }, "local");
        var world = System(p => { p.main.gravityModifier = 0f; p.main.startSpeed = 0; p.shape.enabled = false; p.main.simulationSpace = ParticleSpace.World; }, "world");
        // Moved before emitting, so the world particle is born at x = 5 while the local one keeps
        // x = 0 relative to its object.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Emit(1);
        world.Emit(1);
        _engine.StepFrames(10);

        var p = new Particle[1];
        local.GetParticles(p);
        // Semi-implicit Euler: v = g t, y = g dt^2 (1 + 2 + ... + 10).
        Assert.Equal(-9.81f, p[0].Velocity.Y, 3);
        // The sum of 1 to 10 is 55, so y = -9.81 x 0.01 x 55 = -5.3955; the exact g t^2 / 2 would
        // give -4.905.
        Assert.Equal(-9.81f * 0.01f * 55f, p[0].Position.Y, 3);
        Assert.Equal(0f, p[0].Position.X);
        world.GetParticles(p);
        Assert.Equal(new Vector3(5, 0, 0), p[0].Position);

        // Moving the objects takes the local particle along and leaves the world one behind.
        local.Transform.Position = new Vector3(0, 3, 0);
        world.Transform.Position = new Vector3(0, 3, 0);
        var vertices = new List<ParticleVertex>();
        var indices = new List<int>();
        // Both calls append to the same lists: vertices 0 to 3 are the local quad and 4 to 7 the
        // world one. The two axes are the quad's right and up.
        ParticleQuads.Build(local, Vector3.UnitX, Vector3.UnitY, vertices, indices);
        ParticleQuads.Build(world, Vector3.UnitX, Vector3.UnitY, vertices, indices);
        // Corners 0 and 2 lie opposite each other, so their midpoint is the particle's centre
        // whatever its size or turn.
        var localCenter = (vertices[0].Position + vertices[2].Position) / 2f;
        var worldCenter = (vertices[4].Position + vertices[6].Position) / 2f;
        Assert.Equal(3f - 9.81f * 0.55f, localCenter.Y, 3);
        Assert.Equal(0f, localCenter.X, 3);
        Assert.Equal(new Vector3(5, 0, 0), worldCenter);
    }

    public static TheoryData<ParticleShapeType, bool> Shapes => new()
    {
        { ParticleShapeType.Cone, false },
        { ParticleShapeType.Sphere, false },
        { ParticleShapeType.Sphere, true },
        { ParticleShapeType.Box, false },
        { ParticleShapeType.Edge, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesPlaceAndAimTheirParticles(ParticleShapeType type, bool shell)
    {
        var ps = System(p =>
        {
            p.shape.shapeType = type;
            p.shape.emitFromShell = shell;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.boxWidth = 4f;
            p.shape.boxHeight = 2f;
            p.shape.boxDepth = 0f;
            p.main.startSpeed = 1f;
            p.main.maxParticles = 500;
        });
        // Emit works without Play, and no frame is stepped, so the positions read back are those
        // of birth.
        ps.Emit(500);
        var buffer = new Particle[500];
        Assert.Equal(500, ps.GetParticles(buffer));
        foreach (var p in buffer)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (type)
            {
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, p.Position.Y);
                    Assert.InRange(new Vector2(p.Position.X, p.Position.Z).Length(), 0f, 2.0001f);
                    // The angle from the up axis. Rounding can push a unit vector's Y just past 1,
                    // where Acos returns NaN, hence the clamp.
                    Assert.InRange(MathF.Acos(Math.Clamp(p.Velocity.Y, -1f, 1f)) * 180f / MathF.PI, 0f, 30.01f);
                    break;
                case ParticleShapeType.Sphere:
                    if (shell) Assert.Equal(2f, p.Position.Length(), 3);
                    else Assert.InRange(p.Position.Length(), 0f, 2.0001f);
                    Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(p.Position), p.Velocity), 2);
                    break;
                // Width 4 and height 2 are full sizes around the centre, hence 2 and 1 each way; a
                // depth of 0 pins Z.
                case ParticleShapeType.Box:
                    Assert.InRange(p.Position.X, -2f, 2f);
                    Assert.InRange(p.Position.Y, -1f, 1f);
                    Assert.Equal(0f, p.Position.Z);
                    Assert.Equal(Vector3.UnitY, p.Velocity);
                    break;
                default:
                    Assert.InRange(p.Position.X, -2f, 2f);
                    Assert.Equal((0f, 0f), (p.Position.Y, p.Position.Z));
                    Assert.Equal(Vector3.UnitY, p.Velocity);
                    break;
            }
        }
        // Spread out, not piled on one spot.
        Assert.True(buffer.Select(p => MathF.Round(p.Position.X, 1)).Distinct().Count() > 10);
    }

    [Fact]
    public void QuadsFaceTheCameraWithUvsAndColours()
    {
        var ps = System(p =>
        {
            p.main.startSize = 2f;
            p.main.startRotation = 90f;
            p.main.startSpeed = 0f;
            p.shape.enabled = false;
            p.main.startColor = new Color(0f, 1f, 0f, 1f);
            p.main.startColorMax = p.main.startColor;
        });
        ps.Transform.Position = new Vector3(1, 2, 0);
        ps.Emit(2);
        // The camera is left unmoved and unturned, so its right and up are the X and Y axes.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var vertices = new List<ParticleVertex>();
        var indices = new List<int>();

        Assert.Equal(2, ParticleQuads.Build(ps, camera, vertices, indices));

        Assert.Equal(8, vertices.Count);
        // Bottom left, top left, top right; top right, bottom right, bottom left: the sprites' winding.
        Assert.Equal([0, 3, 2, 2, 1, 0, 4, 7, 6, 6, 5, 4], indices);
        // Turned a quarter: the bottom-left corner of the texture sits at the bottom right.
        Assert.Equal(new Vector3(2, 1, 0), Round(vertices[0].Position));
        // With a size of 2 the corners lie 1 from the centre (1, 2) on each axis. The quarter turn
        // takes this corner's offset from (1, -1) to (1, 1), which gives (2, 3).
        Assert.Equal(new Vector3(2, 3, 0), Round(vertices[1].Position));
        Assert.Equal(new Vector3(0, 3, 0), Round(vertices[2].Position));
        Assert.Equal(new Vector3(0, 1, 0), Round(vertices[3].Position));
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], vertices.Take(4).Select(v => v.Uv));
        Assert.All(vertices, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));

        // The sine and cosine of 90 degrees are not exact in floats, while the positions are
        // compared exactly.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    [Fact]
    public void SettingsComeFromAJsonFile()
    {
        _engine.WriteResource("effects/burst.json", """
            {
              "main": { "duration": 1, "loop": false, "startLifetime": [0.5, 1], "startSpeed": [2, 4], "startColor": [1, 0.8, 0.2, 1],
                        "startColorMax": [1, 0.8, 0.2, 1], "maxParticles": 50, "simulationSpace": "World", "playOnAwake": false },
              "emission": { "rateOverTime": 0, "bursts": [[0, 40, 1, 0], [0.5, 20, 1, 0]] },
              "shape": { "shapeType": "Sphere", "radius": 0.25 },
              "colorOverLifetime": { "enabled": true, "gradient": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]] },
              "useAutoRandomSeed": false,
              "randomSeed": 3
            }
            """);
        var ps = System();
        ps.ApplySettingsFile(Path.Combine(_engine.ResourcesFolder, "effects/burst.json"));
        Assert.Equal((1f, false, 50, ParticleSpace.World), (ps.main.duration, ps.main.loop, ps.main.maxParticles, ps.main.simulationSpace));
        Assert.Equal(new ParticleRange(2, 4), ps.main.startSpeed);
        Assert.Equal(ParticleShapeType.Sphere, ps.shape.shapeType);
        Assert.Equal(2, ps.emission.bursts.Count);
        ps.Play();
        Assert.Equal(40, ps.ParticleCount);
        // At 0.6 s the second burst has asked for 20 more, but with lifetimes from 0.5 to 1 s some
        // of the first 40 may be dead, so only bounds can be checked.
        _engine.StepFrames(6);
        // The second burst would pass the maximum: 50 at most.
        Assert.InRange(ps.ParticleCount, 1, 50);
    }

    /// <summary>
    /// Each row pairs a document with a piece of the message it must produce. Field paths reach
    /// into arrays: bursts[1] is the second burst. The last row is JSON cut short, which has to end
    /// in the same exception type.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { """{ "main": { "maxParticles": -1 } }""", "field 'main.maxParticles': must be 0 to 100000, not -1" },
        { """{ "main": { "duration": "long" } }""", "field 'main.duration'" },
        { """{ "main": { "startLifetime": [0, 1] } }""", "field 'main.startLifetime': must be positive seconds" },
        { """{ "main": { "startSpeed": 3 } }""", "field 'main.startSpeed'" },
        { """{ "emission": { "bursts": [[0, 5, 1, 0], [0, 5, 0, 0]] } }""", "field 'emission.bursts[1]': cycles must be 1 or more" },
        { """{ "emission": { "rateOverTime": -4 } }""", "field 'emission.rateOverTime'" },
        { """{ "shape": { "shapeType": "Star" } }""", "field 'shape.shapeType'" },
        { """{ "shape": { "angle": 120 } }""", "field 'shape.angle': must be 0 to 90 degrees" },
        { """{ "colorOverLifetime": { "gradient": [[0.5, 1, 1, 1, 1], [0.2, 1, 1, 1, 1]] } }""", "field 'colorOverLifetime.gradient[1]': keys must be in time order" },
        { """{ "sizeOverLifetime": { "curve": [[0, 1, 2]] } }""", "field 'sizeOverLifetime.curve" },
        { """{ "main": """, "" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadParticleJsonNamesTheFileAndTheFieldAndChangesNothing(string json, string expected)
    {
        _engine.WriteResource("bad.json", json);
        string path = Path.Combine(_engine.ResourcesFolder, "bad.json");
        // 77 is a marker value that must survive the failed load.
        var ps = System(p => p.main.maxParticles = 77);
        var mainBefore = ps.main;

        var e = Assert.Throws<FormatException>(() => ps.ApplySettingsFile(path));
        Assert.StartsWith(path, e.Message);
        Assert.Contains(expected, e.Message);
        // The same module object, not merely an equal one: a failed file must not swap in a
        // half-read replacement.
        Assert.Same(mainBefore, ps.main);
        Assert.Equal(77, ps.main.maxParticles);
    }

    [Fact]
    public void SettingsOutOfRangeFromCodeAreNamedAtPlay()
    {
        // Neither assigning the bad value nor activating the system throws; the check comes with
        // Play.
        var ps = System(p => p.shape.radius = -1f);
        var e = Assert.Throws<InvalidOperationException>(() => ps.Play());
        Assert.Contains("'shape.radius'", e.Message);
        Assert.Contains("'fx'", e.Message);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// Built without the System helper, which turns playOnAwake off. The object is active, so the
    /// system plays as soon as it is added, and its default rate gives ten particles in one second.
    /// </summary>
    [Fact]
    public void PlayOnAwakeStartsItWhenFirstEnabled()
    {
        var obj = new SceneObject("auto");
        var ps = obj.AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        _engine.StepFrames(10);
        Assert.Equal(10, ps.ParticleCount);
    }
}
