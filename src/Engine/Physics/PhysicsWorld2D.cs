using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Engine.Physics;

/// <summary>The 2D physics world of the running engine: bodies, shapes, the fixed step and its callbacks.</summary>
/// <remarks>
/// Made on first use for the running engine context; it adds one <see cref="FramePhase.FixedStep"/> hook. Each fixed
/// step: bodies take the poses code gave their transforms, changed colliders are rebuilt, the world advances by the
/// fixed step, transforms take the bodies' new poses, and then the enter, stay and exit callbacks of every pair that
/// touched before or after the step are delivered. Everything a callback changes is in place for the next step.
/// A body or collider that is disabled or destroyed leaves the world at once.
/// </remarks>
internal sealed class PhysicsWorld2D
{
    private static PhysicsWorld2D? _current;
    private readonly EngineContext _context;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly int[] _layerMasks = new int[Physics2D.LayerCount];
    private Dictionary<PairKey, PairState> _touching = new();
    private Dictionary<PairKey, PairState> _next = new();

    static PhysicsWorld2D()
    {
        EngineContext.ShutDown += () => _current = null;
    }

    private PhysicsWorld2D(EngineContext context)
    {
        _context = context;
        _world = new World(new AVector2(0f, -9.81f));
        Array.Fill(_layerMasks, -1);
        context.Frame.AddHook(FramePhase.FixedStep, Step, "Physics2D step");
    }

    /// <summary>The world of the running engine, made on first use.</summary>
    public static PhysicsWorld2D Current
    {
        get
        {
            var context = EngineContext.Require();
            if (_current is null || !ReferenceEquals(_current._context, context)) _current = new PhysicsWorld2D(context);
            return _current;
        }
    }

    /// <summary>The world when one runs, without making one.</summary>
    public static PhysicsWorld2D? IfRunning
    {
        get
        {
            var context = EngineContext.Current;
            return _current is not null && context is not null && ReferenceEquals(_current._context, context) ? _current : null;
        }
    }

    public World World => _world;

    public Vector2 Gravity
    {
        get => Rigidbody2D.ToNumerics(_world.Gravity);
        set => _world.Gravity = Rigidbody2D.ToAether(value);
    }

    public int GetLayerMask(int layer) => _layerMasks[layer];

    public void SetLayerMask(int layer, int mask)
    {
        if (_layerMasks[layer] == mask) return;
        _layerMasks[layer] = mask;
        foreach (var c in _colliders) c.Dirty = true;
    }

    // ---- membership ----

    public void BodyStateChanged(Rigidbody2D body)
    {
        if (body.WantsWorld)
        {
            if (body.Body is not null) return;
            _bodies.Add(body);
            body.Enter(_world);
            // Static colliders below it now move with it.
            foreach (var c in _colliders)
                if (c.SceneObjectOrNull is not null && c.Transform.IsChildOf(body.Transform)) c.Dirty = true;
        }
        else
        {
            if (body.Body is null) return;
            foreach (var c in _colliders)
                if (ReferenceEquals(c.FixtureBody, body.Body)) RemoveFixtures(c);
            body.Leave(_world);
            _bodies.Remove(body);
        }
    }

    public void ColliderStateChanged(Collider2D collider)
    {
        if (collider.WantsWorld)
        {
            if (!_colliders.Contains(collider)) _colliders.Add(collider);
            collider.Dirty = true;
        }
        else
        {
            RemoveFixtures(collider);
            DropOwnBody(collider);
            _colliders.Remove(collider);
        }
    }

    private void RemoveFixtures(Collider2D c)
    {
        if (c.FixtureBody is { } body)
            foreach (var f in c.Fixtures)
                if (f.Body is not null) body.Remove(f);
        c.Fixtures.Clear();
        c.FixtureBody = null;
        c.BuiltFor = null;
        c.Dirty = true;
    }

    private void DropOwnBody(Collider2D c)
    {
        if (c.OwnBody is null) return;
        if (ReferenceEquals(c.FixtureBody, c.OwnBody)) RemoveFixtures(c);
        _world.Remove(c.OwnBody);
        c.OwnBody = null;
    }

    // ---- the step ----

    private void Step()
    {
        float dt = Time.FixedDeltaTime;
        Prepare();
        _world.Step(dt);
        ReadBack();
        DeliverContacts();
    }

    private void Prepare()
    {
        var gravity = Gravity;
        foreach (var body in _bodies.ToArray())
        {
            if (!body.WantsWorld) { BodyStateChanged(body); continue; }
            var b = body.Body!;
            var t = body.Transform;
            var position = PositionOf(t);
            float angle = AngleOf(t);
            if (position != body.SyncedPosition || angle != body.SyncedAngle)
            {
                b.SetTransform(new AVector2(position.X, position.Y), angle);
                b.Awake = true;
                body.SyncedPosition = position;
                body.SyncedAngle = angle;
            }
            body.VelocityBeforeStep = Rigidbody2D.ToNumerics(b.LinearVelocity);
            body.AddScaledGravity(gravity);
        }
        foreach (var c in _colliders.ToArray()) Sync(c);
    }

    private void Sync(Collider2D c)
    {
        if (!c.WantsWorld) { ColliderStateChanged(c); return; }
        var rb = c.AttachedRigidbodyOrNull;
        c.Listens = HasListener(c.SceneObject) || (rb is not null && !ReferenceEquals(rb.SceneObjectOrNull, c.SceneObjectOrNull) && HasListener(rb.SceneObject));
        Body target;
        if (rb is not null)
        {
            if (rb.Body is null)
            {
                // Its body is out of the simulation, and so are its shapes.
                RemoveFixtures(c);
                DropOwnBody(c);
                return;
            }
            DropOwnBody(c);
            target = rb.Body;
        }
        else
        {
            var t = c.Transform;
            var position = PositionOf(t);
            float angle = AngleOf(t);
            if (c.OwnBody is null)
            {
                c.OwnBody = _world.CreateBody(new AVector2(position.X, position.Y), angle, BodyType.Static);
                c.SyncedPosition = position;
                c.SyncedAngle = angle;
            }
            else if (position != c.SyncedPosition || angle != c.SyncedAngle)
            {
                c.OwnBody.SetTransform(new AVector2(position.X, position.Y), angle);
                c.SyncedPosition = position;
                c.SyncedAngle = angle;
            }
            target = c.OwnBody;
        }

        // A collider on its body's own object sits at the body's origin: only its scale can change its shape there.
        var relative = ReferenceEquals(rb is null ? c.Transform : rb.Transform, c.Transform)
            ? Matrix4x4.CreateScale(c.Transform.LossyScale)
            : RelativeMatrix(c.Transform, target);
        if (!c.Dirty && ReferenceEquals(c.FixtureBody, target) && ReferenceEquals(c.BuiltFor, rb) && NearlyEqual(relative, c.BuiltMatrix)) return;
        Rebuild(c, target, rb, relative);
    }

    private static void Rebuild(Collider2D c, Body target, Rigidbody2D? rb, Matrix4x4 relative)
    {
        if (c.FixtureBody is { } old)
            foreach (var f in c.Fixtures)
                if (f.Body is not null) old.Remove(f);
        c.Fixtures.Clear();
        var scale = c.Transform.LossyScale;
        float radiusScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var shapes = new List<Shape>();
        if (radiusScale > 0f)
            c.BuildShapes(p =>
            {
                var q = Vector3.Transform(new Vector3(p, 0f), relative);
                return new AVector2(q.X, q.Y);
            }, radiusScale, shapes);
        foreach (var shape in shapes)
        {
            var fixture = target.CreateFixture(shape);
            c.ApplyFixtureSettings(fixture);
            c.Fixtures.Add(fixture);
        }
        target.Awake = true;
        c.FixtureBody = target;
        c.BuiltFor = rb;
        c.BuiltMatrix = relative;
        c.Dirty = false;
        rb?.ApplyMass();
    }

    private void ReadBack()
    {
        foreach (var body in _bodies)
        {
            var b = body.Body;
            if (b is null || body.BodyType == RigidbodyType2D.Static) continue;
            // A resting body leaves its transform alone (and unmarked as moved).
            if (!b.Awake) continue;
            var t = body.Transform;
            var p = b.Position;
            var now = PositionOf(t);
            if (now.X != p.X || now.Y != p.Y) t.Position = new Vector3(p.X, p.Y, now.Z);
            if (b.Rotation != body.SyncedAngle) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation);
            body.SyncedPosition = PositionOf(t);
            body.SyncedAngle = AngleOf(t);
        }
    }

    // ---- callbacks ----

    private void DeliverContacts()
    {
        _next.Clear();
        foreach (var contact in _world.ContactList)
        {
            if (!contact.IsTouching) continue;
            if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) continue;
            if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) continue;
            bool swap = a.InstanceId > b.InstanceId;
            var key = swap ? new PairKey(b, a) : new PairKey(a, b);
            bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            if (!a.Listens && !b.Listens)
            {
                // Nobody to tell: the pair is kept only so that a listener added later hears no enter for it.
                _next.TryAdd(key, trigger ? Unheard.Sensor : Unheard.Solid);
                continue;
            }
            if (!_next.TryGetValue(key, out var state))
            {
                state = new PairState(trigger);
                _next[key] = state;
            }
            if (state.Trigger) continue;
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            int count = contact.Manifold.PointCount;
            // The manifold's normal points from its first fixture to its second; the pair's from A to B.
            var n = Rigidbody2D.ToNumerics(normal) * (swap ? -1f : 1f);
            for (int i = 0; i < count; i++) state.Points.Add(new ContactPoint2D(Rigidbody2D.ToNumerics(points[i]), n));
        }

        var events = new List<(Kind Kind, PairKey Key, PairState State)>();
        foreach (var (key, state) in _next)
            if (!state.IsUnheard) events.Add((_touching.ContainsKey(key) ? Kind.Stay : Kind.Enter, key, state));
        foreach (var (key, state) in _touching)
            if (!_next.ContainsKey(key) && (key.A.Listens || key.B.Listens)) events.Add((Kind.Exit, key, new PairState(state.Trigger)));
        (_touching, _next) = (_next, _touching);

        foreach (var (kind, key, state) in events)
        {
            Deliver(kind, key.A, key.B, state, towardsB: false);
            Deliver(kind, key.B, key.A, state, towardsB: true);
        }
    }

    private static void Deliver(Kind kind, Collider2D own, Collider2D other, PairState state, bool towardsB)
    {
        if (!EngineObject.IsAlive(own) || own.IsTearingDown || own.SceneObjectOrNull is null) return;
        var ownObject = own.SceneObject;
        var rb = own.AttachedRigidbodyOrNull;
        if (!own.Listens) return;
        Collision2D? record = null;
        DeliverTo(ownObject);
        if (rb is not null && !ReferenceEquals(rb.SceneObjectOrNull, ownObject) && EngineObject.IsAlive(rb)) DeliverTo(rb.SceneObject);

        void DeliverTo(SceneObject target)
        {
            // Most objects have nothing to tell; only those with a listener pay for a copy of their component list.
            if (!EngineObject.IsAlive(target) || target.IsTearingDown || !HasListener(target)) return;
            foreach (var component in target.Components.ToArray())
            {
                if (component is not Behaviour b || !EngineObject.IsAlive(b) || b.IsTearingDown || b.PendingDestroy || !b.IsActiveAndEnabled) continue;
                // The pair's own side may have gone in an earlier callback of this delivery.
                if (!EngineObject.IsAlive(own)) return;
                var info = b.PhysicsCallbacks ??= CallbackInfo.Of(b.GetType());
                if (state.Trigger)
                {
                    switch (kind)
                    {
                        case Kind.Enter when info.TriggerEnter: b.Invoke(x => x.OnTriggerEnter2D(other)); break;
                        case Kind.Stay when info.TriggerStay: b.Invoke(x => x.OnTriggerStay2D(other)); break;
                        case Kind.Exit when info.TriggerExit: b.Invoke(x => x.OnTriggerExit2D(other)); break;
                    }
                    continue;
                }
                bool wants = kind switch { Kind.Enter => info.CollisionEnter, Kind.Stay => info.CollisionStay, _ => info.CollisionExit };
                if (!wants) continue;
                record ??= MakeRecord(own, other, state, towardsB);
                var r = record;
                switch (kind)
                {
                    case Kind.Enter: b.Invoke(x => x.OnCollisionEnter2D(r)); break;
                    case Kind.Stay: b.Invoke(x => x.OnCollisionStay2D(r)); break;
                    default: b.Invoke(x => x.OnCollisionExit2D(r)); break;
                }
            }
        }
    }

    private static Collision2D MakeRecord(Collider2D own, Collider2D other, PairState state, bool ownIsB)
    {
        var points = new ContactPoint2D[state.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = state.Points[i];
            // The stored normal points from A to B; the receiver is told the one pointing at itself.
            points[i] = ownIsB ? p : p with { Normal = -p.Normal };
        }
        var ownBody = own.AttachedRigidbodyOrNull;
        var otherBody = other.AttachedRigidbodyOrNull;
        var ownVelocity = EngineObject.IsAlive(ownBody) ? ownBody!.VelocityBeforeStep : Vector2.Zero;
        var otherVelocity = EngineObject.IsAlive(otherBody) ? otherBody!.VelocityBeforeStep : Vector2.Zero;
        return new Collision2D(own, other, points, otherVelocity - ownVelocity);
    }

    // ---- helpers ----

    private static bool HasListener(SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component is Behaviour b && (b.PhysicsCallbacks ??= CallbackInfo.Of(b.GetType())).Any) return true;
        return false;
    }

    /// <summary>A transform's place in the world; a root's without building its matrix.</summary>
    internal static Vector3 PositionOf(Transform t) => t.Parent is null ? t.LocalPosition : t.Position;

    /// <summary>The rotation about z of a transform in the world, in radians.</summary>
    internal static float AngleOf(Transform t)
    {
        var q = t.Rotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
    }

    /// <summary>From the collider's local space to its body's frame (scale kept, the body's own pose taken out).</summary>
    private static Matrix4x4 RelativeMatrix(Transform collider, Body body)
    {
        var frame = Matrix4x4.CreateRotationZ(body.Rotation) * Matrix4x4.CreateTranslation(body.Position.X, body.Position.Y, 0f);
        Matrix4x4.Invert(frame, out var inverse);
        return collider.LocalToWorldMatrix * inverse;
    }

    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        const float tolerance = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < tolerance && MathF.Abs(a.M12 - b.M12) < tolerance
            && MathF.Abs(a.M21 - b.M21) < tolerance && MathF.Abs(a.M22 - b.M22) < tolerance
            && MathF.Abs(a.M41 - b.M41) < tolerance && MathF.Abs(a.M42 - b.M42) < tolerance;
    }

    private enum Kind { Enter, Stay, Exit }

    private readonly record struct PairKey(Collider2D A, Collider2D B);

    private class PairState(bool trigger)
    {
        public bool Trigger { get; } = trigger;
        public List<ContactPoint2D> Points { get; } = new();
        public virtual bool IsUnheard => false;
    }

    /// <summary>The state shared by pairs without a listener on either side: no points are taken for them.</summary>
    private sealed class Unheard(bool trigger) : PairState(trigger)
    {
        public static readonly Unheard Sensor = new(true), Solid = new(false);
        public override bool IsUnheard => true;
    }

    /// <summary>Which physics callbacks a behaviour type overrides, found once per type (and kept by each behaviour).</summary>
    internal sealed class CallbackInfo
    {
        // Weakly keyed: a type of downloaded code must not stay loaded because physics once looked at it.
        private static readonly ConditionalWeakTable<Type, CallbackInfo> Cache = new();
        public bool TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;

        public bool Any => TriggerEnter || TriggerStay || TriggerExit || CollisionEnter || CollisionStay || CollisionExit;

        public static CallbackInfo Of(Type type) => Cache.GetValue(type, static t => new CallbackInfo
        {
            TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D)),
            TriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D)),
            TriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D)),
            CollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter2D), typeof(Collision2D)),
            CollisionStay = Overrides(t, nameof(Behaviour.OnCollisionStay2D), typeof(Collision2D)),
            CollisionExit = Overrides(t, nameof(Behaviour.OnCollisionExit2D), typeof(Collision2D)),
        });

        private static bool Overrides(Type type, string method, Type parameter)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [parameter]);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
