using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
/// <remarks>World y points up. Matrices follow System.Numerics (row vectors): world = local * parent.</remarks>
public class Transform : Component
{
    // Made with the first child: most transforms are leaves, and a frame that moves thousands of them reads only themselves.
    private List<Transform>? _children;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // Made on the first read: most transforms never place a child by world position, and a scene has thousands.
    private StrongBox<Matrix4x4>? _worldToLocal;
    private bool _worldDirty = true, _inverseDirty = true;

    /// <summary>Changes whenever this transform or an ancestor moves: readers that cache world-space results compare it.</summary>
    internal int WorldVersion { get; private set; }

    /// <summary>Set whenever this transform or an ancestor moves; the reader clears it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>The parent transform, or null at the root of a scene.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The direct child at <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index)
        => _children is { } children && (uint)index < (uint)children.Count ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {ChildCount} children.");

    internal Transform[] ChildrenSnapshot() => _children?.ToArray() ?? [];

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children!.IndexOf(this) : SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0;
        set
        {
            if (_parent is null) { SceneObject.RootScene?.MoveRoot(SceneObject, value); return; }
            var list = _parent._children!;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            OnSiblingOrderChanged();
        }
    }

    /// <summary>Moves the transform to the front of its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves the transform to the end of its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Re-parents the transform; with <paramref name="worldPositionStays"/> its world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && !IsAlive(parent)) throw new ArgumentException("Parent is destroyed.", nameof(parent));
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new ArgumentException($"'{Name}' cannot become a child of its own descendant.", nameof(parent));
        // A subtree being torn down is marked as a whole: nothing may leave it (it would stay marked) or join it (it would be missed).
        if (SceneObject.IsTearingDown || (parent is not null && parent.SceneObject.IsTearingDown))
            throw new InvalidOperationException($"Cannot move '{Name}' while it or its new parent is being destroyed.");

        Matrix4x4 world = LocalToWorldMatrix;
        var scene = SceneObject.Scene;
        var oldParent = _parent;
        if (_parent is not null) _parent._children!.Remove(this);
        else SceneObject.RootScene?.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent is not null) (parent._children ??= new()).Add(this);
        else scene.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var parentWorld = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            if (Matrix4x4.Decompose(world * inv, out var s, out var r, out var p))
            {
                _localScale = s; _localRotation = r; _localPosition = p;
            }
        }
        MarkWorldDirty();
        oldParent?.OnChildrenChanged();
        OnParentChanged();
        SceneObject.RefreshActiveInHierarchy();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children!.Remove(this);
        _parent?.OnChildrenChanged();
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    /// <summary>Rotation relative to the parent; kept normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = _localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // Under a parent at the origin, unturned and unscaled (a common container), the world is the local space.
            if (_parent is null || _parent.WorldMatrixRef.IsIdentity) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    /// <summary>Rotation in the world: the local rotation first, then the parent's.</summary>
    public Quaternion Rotation
    {
        // Hamilton products apply the right factor first: world = parent * local.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Scale as seen in the world (exact without rotation or skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // The product of scale, rotation and translation written out: the rotation's rows scaled, the position below.
            // Most 2D objects are never turned: their rotation is the identity matrix, bit for bit, without the arithmetic.
            var s = _localScale;
            if (_localRotation.IsIdentity)
                return new Matrix4x4(s.X, 0f, 0f, 0f, 0f, s.Y, 0f, 0f, 0f, 0f, s.Z, 0f, _localPosition.X, _localPosition.Y, _localPosition.Z, 1f);
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    /// <summary>From this transform's space to the world; cached until something above or here moves.</summary>
    public Matrix4x4 LocalToWorldMatrix => WorldMatrixRef;

    /// <summary><see cref="LocalToWorldMatrix"/> without copying it out (valid until this transform or an ancestor moves).</summary>
    internal ref readonly Matrix4x4 WorldMatrixRef
    {
        get
        {
            if (_worldDirty)
            {
                if (_parent is null) _localToWorld = LocalMatrix;
                else
                {
                    // Children of an unmoved root (a common container) skip the product.
                    ref readonly var parentWorld = ref _parent.WorldMatrixRef;
                    _localToWorld = parentWorld.IsIdentity ? LocalMatrix : LocalMatrix * parentWorld;
                }
                _worldDirty = false;
            }
            return ref _localToWorld;
        }
    }

    /// <summary>From the world to this transform's space.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Cached like the forward matrix: placing many children by world position inverts their parent once.
            var inverse = _worldToLocal ??= new StrongBox<Matrix4x4>();
            if (_inverseDirty || _worldDirty)
            {
                Matrix4x4.Invert(LocalToWorldMatrix, out inverse.Value);
                _inverseDirty = false;
            }
            return inverse.Value;
        }
    }

    /// <summary>A point of this transform's space in world coordinates.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A descendant by a path of names ("a/b/c"), inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            if (current._children is null) return null;
            foreach (var child in current._children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Marks this transform and its subtree as moved.</summary>
    protected void MarkWorldDirty()
    {
        _worldDirty = true;
        _inverseDirty = true;
        WorldVersion++;
        HasChanged = true;
        OnTransformChanged();
        if (_children is not { } children) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    /// <summary>Called when this transform or an ancestor moved.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() => _parent?.OnChildrenChanged();

    /// <summary>Called when a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    private void OnSiblingOrderChanged() => _parent?.OnChildrenChanged();
}
