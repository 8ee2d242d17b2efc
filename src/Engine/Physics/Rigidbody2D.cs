using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>Puts its object under 2D physics: the colliders on it and below it move as one body.</summary>
/// <remarks>
/// The body follows the transform when code moves it (read before each fixed step) and the transform follows the body
/// after each step. Rotation is about z only; angles are degrees, counter-clockwise. Values set while the body is out of
/// the world (object inactive, not simulated) are kept and applied when it enters.
/// </remarks>
public sealed class Rigidbody2D : Behaviour, ISerializationCallbacks
{
    [Serialized] private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    [Serialized] private float _gravityScale = 1f;
    [Serialized] private float _mass = 1f;
    [Serialized] private bool _freezeRotation;
    [Serialized] private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    internal Body? Body;
    internal Vector3 SyncedPosition;
    internal float SyncedAngle;
    internal Vector2 VelocityBeforeStep;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown body type.");
            _type = value;
            if (Body is not null) { Body.BodyType = ToAether(value); ApplyMass(); ApplyGravity(); }
        }
    }

    /// <summary>Multiplier of the world's gravity for this body; 0 lets it float.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The gravity scale must be a finite number.");
            _gravityScale = value;
            ApplyGravity();
        }
    }

    /// <summary>Mass in kilograms (dynamic bodies); the colliders' areas do not change it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The mass must be a positive finite number.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is not null) { Body.FixedRotation = value; ApplyMass(); }
        }
    }

    /// <summary>Whether the body and its colliders take part in the simulation at all.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            PhysicsWorld2D.IfRunning?.BodyStateChanged(this);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? _velocity : ToNumerics(Body.LinearVelocity);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(value), value, "The velocity must be finite.");
            _velocity = value;
            if (Body is not null) { Body.LinearVelocity = ToAether(value); if (value != Vector2.Zero) Body.Awake = true; }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The angular velocity must be finite.");
            _angularVelocity = value;
            if (Body is not null) { Body.AngularVelocity = value * (MathF.PI / 180f); if (value != 0f) Body.Awake = true; }
        }
    }

    /// <summary>The body's position in the world as of the last step (or the transform's, out of the world).</summary>
    public Vector2 Position => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : ToNumerics(Body.Position);

    /// <summary>The body's angle in degrees as of the last step.</summary>
    public float Rotation => Body is null ? PhysicsWorld2D.AngleOf(Transform) * (180f / MathF.PI) : Body.Rotation * (180f / MathF.PI);

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsInWorld => Body is not null;

    /// <summary>True while the body is awake (a resting body falls asleep and wakes when touched or moved).</summary>
    public bool IsAwake => Body is not null && Body.Awake;

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (Body is not null) Body.Awake = true;
    }

    /// <summary>Pushes the body with a force in newtons at its centre, for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body is not null) Body.ApplyForce(ToAether(force));
    }

    /// <summary>Changes the body's velocity at once by an impulse in newton-seconds at its centre.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body is not null) Body.ApplyLinearImpulse(ToAether(impulse));
    }

    /// <summary>Values from a scene or template that no setter checked fall back to their defaults.</summary>
    public void OnAfterDeserialize()
    {
        if (!Enum.IsDefined(_type)) _type = RigidbodyType2D.Dynamic;
        if (!float.IsFinite(_gravityScale)) _gravityScale = 1f;
        if (!(_mass > 0f) || !float.IsFinite(_mass)) _mass = 1f;
    }

    protected internal override void OnEnable() => PhysicsWorld2D.Current.BodyStateChanged(this);

    protected internal override void OnDisable() => PhysicsWorld2D.IfRunning?.BodyStateChanged(this);

    internal bool WantsWorld => IsAlive(this) && !IsTearingDown && IsActiveAndEnabled && _simulated;

    internal void Enter(World world)
    {
        var t = Transform;
        var position = t.Position;
        float angle = PhysicsWorld2D.AngleOf(t);
        Body = world.CreateBody(new AVector2(position.X, position.Y), angle, ToAether(_type));
        Body.Tag = this;
        Body.FixedRotation = _freezeRotation;
        Body.LinearVelocity = ToAether(_velocity);
        Body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        SyncedPosition = position;
        SyncedAngle = angle;
        ApplyGravity();
        ApplyMass();
    }

    internal void Leave(World world)
    {
        if (Body is null) return;
        _velocity = ToNumerics(Body.LinearVelocity);
        _angularVelocity = Body.AngularVelocity * (180f / MathF.PI);
        world.Remove(Body);
        Body = null;
    }

    internal void ApplyMass()
    {
        if (Body is null || _type != RigidbodyType2D.Dynamic) return;
        // Density would make the mass follow the colliders' areas; a body's mass is its own setting here.
        Body.Mass = _mass;
        if (!_freezeRotation && Body.Inertia <= 0f) Body.Inertia = _mass * 0.1f;
    }

    /// <summary>The world's gravity is applied to every body; other scales are made up by a force each step.</summary>
    internal void ApplyGravity()
    {
        if (Body is not null) Body.IgnoreGravity = _gravityScale != 1f;
    }

    internal void AddScaledGravity(Vector2 gravity)
    {
        if (Body is null || _type != RigidbodyType2D.Dynamic || _gravityScale == 1f || _gravityScale == 0f || !Body.Awake) return;
        Body.ApplyForce(ToAether(gravity * (_gravityScale * Body.Mass)));
    }

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
