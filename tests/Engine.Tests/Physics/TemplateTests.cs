/*
 * Builds scene objects from JSON template text and checks the component fields that result. One
 * test instantiates a template, clones the object, compares both with the template's values and
 * then runs frames to show that the settings drive the physics. The other feeds in values outside
 * their ranges and expects defaults in their place. Both run against the engine in _engine, which
 * xUnit creates anew for each test and Dispose shuts down.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Particles;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Bodies, colliders, sources and particle systems keep their settings through template files and copies.</summary>
[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Mass, gravity scale and volume differ from the defaults of 1 that the second test shows, so
    /// a field lost on the way would fail the comparison.
    /// </summary>
    private const string Sword = """
        { "format": "template", "root": { "name": "sword", "transform": { "position": [0, 2, 0] }, "components": [
          { "type": "Engine.Physics.Rigidbody2D", "fields": { "_gravityScale": 0.5, "_mass": 2, "_freezeRotation": true } },
          { "type": "Engine.Physics.BoxCollider2D", "fields": { "_size": [0.2, 1], "_isTrigger": true, "_layer": 4, "_offset": [0, 0.1] } },
          { "type": "Engine.Audio.AudioSource", "fields": { "_clip": { "asset": "sounds/hit" }, "_volume": 0.7, "_loop": true } },
          { "type": "Engine.Particles.ParticleSystem", "fields": { "main": { "maxParticles": 12, "playOnAwake": false, "startLifetime": [1, 2] },
                                                                  "emission": { "bursts": [[0, 3, 1, 0]] } } },
          { "type": "Engine.Physics.BoxCollider", "fields": { "_size": [1, 2, 3] } }
        ] } }
        """;

    [Fact]
    public void ATemplateAndItsCopiesCarryTheSettings()
    {
        File.WriteAllBytes(Path.Combine(_engine.ResourcesFolder, "hit.wav"), AudioClip.EncodeWav(new float[800], 1, 8000));
        Directory.CreateDirectory(Path.Combine(_engine.ResourcesFolder, "sounds"));
        // The template names the clip "sounds/hit", so the file must lie in that subfolder before
        // the template is instantiated.
        File.Move(Path.Combine(_engine.ResourcesFolder, "hit.wav"), Path.Combine(_engine.ResourcesFolder, "sounds", "hit.wav"));
        var sword = Template.FromJson(Sword, "sword.json").Instantiate();
        var copy = SceneObjectCloner.Clone(sword);

        foreach (var obj in new[] { sword, copy })
        {
            var rb = obj.GetComponent<Rigidbody2D>()!;
            // The template gives no body type, so Dynamic here is the default.
            Assert.Equal((0.5f, 2f, true, RigidbodyType2D.Dynamic), (rb.GravityScale, rb.Mass, rb.FreezeRotation, rb.BodyType));
            var box = obj.GetComponent<BoxCollider2D>()!;
            Assert.Equal((new Vector2(0.2f, 1), true, 4, new Vector2(0, 0.1f)), (box.Size, box.IsTrigger, box.Layer, box.Offset));
            var source = obj.GetComponent<AudioSource>()!;
            Assert.Equal(("hit", 0.7f, true), (source.Clip!.Name, source.Volume, source.Loop));
            var ps = obj.GetComponent<ParticleSystem>()!;
            Assert.Equal((12, new ParticleRange(1, 2), 1), (ps.main.maxParticles, ps.main.startLifetime, ps.emission.bursts.Count));
            Assert.Equal(new Vector3(1, 2, 3), obj.GetComponent<BoxCollider>()!.Size);
        }
        // The copy's module is its own.
        Assert.NotSame(sword.GetComponent<ParticleSystem>()!.main, copy.GetComponent<ParticleSystem>()!.main);

        // Both fall at half gravity and sit in the world with their own shapes.
        _engine.Host.FrameSeconds = 0.02f;
        _engine.StepFrames(10);
        // Velocity is updated before position, so step n moves the body by n * g * dt². Ten steps
        // add up to 1 + 2 + ... + 10 = 55, with dt² = 0.02² = 0.0004 and g halved by the gravity
        // scale: a drop of about 0.108, to about 1.892.
        Assert.Equal(2f - 0.5f * 9.81f * 0.0004f * 55f, sword.Transform.Position.Y, 3);
        // The box is 1 high and shifted up by 0.1, so it reaches from 0.4 below the object to 0.6
        // above it. A point 0.5 above is inside, and the sword and its copy lie at the same place,
        // hence 2 hits.
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0, sword.Transform.Position.Y + 0.5f)).Length);
    }

    [Fact]
    public void OutOfRangeValuesInATemplateFallBackToDefaults()
    {
        var obj = Template.FromJson("""
            { "format": "template", "root": { "name": "odd", "components": [
              { "type": "Engine.Physics.Rigidbody2D", "fields": { "_mass": -3, "_gravityScale": 1e39 } },
              { "type": "Engine.Physics.CircleCollider2D", "fields": { "_radius": 0, "_layer": 40 } },
              { "type": "Engine.Physics.PolygonCollider2D", "fields": { "_points": [[0, 0], [1, 1]] } },
              { "type": "Engine.Audio.AudioSource", "fields": { "_volume": 3, "_pitch": 0 } }
            ] } }
            """, "odd.json").Instantiate();
        var rb = obj.GetComponent<Rigidbody2D>()!;
        // 1e39 is beyond the largest float, about 3.4e38, so it counts as out of range just as the
        // negative mass does.
        Assert.Equal((1f, 1f), (rb.Mass, rb.GravityScale));
        var circle = obj.GetComponent<CircleCollider2D>()!;
        Assert.Equal((0.5f, 0), (circle.Radius, circle.Layer));
        // Two points enclose no area, so the default outline of four points is used.
        Assert.Equal(4, obj.GetComponent<PolygonCollider2D>()!.Points.Length);
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 1f), (source.Volume, source.Pitch));
    }
}
