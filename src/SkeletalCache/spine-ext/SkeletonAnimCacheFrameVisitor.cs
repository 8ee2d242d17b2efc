using System.Numerics;
using Engine;
using Engine.Rendering;
using Skeletal;

namespace SkeletalCache;

/// <summary>One animated component's window onto the frame cache for one frame at a time: between <see cref="Begin"/>
/// and <see cref="End"/> it knows the frame index and the entry, tells whether the entry holds the frame's pose, world
/// transforms and mesh, puts them on the skeleton, the mesh filter and the renderer, and records them.</summary>
public sealed class SkeletonAnimCacheFrameVisitor
{
    /// <summary>Frames are never indexed finer than this many seconds apart.</summary>
    public const float MinSampleInterval = 0.0083f;

    private int _frame = -1;
    private int _lastUseApplyFrame = -1;
    private int _lastUseWorldTransformCacheFrame = -1;
    private SkeletonAnimCache? _animCache;
    private Skeleton? _skeleton;
    private SkeletalAnimation? _animation;
    private float _sampleInterval = -1f;
    private bool _isBegan;
    private bool _meshCacheAvailable;
    private readonly List<int> _order = new();

    /// <summary>Called with each mesh copy as it is recorded, before it goes to the GPU (and its CPU data may be dropped).</summary>
    internal static Action<SkeletonAnimCache, int, Mesh>? MeshRecorded;

    /// <summary>The frame index between <see cref="Begin"/> and <see cref="End"/>, else −1.</summary>
    public int Frame => _frame;

    /// <summary>The entry of the current (or last) frame.</summary>
    public SkeletonAnimCache? AnimCache => _animCache;

    /// <summary>Starts a frame: the frame index of <paramref name="time"/> and the entry of the skeleton's data, animation and
    /// skin. A different entry than last time forgets what was put on the skeleton before.</summary>
    public void Begin(float time, Skeleton skeleton, SkeletalAnimation animation, bool pmaVertexColors, float sampleInterval)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(animation);
        var previous = _animCache;
        _sampleInterval = Math.Max(sampleInterval, MinSampleInterval);
        _frame = SkeletonAnimCacheManager.CalcFrameIndex(time, _sampleInterval);
        _animCache = SkeletonAnimCacheManager.GetAnimCache(previous, skeleton.Data, animation, skeleton.Skin, pmaVertexColors, sampleInterval);
        _skeleton = skeleton;
        _animation = animation;
        _isBegan = true;
        _meshCacheAvailable = _animCache.pmaVertexColors == pmaVertexColors;
        if (!ReferenceEquals(previous, _animCache)) InterruptCacheUse();
    }

    /// <summary>Ends the frame. The entry is kept, to notice a change at the next <see cref="Begin"/>.</summary>
    public void End()
    {
        if (!_isBegan) return;
        _sampleInterval = -1f;
        _frame = -1;
        _skeleton = null;
        _animation = null;
        _isBegan = false;
    }

    /// <summary>Forgets which frame's pose and world transforms were last put on the skeleton.</summary>
    public void InterruptCacheUse()
    {
        _lastUseApplyFrame = -1;
        _lastUseWorldTransformCacheFrame = -1;
    }

    public bool HasApplyCache() => Has(_animCache?.applyBits);

    public bool HasWorldTransformCache() => Has(_animCache?.worldBits);

    public bool HasMeshCache() => _meshCacheAvailable && Has(_animCache?.meshBits);

    // A frame outside the entry's bits (recorded at another interval) is simply not cached.
    private bool Has(FrameBits? bits) => _isBegan && _animCache is { IsValid: true } && bits is not null && bits.Holds(_frame) && bits.Get(_frame);

    /// <summary>Puts the frame's recorded pose on the skeleton: bones' local poses, slots' colours, attachments and deform
    /// offsets, and the draw order.</summary>
    public void UseApplyCache()
    {
        if (!_isBegan || _lastUseApplyFrame == _frame || !HasApplyCache()) return;
        var cache = _animCache!;
        var skeleton = _skeleton!;
        var bones = skeleton.Bones;
        var boneRecords = cache.boneHistory![_frame]!;
        for (int i = 0; i < bones.Count; i++)
        {
            var r = boneRecords[i];
            var bone = bones[i];
            bone.Rotation = r.rotation;
            bone.X = r.x;
            bone.Y = r.y;
            bone.ScaleX = r.scaleX;
            bone.ScaleY = r.scaleY;
            bone.ShearX = r.shearX;
            bone.ShearY = r.shearY;
        }
        var slots = skeleton.Slots;
        var slotRecords = cache.slotHistory![_frame]!;
        for (int i = 0; i < slots.Count; i++)
        {
            var r = slotRecords[i];
            var slot = slots[i];
            slot.Color = new ColorRgba(r.r, r.g, r.b, r.a);
            if (string.IsNullOrEmpty(r.attachmentName)) slot.Attachment = null;
            else if (slot.Attachment is null || slot.Attachment.Name != r.attachmentName) slot.Attachment = skeleton.GetAttachment(i, r.attachmentName);
            var deform = slot.Deform;
            deform.Clear();
            if (r.deform is { } offsets) deform.AddRange(offsets);
        }
        int at = SkeletonCacheUtil.BinSearchCacheUpperBound(cache.drawOrders, cache.drawOrders.Count, _frame);
        if (at < 0) Log.Error("No such history DrawOrder, index: {0}, frame: {1}", at, _frame);
        else
        {
            var indices = cache.drawOrders[at].drawOrderIndices;
            var drawOrder = skeleton.DrawOrder;
            drawOrder.Clear();
            for (int i = 0; i < indices.Count; i++) drawOrder.Add(slots[indices[i]]);
        }
        _lastUseApplyFrame = _frame;
    }

    /// <summary>Records the skeleton's pose as the frame's (once per frame).</summary>
    public void CacheApplyResult()
    {
        if (!_isBegan || _animCache is not { IsValid: true } cache) return;
        var skeleton = _skeleton!;
        if (cache.applyBits is null)
        {
            int frames = SkeletonAnimCacheManager.CalcAnimationTotalFrames(_animation!, _sampleInterval);
            cache.applyBits = new FrameBits(frames);
            cache.boneHistory = new LocalBoneCache[]?[frames];
            cache.slotHistory = new SlotCache[]?[frames];
        }
        // Histories made at another interval have no place for this frame: it stays unrecorded.
        if (_frame < 0 || _frame >= cache.boneHistory!.Length || cache.applyBits.Get(_frame)) return;
        var bones = skeleton.Bones;
        var boneRecords = new LocalBoneCache[bones.Count];
        for (int i = 0; i < boneRecords.Length; i++)
        {
            var b = bones[i];
            boneRecords[i] = new LocalBoneCache { rotation = b.Rotation, x = b.X, y = b.Y, scaleX = b.ScaleX, scaleY = b.ScaleY, shearX = b.ShearX, shearY = b.ShearY };
        }
        var slots = skeleton.Slots;
        var slotRecords = new SlotCache[slots.Count];
        for (int i = 0; i < slotRecords.Length; i++)
        {
            var s = slots[i];
            slotRecords[i] = new SlotCache
            {
                r = s.Color.R, g = s.Color.G, b = s.Color.B, a = s.Color.A,
                attachmentName = s.Attachment?.Name ?? "",
                deform = s.Deform.Count > 0 ? s.Deform.ToArray() : null,
            };
        }
        cache.boneHistory[_frame] = boneRecords;
        cache.slotHistory![_frame] = slotRecords;
        RecordDrawOrder(cache, skeleton);
        cache.applyBits.Set(_frame);
    }

    // Records are kept only where the order changes; the first stands for every frame before the next one. Frames are
    // recorded in any order (instances play at different times), so an order put in between others also marks where
    // the order it splits comes back, for the frames already recorded after it.
    private void RecordDrawOrder(SkeletonAnimCache cache, Skeleton skeleton)
    {
        _order.Clear();
        foreach (var slot in skeleton.DrawOrder) _order.Add(slot.Data.Index);
        var records = cache.drawOrders;
        if (records.Count == 0)
        {
            var first = new DrawOrderCache { frame = -1 };
            first.drawOrderIndices.AddRange(_order);
            records.Add(first);
            return;
        }
        int at = SkeletonCacheUtil.BinSearchCacheUpperBound(records, records.Count, _frame);
        var before = records[at];
        if (before.drawOrderIndices.SequenceEqual(_order)) return;
        var resume = new DrawOrderCache { frame = _frame + 1 };
        resume.drawOrderIndices.AddRange(before.drawOrderIndices);
        if (before.frame == _frame)
        {
            // The record only marked where an order came back for this (so far unrecorded) frame: it takes this order,
            // and goes when the record before it already lists it.
            before.drawOrderIndices.Clear();
            before.drawOrderIndices.AddRange(_order);
            if (at > 0 && records[at - 1].drawOrderIndices.SequenceEqual(_order)) records.RemoveAt(at--);
        }
        else
        {
            var record = new DrawOrderCache { frame = _frame };
            record.drawOrderIndices.AddRange(_order);
            records.Insert(++at, record);
        }
        if (at + 1 >= records.Count || records[at + 1].frame != _frame + 1) records.Insert(at + 1, resume);
    }

    /// <summary>Puts the frame's recorded world transforms on the bones.</summary>
    public void UseWorldTransformCache()
    {
        if (!_isBegan || _lastUseWorldTransformCacheFrame == _frame || !HasWorldTransformCache()) return;
        var records = _animCache!.worldHistory![_frame]!;
        var bones = _skeleton!.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var r = records[i];
            var bone = bones[i];
            bone.A = r.a;
            bone.B = r.b;
            bone.WorldX = r.worldX;
            bone.C = r.c;
            bone.D = r.d;
            bone.WorldY = r.worldY;
        }
        _lastUseWorldTransformCacheFrame = _frame;
    }

    /// <summary>Records the bones' world transforms as the frame's (once per frame).</summary>
    public void CacheWorld()
    {
        if (!_isBegan || _animCache is not { IsValid: true } cache) return;
        if (cache.worldBits is null)
        {
            int frames = SkeletonAnimCacheManager.CalcAnimationTotalFrames(_animation!, _sampleInterval);
            cache.worldBits = new FrameBits(frames);
            cache.worldHistory = new WorldBoneCache[]?[frames];
        }
        if (_frame < 0 || _frame >= cache.worldHistory!.Length || cache.worldBits.Get(_frame)) return;
        var bones = _skeleton!.Bones;
        var records = new WorldBoneCache[bones.Count];
        for (int i = 0; i < records.Length; i++)
        {
            var b = bones[i];
            records[i] = new WorldBoneCache { frame = _frame, a = b.A, b = b.B, worldX = b.WorldX, c = b.C, d = b.D, worldY = b.WorldY };
        }
        cache.worldHistory[_frame] = records;
        cache.worldBits.Set(_frame);
    }

    /// <summary>Keeps the renderer's materials with the entry: the same list while the shaders match, else a new one in
    /// which, where the device draws instanced, a material whose instancing setting differs from
    /// <paramref name="enableInstancing"/> is replaced by its shared variant.</summary>
    public void CheckAndCacheMaterials(Renderer renderer, bool enableInstancing)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!_isBegan || _animCache is not { IsValid: true } cache) return;
        var current = SkeletonCacheUtil.GetTempSharedMaterialsWithoutGC(renderer);
        if (current.Count == 0)
        {
            cache.materials = null;
            return;
        }
        bool instancing = SkeletonAnimCacheManager.IsUseInstancing();
        if (cache.materials is { } held && held.Length == current.Count)
        {
            bool same = true;
            for (int i = 0; same && i < held.Length; i++)
                same = EngineObject.IsAlive(held[i]) && current[i] is { } m && ReferenceEquals(held[i]!.Shader, m.Shader)
                       && ReferenceEquals(Source(held[i]!), Source(m));
            if (same) return;
        }
        var list = new Material?[current.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var m = current[i];
            list[i] = m is not null && instancing && m.EnableInstancing != enableInstancing
                ? SpineSharedMaterialManager.FetchSharedMaterialVariant(m, enableInstancing)
                : m;
        }
        cache.materials = list;
    }

    // A shared variant stands for the material it was made from.
    private static Material Source(Material m) => SpineSharedMaterialManager.SourceOf(m) ?? m;

    /// <summary>Records a copy of the filter's mesh as the frame's (once per frame; not at a scale of 0), made at
    /// <paramref name="scale"/>, with the entry's materials; the copy goes to the GPU and its CPU data is let go.</summary>
    public void CacheMesh(MeshFilter filter, Vector2 scale)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (scale.X == 0f || scale.Y == 0f) return;
        if (!_isBegan || _animCache is not { IsValid: true } cache) return;
        if (cache.meshBits is null) cache.meshBits = new FrameBits(SkeletonAnimCacheManager.CalcAnimationTotalFrames(_animation!, _sampleInterval));
        if (!cache.meshBits.Holds(_frame) || cache.meshBits.Get(_frame)) return;
        var source = filter.SharedMesh;
        if (source is null) return;
        var copy = SpineMeshCopy.Copy(source, null);
        copy.Name = $"{cache.name} frame {_frame}";
        MeshRecorded?.Invoke(cache, _frame, copy);
        copy.UploadMeshData(markNoLongerReadable: true);
        var record = new MeshCache { frame = _frame, mesh = copy, scale = scale, materials = cache.materials is { } m ? (Material?[])m.Clone() : null };
        int at = SkeletonCacheUtil.BinSearchCacheUpperBound(cache.meshes, cache.meshes.Count, _frame);
        cache.meshes.Insert(at + 1, record);
        cache.meshBits.Set(_frame);
    }

    /// <summary>Draws the frame's recorded mesh, whatever scale it was made at.</summary>
    public bool TryUseMeshCache(MeshFilter filter, Renderer renderer, out Vector2 cacheScale)
        => TryUseMeshCache(filter, renderer, Vector2.Zero, out cacheScale);

    /// <summary>Draws the frame's recorded mesh when it was made at <paramref name="expectScale"/> ((0, 0): any scale): the
    /// filter takes the recorded mesh and the renderer the materials recorded with it.</summary>
    public bool TryUseMeshCache(MeshFilter filter, Renderer renderer, Vector2 expectScale, out Vector2 cacheScale)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(renderer);
        cacheScale = Vector2.One;
        if (!_isBegan || _animCache is not { IsValid: true } cache) return false;
        int at = SkeletonCacheUtil.BinSearchCacheUpperBound(cache.meshes, cache.meshes.Count, _frame);
        if (at < 0)
        {
            Log.Error("No such history Mesh! index: {0}, frame: {1}", -1, _frame);
            return false;
        }
        var record = cache.meshes[at];
        if (!EngineObject.IsAlive(record.mesh))
        {
            Log.Error("No such history Mesh Instance! index: {0}, frame: {1}", at, _frame);
            return false;
        }
        bool anyScale = expectScale.LengthSquared() < 1e-10f;
        if (!anyScale && Vector2.DistanceSquared(record.scale, expectScale) >= 1e-10f) return false;
        cacheScale = record.scale;
        // Each record keeps its own materials: frames whose draw order runs through other materials draw with their own.
        if (record.materials is { } materials && !SameMaterials(renderer, materials)) renderer.SharedMaterials = materials;
        if (!ReferenceEquals(filter.SharedMesh, record.mesh)) filter.SharedMesh = record.mesh;
        return true;
    }

    private static bool SameMaterials(Renderer renderer, Material?[] materials)
    {
        if (renderer.MaterialCount != materials.Length) return false;
        for (int i = 0; i < materials.Length; i++)
            if (!ReferenceEquals(renderer.GetSharedMaterial(i), materials[i])) return false;
        return true;
    }
}
