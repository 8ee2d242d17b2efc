using System.Numerics;
using Engine.Rendering;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>A 2D shape that takes part in physics: solid, or a trigger that only reports overlaps.</summary>
/// <remarks>
/// The collider moves with the nearest <see cref="Rigidbody2D"/> on its object or above it; without one it is a
/// static collider that follows its transform when code moves it. Changes to its shape, offset, trigger flag or layer,
/// and to its transform's scale, take effect at the next fixed step.
/// </remarks>
public abstract class Collider2D : Behaviour, ISerializationCallbacks
{
    [Serialized] private bool _isTrigger;
    [Serialized] private Vector2 _offset;
    [Serialized] private int _layer;
    [Serialized] private float _friction = 0.4f;
    [Serialized] private float _bounciness;
    internal readonly List<Fixture> Fixtures = new();
    internal Body? OwnBody;
    internal Body? FixtureBody;
    internal Rigidbody2D? BuiltFor;
    internal Matrix4x4 BuiltMatrix;
    internal bool Dirty = true;
    internal bool Listens;
    internal Vector3 SyncedPosition;
    internal float SyncedAngle;

    /// <summary>True for a trigger: it reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkDirty(); } }
    }

    /// <summary>Shift of the shape from the object's origin, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { RequireFinite(value, nameof(value)); _offset = value; MarkDirty(); }
    }

    /// <summary>The layer (0 to 31) the collision matrix of <see cref="Physics2D"/> pairs by.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Physics2D.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer is 0 to {Physics2D.LayerCount - 1}.");
            _layer = value;
            MarkDirty();
        }
    }

    /// <summary>Friction against other solid colliders (0 slides freely).</summary>
    public float Friction
    {
        get => _friction;
        set { if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is zero or more."); _friction = value; MarkDirty(); }
    }

    /// <summary>How much of the speed a bounce keeps (0 to 1).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (value is not (>= 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness is 0 to 1."); _bounciness = value; MarkDirty(); }
    }

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => AttachedRigidbodyOrNull;

    internal Rigidbody2D? AttachedRigidbodyOrNull
    {
        get
        {
            for (var t = SceneObjectOrNull is null ? null : Transform; t is not null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<Rigidbody2D>();
                if (body is not null) return body;
            }
            return null;
        }
    }

    /// <summary>True while the collider's shape is in the physics world.</summary>
    public bool IsInWorld => Fixtures.Count > 0;

    /// <summary>The world-space box around the shape as it was built for the last step (the transform's, out of the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Fixtures.Count == 0)
            {
                var p = Transform.Position;
                return new Bounds(p, Vector3.Zero);
            }
            bool first = true;
            var bounds = new Bounds();
            foreach (var f in Fixtures)
            {
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    var xf = f.Body.GetTransform();
                    f.Shape.ComputeAABB(out AABB box, ref xf, child);
                    var min = new Vector3(box.LowerBound.X, box.LowerBound.Y, Transform.Position.Z);
                    var max = new Vector3(box.UpperBound.X, box.UpperBound.Y, Transform.Position.Z);
                    if (first) { bounds.SetMinMax(min, max); first = false; }
                    else { bounds.Encapsulate(min); bounds.Encapsulate(max); }
                }
            }
            return bounds;
        }
    }

    /// <summary>Whether the world point lies inside the shape as built for the last step.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVector2(point.X, point.Y);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The shapes in the collider's own space (offset applied, not yet scaled); made anew when something changed.</summary>
    internal abstract void BuildShapes(Func<Vector2, AVector2> toBody, float radiusScale, List<Shape> into);

    /// <summary>Values from a scene or template that no setter checked fall back to their defaults.</summary>
    public void OnAfterDeserialize()
    {
        if (!float.IsFinite(_offset.X) || !float.IsFinite(_offset.Y)) _offset = Vector2.Zero;
        if (_layer is < 0 or >= Physics2D.LayerCount) _layer = 0;
        if (!(_friction >= 0f) || !float.IsFinite(_friction)) _friction = 0.4f;
        if (!(_bounciness is >= 0f and <= 1f)) _bounciness = 0f;
        SanitizeShape();
        MarkDirty();
    }

    /// <summary>Puts the shape's own values back in range after reading.</summary>
    private protected abstract void SanitizeShape();

    protected internal override void OnEnable() => PhysicsWorld2D.Current.ColliderStateChanged(this);

    protected internal override void OnDisable() => PhysicsWorld2D.IfRunning?.ColliderStateChanged(this);

    internal bool WantsWorld => IsAlive(this) && !IsTearingDown && IsActiveAndEnabled;

    internal void ApplyFixtureSettings(Fixture f)
    {
        f.Tag = this;
        f.IsSensor = _isTrigger;
        f.Friction = _friction;
        f.Restitution = _bounciness;
        f.CollisionCategories = (Category)(1 << _layer);
        f.CollidesWith = (Category)Physics2D.GetLayerCollisionMask(_layer);
    }

    /// <summary>Marks the shape for a rebuild at the next step.</summary>
    protected void MarkDirty() => Dirty = true;

    private protected static void RequireFinite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentOutOfRangeException(name, v, "The value must be finite.");
    }
}
