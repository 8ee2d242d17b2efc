using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D collider: an enabled flag and world bounds. There is no 3D simulation; game code reads and switches it.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    private protected Bounds TransformedBox(System.Numerics.Vector3 center, System.Numerics.Vector3 size)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = size / 2f;
        var bounds = new Bounds(System.Numerics.Vector3.Transform(center, m), System.Numerics.Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new System.Numerics.Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            bounds.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
        }
        return bounds;
    }
}
