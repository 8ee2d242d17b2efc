using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D box collider (bounds only; nothing simulates it).</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private Vector3 _size = Vector3.One;

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set => _center = value; }

    /// <summary>The box's size in the object's local units.</summary>
    public Vector3 Size { get => _size; set => _size = value; }

    /// <inheritdoc/>
    public override Bounds Bounds => TransformedBox(Center, Size);
}
