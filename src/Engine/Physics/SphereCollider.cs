using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D sphere collider (bounds only; nothing simulates it).</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;

    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set => _center = value; }

    /// <summary>The radius in the object's local units.</summary>
    public float Radius { get => _radius; set => _radius = value; }

    /// <inheritdoc/>
    public override Bounds Bounds => TransformedBox(Center, new Vector3(Radius * 2f));
}
