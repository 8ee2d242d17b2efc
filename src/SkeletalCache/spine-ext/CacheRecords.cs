using System.Numerics;
using Engine.Rendering;

namespace SkeletalCache;

/// <summary>A bone's local pose at a sampled frame.</summary>
public sealed class LocalBoneCache
{
    public float rotation, x, y, scaleX, scaleY, shearX, shearY;
}

/// <summary>A slot at a sampled frame: its colour, the name of its attachment (empty for none) and the attachment's
/// deform offsets (null for none).</summary>
public sealed class SlotCache
{
    public float r, g, b, a;
    public string attachmentName = "";
    public float[]? deform;
}

/// <summary>A record that belongs to a frame.</summary>
public abstract class SkeletonCache
{
    public int frame;
}

/// <summary>The draw order from <see cref="SkeletonCache.frame"/> on: the slot index at each draw position.</summary>
public sealed class DrawOrderCache : SkeletonCache
{
    public readonly List<int> drawOrderIndices = new();
}

/// <summary>A bone's world transform at a sampled frame.</summary>
public sealed class WorldBoneCache : SkeletonCache
{
    public float a, b, worldX, c, d, worldY;
}

/// <summary>The render mesh of a sampled frame (owned by the record), the skeleton scale it was made at and the
/// materials its sub-meshes draw with.</summary>
public sealed class MeshCache : SkeletonCache
{
    public Mesh? mesh;
    public Vector2 scale;
    public Material?[]? materials;
}
