/*
 * Tests 2D physics by stepping an engine whose frame and fixed step are both 0.02 s, so that one
 * Step call is one physics step. Objects built by the Box helper carry a ContactProbe, which
 * writes its callbacks into static lists; a test steps, empties the list with Take and compares
 * the entries with those expected. Because the lists and the hook are static, the constructor
 * resets them before each test. Other tests question the world through Physics2D once a step has
 * brought their colliders in.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Notes every physics callback as "receiver.Callback:other" with the fixed step it came after.</summary>
public class ContactProbe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so entries of different receivers stand in the order of delivery.
    /// </summary>
    public static readonly List<string> Seen = new();
    public static readonly List<Collision2D> Records = new();
    /// <summary>
    /// Runs inside the callback, which lets a test destroy or change objects while the step's
    /// deliveries are still under way.
    /// </summary>
    public static Action<ContactProbe, string>? OnNote;

    private void Note(string what, Component other)
    {
        // Written before the hook runs, so the entry is there even if the hook destroys this very
        // object.
        Seen.Add($"{Name}.{what}:{other.Name}");
        OnNote?.Invoke(this, what);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter", other);
    protected internal override void OnTriggerStay2D(Collider2D other) => Note("TriggerStay", other);
    protected internal override void OnTriggerExit2D(Collider2D other) => Note("TriggerExit", other);
    /// <summary>
    /// The record goes in before Note, so a hook already finds it. Stay and exit keep no records.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) { Records.Add(c); Note("CollisionEnter", c.Collider); }
    protected internal override void OnCollisionStay2D(Collision2D c) => Note("CollisionStay", c.Collider);
    protected internal override void OnCollisionExit2D(Collision2D c) => Note("CollisionExit", c.Collider);
}

/// <summary>A second receiver on the same object, to see that destroyed ones are skipped.</summary>
public sealed class SecondContactProbe : ContactProbe;

[Collection("Engine")]
public sealed class PhysicsTests : IDisposable
{
    private readonly TestEngine _engine = new(o => o with { FixedDeltaSeconds = 0.02f });

    public PhysicsTests()
    {
        ContactProbe.Seen.Clear();
        ContactProbe.Records.Clear();
        ContactProbe.OnNote = null;
        // One fixed step per frame, so frame N is step N.
        _engine.Host.FrameSeconds = 0.02f;
    }

    public void Dispose()
    {
        ContactProbe.OnNote = null;
        _engine.Dispose();
    }

    /// <summary>
    /// Builds a box that reports its own callbacks. Without a body it stands still as scenery and
    /// the type argument is not used. All boxes start on the default layer.
    /// </summary>
    private static SceneObject Box(string name, Vector2 position, Vector2 size, bool body, bool trigger = false, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        if (body) obj.AddComponent<Rigidbody2D>().BodyType = type;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.AddComponent<ContactProbe>();
        return obj;
    }

    private List<string> Take()
    {
        // A copy, because clearing the shared list would also empty a returned reference to it.
        var list = ContactProbe.Seen.ToList();
        ContactProbe.Seen.Clear();
        return list;
    }

    [Fact]
    public void ABoxFallsAndLandsOnTheStepTheIntegrationPredicts()
    {
        // Floor top at y = 0.5; the box's bottom starts 2 units above it.
        Box("floor", new Vector2(0, 0), new Vector2(10, 1), body: false);
        var box = Box("box", new Vector2(0, 3), Vector2.One, body: true);

        // The solver integrates v += g dt, then y += v dt; the step whose move brings the gap within the two
        // polygons' skins (0.01 each) reports the contact, the continuous check stopping the box there.
        int expected = 0;
        // y follows the bottom of the box: centre 3 less half its height. The drop after n steps
        // is 0.003924 x n(n+1)/2: 1.946 after 31, which leaves a gap of 0.054, and 2.072 after 32,
        // so the loop settles on 32.
        double y = 2.5, v = 0;
        for (int step = 1; step < 200; step++)
        {
            v += -9.81f * 0.02f;
            y += v * 0.02f;
            if (y - 0.5 <= 0.02) { expected = step; break; }
        }

        int landed = 0;
        // Take empties the list on each pass, so a hit belongs to this very step. If none comes,
        // landed stays 0 and the comparison fails.
        for (int step = 1; step <= 200 && landed == 0; step++)
        {
            _engine.Step();
            if (Take().Contains("box.CollisionEnter:floor")) landed = step;
        }
        Assert.Equal(expected, landed);

        _engine.StepFrames(50);
        // Resting on the floor, kept apart by the skins.
        Assert.InRange(box.Transform.Position.Y, 0.99f, 1.03f);
        Assert.Equal(0f, box.Transform.Position.X, 3);
        Assert.DoesNotContain("box.CollisionExit:floor", Take());
    }

    [Fact]
    public void ACollisionRecordCarriesTheOtherColliderAPointAndTheSpeedItMetWith()
    {
        var floor = Box("floor", new Vector2(0, 0), new Vector2(10, 1), body: false);
        var box = Box("box", new Vector2(2, 1.6f), Vector2.One, body: true);
        box.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -3);

        // One contact makes two records, one for each side, hence the wait for two; the limit of
        // 100 steps turns a miss into a failure instead of an endless loop.
        Assert.True(_engine.Host.StepUntil(() => ContactProbe.Records.Count >= 2, 100));

        // OtherCollider is the receiver's own collider and Collider the one it met, so this picks
        // the record delivered to the box.
        var onBox = ContactProbe.Records.Single(r => r.OtherCollider.Name == "box");
        var onFloor = ContactProbe.Records.Single(r => r.OtherCollider.Name == "floor");
        Assert.Same(floor.GetComponent<BoxCollider2D>(), onBox.Collider);
        Assert.Same(box.GetComponent<BoxCollider2D>(), onFloor.Collider);
        Assert.Null(onBox.Rigidbody);
        Assert.Same(box.GetComponent<Rigidbody2D>(), onFloor.Rigidbody);
        Assert.InRange(onBox.ContactCount, 1, 2);
        foreach (var p in onBox.Contacts)
        {
            Assert.InRange(p.Point.Y, 0.45f, 0.55f);
            Assert.InRange(p.Point.X, 1.45f, 2.55f);
            // Each side is told the normal that points at itself.
            Assert.Equal(1f, p.Normal.Y, 3);
        }
        Assert.All(onFloor.Contacts, p => Assert.Equal(-1f, p.Normal.Y, 3));
        // The box met the floor moving down, a little faster than it was thrown.
        // sqrt(3^2 + 2 g 0.6) = 4.56 without the skins and the step's granularity.
        Assert.InRange(onBox.RelativeVelocity.Y, 4f, 4.7f);
        // The relative velocity is the other's minus the receiver's own: for the box, 0 - (-4.5)
        // points up; for the floor the same speed points down.
        Assert.InRange(onFloor.RelativeVelocity.Y, -4.7f, -4f);
        Assert.Equal(0f, onBox.RelativeVelocity.X, 3);
    }

    [Fact]
    public void ABodySpawnedInsideATriggerEntersOnceThenStaysThenExits()
    {
        Box("zone", new Vector2(0, 0), new Vector2(4, 4), body: false, trigger: true);
        var thing = Box("thing", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), body: true);
        thing.GetComponent<Rigidbody2D>()!.GravityScale = 0f;

        _engine.Step();
        // Both sides hear of the pair, the zone first. The first step gives an enter only; stays
        // begin with the second.
        Assert.Equal(["zone.TriggerEnter:thing", "thing.TriggerEnter:zone"], Take());
        _engine.StepFrames(3);
        Assert.Equal(Enumerable.Repeat(new[] { "zone.TriggerStay:thing", "thing.TriggerStay:zone" }, 3).SelectMany(x => x), Take());

        // Moved out by code: the body follows its transform at the next step.
        thing.Transform.Position = new Vector3(10, 0, 0);
        _engine.Step();
        Assert.Equal(["zone.TriggerExit:thing", "thing.TriggerExit:zone"], Take());
        _engine.StepFrames(2);
        Assert.Empty(Take());
    }

    [Fact]
    public void TransformsAndBodiesFollowEachOther()
    {
        var kinematic = Box("kinematic", new Vector2(0, 0), Vector2.One, body: true, type: RigidbodyType2D.Kinematic);
        var rb = kinematic.GetComponent<Rigidbody2D>()!;
        // 50 steps of 0.02 s make one second, so 1 unit a second ends at x = 1 and 90 degrees a
        // second at a quarter turn. Gravity does not act on a kinematic body.
        rb.Velocity = new Vector2(1, 0);
        rb.AngularVelocity = 90f;
        _engine.StepFrames(50);
        Assert.Equal(1f, kinematic.Transform.Position.X, 3);
        Assert.Equal(90f, kinematic.Transform.LocalRotationZ, 1);

        var floating = Box("floating", new Vector2(5, 5), Vector2.One, body: true);
        var f = floating.GetComponent<Rigidbody2D>()!;
        f.GravityScale = 0f;
        // Set apart in x so that the bodies do not touch. Equal steps make the fall proportional
        // to gravity: 0.2158 after ten steps at scale 1, 0.4316 at scale 2.
        var heavy = Box("heavy", new Vector2(-5, 5), Vector2.One, body: true);
        heavy.GetComponent<Rigidbody2D>()!.GravityScale = 2f;
        var normal = Box("normal", new Vector2(-8, 5), Vector2.One, body: true);
        _engine.StepFrames(10);
        Assert.Equal(5f, floating.Transform.Position.Y, 4);
        float fallNormal = 5f - normal.Transform.Position.Y, fallHeavy = 5f - heavy.Transform.Position.Y;
        Assert.Equal(2f * fallNormal, fallHeavy, 3);

        // Code moves the transform: the body starts from there at the next step.
        floating.Transform.Position = new Vector3(7, 1, 0);
        floating.Transform.LocalRotationZ = 30f;
        _engine.Step();
        Assert.Equal(new Vector2(7, 1), f.Position);
        Assert.Equal(30f, f.Rotation, 3);
    }

    /// <summary>
    /// The boxes are 1 wide, at y = 0 and y = 4, and the circle has radius 1 at y = -5. From y = 10
    /// downward the ray meets the high box at 4.5 before the low one at 0.5. Null stands for a ray
    /// that meets nothing.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, string?> Rays => new()
    {
        // name, origin, direction, first collider hit
        { "down onto the nearer box", new Vector2(0, 10), new Vector2(0, -1), "high" },
        { "sideways below the high box", new Vector2(-10, 0), new Vector2(1, 0), "low" },
        { "up from between them", new Vector2(0, 2), new Vector2(0, 1), "high" },
        { "away from everything", new Vector2(0, 10), new Vector2(0, 1), null },
        { "through the circle", new Vector2(10, -5), new Vector2(-1, 0), "round" },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastFindsTheNearestCollider(string name, Vector2 origin, Vector2 direction, string? expected)
    {
        _ = name;
        Box("low", new Vector2(0, 0), Vector2.One, body: false);
        Box("high", new Vector2(0, 4), Vector2.One, body: false);
        var round = new SceneObject("round");
        round.Transform.Position = new Vector3(0, -5, 0);
        round.AddComponent<CircleCollider2D>().Radius = 1f;
        _engine.Step();

        var hit = Physics2D.Raycast(origin, direction);
        Assert.Equal(expected, hit?.Collider.Name);
        if (hit is { } h) Assert.Equal(Vector2.Distance(origin, h.Point), h.Distance, 3);
    }

    [Fact]
    public void OverlapQueriesAndLayerMasks()
    {
        var a = Box("a", new Vector2(0, 0), new Vector2(2, 2), body: false);
        var b = Box("b", new Vector2(3, 0), new Vector2(2, 2), body: false);
        // Layer 5 instead of the default 0, so the masks below can tell the boxes apart: a covers
        // x from -1 to 1, b from 2 to 4.
        b.GetComponent<BoxCollider2D>()!.Layer = 5;
        var tri = new SceneObject("tri");
        tri.Transform.Position = new Vector3(0, 5, 0);
        tri.AddComponent<PolygonCollider2D>().Points = [new(-1, 0), new(1, 0), new(0, 1)];
        var wall = new SceneObject("wall");
        wall.AddComponent<EdgeCollider2D>().Points = [new(-10, -3), new(10, -3)];
        _engine.Step();

        Assert.Equal("a", Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.Equal("tri", Physics2D.OverlapPoint(new Vector2(0, 5.5f))?.Name);
        // Inside the triangle's bounding box but beyond its slanted side, so only a test of the
        // real shape gives null.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 5.9f)));
        // The circle reaches from x = 0.9 to 2.1 and so just overlaps both boxes; with mask 1,
        // which is layer 0 alone, b drops out.
        Assert.Equal(["a", "b"], Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.6f).Select(c => c.Name));
        Assert.Equal(["a"], Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.6f, layerMask: 1).Select(c => c.Name));
        Assert.Equal(["b"], Physics2D.OverlapBoxAll(new Vector2(3, 0), new Vector2(0.5f, 0.5f), 45f).Select(c => c.Name));
        Assert.Equal("wall", Physics2D.OverlapBox(new Vector2(0, -3), new Vector2(1, 1))?.Name);
        Assert.Equal("b", Physics2D.Raycast(new Vector2(10, 0), new Vector2(-1, 0), layerMask: 1 << 5)?.Collider.Name);
        // Five units from x = 10 end at 5, short of b's right side at 4.
        Assert.Null(Physics2D.Raycast(new Vector2(10, 0), new Vector2(-1, 0), distance: 5f));
    }

    [Fact]
    public void TheCollisionMatrixLetsIgnoredLayersPassThrough()
    {
        Box("floor", new Vector2(0, 0), new Vector2(10, 1), body: false);
        var ghost = Box("ghost", new Vector2(-2, 2), Vector2.One, body: true);
        ghost.GetComponent<BoxCollider2D>()!.Layer = 3;
        var solid = Box("solid", new Vector2(2, 2), Vector2.One, body: true);
        Physics2D.IgnoreLayerCollision(0, 3);
        // Set as (0, 3) and read as (3, 0): the order of the two layers does not matter.
        Assert.True(Physics2D.GetIgnoreLayerCollision(3, 0));
        Assert.False(Physics2D.GetIgnoreLayerCollision(0, 0));
        // Layer 0 collides with all layers but 3, so only bit 3 is clear.
        Assert.Equal(~(1 << 3), Physics2D.GetLayerCollisionMask(0));

        _engine.StepFrames(60);
        // 60 steps of free fall are 0.003924 x 1830 = 7.18 units, from 2 to about -5.2, well past
        // the floor.
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.InRange(solid.Transform.Position.Y, 0.99f, 1.03f);
        Assert.DoesNotContain(Take(), e => e.Contains("ghost"));

        // Touching again: the change takes effect at the next step.
        Physics2D.IgnoreLayerCollision(0, 3, ignore: false);
        ghost.Transform.Position = new Vector3(-2, 1, 0);
        // Otherwise it would go on with the speed of its fall, about 11.8 units a second, straight
        // into the floor.
        ghost.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        _engine.StepFrames(30);
        Assert.InRange(ghost.Transform.Position.Y, 0.99f, 1.03f);
    }

    [Fact]
    public void ADestroyedObjectLeavesTheWorldInTheFrameItIsDestroyed()
    {
        Box("floor", new Vector2(0, 0), new Vector2(10, 1), body: false);
        var box = Box("box", new Vector2(0, 1), Vector2.One, body: true);
        _engine.StepFrames(5);
        Assert.Contains("floor.CollisionStay:box", Take());
        var world = PhysicsWorld2D.Current.World;
        int bodies = world.BodyList.Count;

        EngineObject.Destroy(box);
        _engine.Step();

        // Gone before the next fixed step: no body, no shape for queries.
        Assert.Equal(bodies - 1, world.BodyList.Count);
        Assert.Equal("floor", Physics2D.Raycast(new Vector2(0, 5), new Vector2(0, -1))?.Collider.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 1)));
        // Discards what the frame of the destruction itself delivered, so that the next list holds
        // one step only.
        Take();
        _engine.Step();
        // The floor hears that the box left; nothing reaches the destroyed box.
        Assert.Equal(["floor.CollisionExit:box"], Take());
        _engine.StepFrames(3);
        Assert.Empty(Take());
    }

    [Fact]
    public void CallbacksNeverReachComponentsDestroyedByAnEarlierCallback()
    {
        Box("zone", new Vector2(0, 0), new Vector2(4, 4), body: false, trigger: true);
        var a = Box("a", new Vector2(0, 0), new Vector2(0.5f, 0.5f), body: true);
        // Both probes note the object's name, so an entry from either one would start with "a.".
        a.AddComponent<SecondContactProbe>();
        a.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        var b = Box("b", new Vector2(1, 0), new Vector2(0.5f, 0.5f), body: true);
        b.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        // The zone's first callback destroys "a" outright: its second probe and its own callbacks must not run.
        ContactProbe.OnNote = (probe, what) =>
        {
            // The zone also gets an enter for b; the IsAlive check keeps that one from destroying
            // a second time.
            if (probe.Name == "zone" && what == "TriggerEnter" && EngineObject.IsAlive(a)) EngineObject.DestroyImmediate(a);
        };

        _engine.Step();

        var seen = Take();
        Assert.Contains("zone.TriggerEnter:a", seen);
        Assert.Contains("zone.TriggerEnter:b", seen);
        Assert.Contains("b.TriggerEnter:zone", seen);
        Assert.DoesNotContain(seen, e => e.StartsWith("a."));
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void AColliderChangedInACallbackTakesEffectAtTheNextStep()
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(4, 4), body: false, trigger: true);
        var thing = Box("thing", new Vector2(0, 0), new Vector2(0.5f, 0.5f), body: true);
        thing.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        var zoneBox = zone.GetComponent<BoxCollider2D>()!;
        ContactProbe.OnNote = (probe, what) =>
        {
            if (probe.Name == "zone" && what == "TriggerEnter") zoneBox.Offset = new Vector2(20, 0);
        };

        _engine.Step();
        // This step's deliveries all happen, and the world still has the zone where the step found it.
        Assert.Equal(["zone.TriggerEnter:thing", "thing.TriggerEnter:zone"], Take());
        // (1.5, 1.5) lies in the zone, which reaches 2 each way, but outside the thing, which
        // reaches 0.25, so the answer can only be the zone.
        Assert.Equal("zone", Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f))?.Name);

        _engine.Step();
        Assert.Equal(["zone.TriggerExit:thing", "thing.TriggerExit:zone"], Take());
        // The offset of 20 puts the zone at x 18 to 22; the exit and the new place show up in the
        // same step.
        Assert.Equal("zone", Physics2D.OverlapPoint(new Vector2(20, 1.5f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
    }

    [Fact]
    public void ADisabledColliderOrInactiveObjectLeavesAndComesBack()
    {
        var floor = Box("floor", new Vector2(0, 0), new Vector2(10, 1), body: false);
        _engine.Step();
        var box = floor.GetComponent<BoxCollider2D>()!;
        // Leaving needs no step: the query right after it already finds nothing. Coming back is
        // checked after a step.
        box.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        box.Enabled = true;
        _engine.Step();
        Assert.Equal("floor", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        floor.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // An inactive object takes its collider out of the world even though Enabled was last set
        // to true.
        Assert.False(box.IsInWorld);
    }

    /// <summary>
    /// Layers are bits of a 32-bit mask, numbered 0 to 31, so 32 is the first one out. NaN needs
    /// its own row because ordered comparisons with it are false, so a plain check such as value
    /// &lt; 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData("mass", 0f)]
    [InlineData("mass", -1f)]
    [InlineData("gravity scale", float.NaN)]
    [InlineData("box size", 0f)]
    [InlineData("circle radius", -2f)]
    [InlineData("layer", 32f)]
    public void BadSettingsAreRefusedAndNamed(string setting, float value)
    {
        var obj = new SceneObject("o");
        var rb = obj.AddComponent<Rigidbody2D>();
        var box = obj.AddComponent<BoxCollider2D>();
        var circle = obj.AddComponent<CircleCollider2D>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (setting)
            {
                case "mass": rb.Mass = value; break;
                case "gravity scale": rb.GravityScale = value; break;
                case "box size": box.Size = new Vector2(value, 1); break;
                case "circle radius": circle.Radius = value; break;
                default: box.Layer = (int)value; break;
            }
        });
        Assert.Equal("value", e.ParamName);
        // A refused mass is not stored; the default of 1 stays.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void ThreeDimensionalCollidersHaveBoundsAndAnEnabledFlag()
    {
        var obj = new SceneObject("monster");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(1, 1, 1);
        // Centre and size are local and get scaled by 2: y = 2 + 2 x 0.5 = 3, and a size of 1
        // becomes 2.
        Assert.Equal(new Vector3(1, 3, 3), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Bounds.Size);
        box.Enabled = false;
        Assert.False(obj.GetComponent<Collider>()!.Enabled);
    }
}
