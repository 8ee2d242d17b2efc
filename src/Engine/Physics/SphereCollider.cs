using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D sphere collider (bounds only; nothing simulates it).</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The radius in the object's local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <inheritdoc/>
    public override Bounds Bounds => TransformedBox(Center, new Vector3(Radius * 2f));
}
