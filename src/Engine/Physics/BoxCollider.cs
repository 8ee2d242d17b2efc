using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D box collider (bounds only; nothing simulates it).</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc/>
    public override Bounds Bounds => TransformedBox(Center, Size);
}
