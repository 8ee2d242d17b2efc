using Engine;
using Engine.Rendering;
using Skeletal;

namespace SkeletalCache;

/// <summary>What playing one animation of one skeleton data and skin produced, per sampled frame: the applied pose
/// (bones' local poses, slots, draw order), the bones' world transforms and the render mesh with its materials.</summary>
/// <remarks>
/// The histories are made at the first recording, with one place per frame index from 0 to that of the animation's
/// end at the recording interval; each kind of result has its own frame bits, so a frame is recorded at most once per
/// kind. Draw orders are kept only where they change. <see cref="capacity"/> is an estimate in bytes made once, here.
/// When the store lets the entry go (<see cref="OnClear"/>) it becomes invalid, its meshes are destroyed and
/// components still holding it take a new entry at their next frame.
/// </remarks>
public sealed class SkeletonAnimCache : ILruNode<SkeletonAnimKey>
{
    private const uint HeaderBytes = 3840;

    internal FrameBits? applyBits, worldBits, meshBits;
    internal LocalBoneCache[]?[]? boneHistory;
    internal SlotCache[]?[]? slotHistory;
    internal WorldBoneCache[]?[]? worldHistory;
    internal readonly List<DrawOrderCache> drawOrders = new();
    internal readonly List<MeshCache> meshes = new();

    internal SkeletonAnimCache(SkeletonData data, SkeletalAnimation animation, Skin? skin, bool pmaVertexColors, float sampleInterval)
    {
        Data = data;
        Animation = animation;
        Skin = skin;
        name = animation.Name;
        this.pmaVertexColors = pmaVertexColors;
        capacity = Estimate(data, animation, skin, sampleInterval);
    }

    /// <summary>The animation's name.</summary>
    public readonly string name;

    /// <summary>The premultiplied-vertex-colour setting the meshes are made with.</summary>
    public readonly bool pmaVertexColors;

    /// <summary>The materials recorded with the latest mesh (null until one was recorded).</summary>
    public Material?[]? materials;

    /// <summary>False once the store let the entry go.</summary>
    public bool IsValid { get; private set; } = true;

    public SkeletonAnimKey key { get; set; }
    public ILruNode<SkeletonAnimKey>? pre { get; set; }
    public ILruNode<SkeletonAnimKey>? next { get; set; }

    /// <summary>The estimated size in bytes (fixed when the entry is made).</summary>
    public uint capacity { get; }

    internal SkeletonData Data { get; }
    internal SkeletalAnimation Animation { get; }
    internal Skin? Skin { get; }

    /// <summary>How many meshes are recorded.</summary>
    public int MeshCount => meshes.Count;

    public void OnClear()
    {
        IsValid = false;
        applyBits?.Clear();
        worldBits?.Clear();
        meshBits?.Clear();
        applyBits = worldBits = meshBits = null;
        boneHistory = null;
        slotHistory = null;
        worldHistory = null;
        drawOrders.Clear();
        foreach (var record in meshes)
        {
            var mesh = record.mesh;
            record.mesh = null;
            if (!EngineObject.IsAlive(mesh)) continue;
            if (Application.IsPlaying) EngineObject.Destroy(mesh);
            else EngineObject.DestroyImmediate(mesh);
        }
        meshes.Clear();
        materials = null;
    }

    public override string ToString() => "SkeletonAnimCache{name:" + name + "}";

    /// <summary>Bytes the entry is reckoned to take, worked out in 64 bits and held within the unsigned budget's range.</summary>
    internal static uint Estimate(SkeletonData data, SkeletalAnimation animation, Skin? skin, float sampleInterval)
    {
        // The visitor never samples finer than its floor, so an interval of 0 or less is reckoned at that floor.
        float interval = sampleInterval > 0f ? sampleInterval : SkeletonAnimCacheFrameVisitor.MinSampleInterval;
        double frames = SkeletonAnimCacheManager.CalcAnimationTotalFrames(animation, interval);
        int slotCount = data.Slots.Count;
        var slotBytes = new double[slotCount];
        for (int i = 0; i < slotCount; i++)
            if (data.Slots[i].AttachmentName is { Length: > 0 } setup) slotBytes[i] = AttachmentBytes(Find(data, skin, i, setup));
        double deformBytes = 0;
        foreach (var timeline in animation.Timelines)
        {
            switch (timeline)
            {
                case AttachmentTimeline attachments:
                    foreach (var n in attachments.Names)
                        if (!string.IsNullOrEmpty(n))
                            slotBytes[attachments.SlotIndex] = Math.Max(slotBytes[attachments.SlotIndex], AttachmentBytes(Find(data, skin, attachments.SlotIndex, n)));
                    break;
                case DeformTimeline deform:
                    foreach (var key in deform.Offsets) deformBytes += 4.0 * key.Length;
                    break;
            }
        }
        double estimate = HeaderBytes + frames * (52.0 * data.Bones.Count + 24.0 * slotCount) + frames * deformBytes + frames * slotBytes.Sum() + 64.0 * frames;
        return estimate >= uint.MaxValue ? uint.MaxValue : (uint)estimate;
    }

    private static Attachment? Find(SkeletonData data, Skin? skin, int slot, string attachmentName)
        => skin?.GetAttachment(slot, attachmentName) ?? data.DefaultSkin?.GetAttachment(slot, attachmentName);

    private static double AttachmentBytes(Attachment? attachment) => attachment switch
    {
        RegionAttachment => 10,
        MeshAttachment m => VertexArrayLength(m) / 2 * 80.0 + m.Triangles.Length * 4.0 + 24,
        _ => 0,
    };

    // A weighted mesh's vertex array lists, per vertex, its bone count and then bone, x, y and weight for each bone.
    private static int VertexArrayLength(MeshAttachment m)
    {
        if (m.Vertices is { } plain) return plain.Length;
        int length = 0;
        foreach (var weights in m.Weights!) length += 1 + 4 * weights.Length;
        return length;
    }
}
