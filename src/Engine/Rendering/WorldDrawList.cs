using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>One camera's draws for a frame, sorted and merged into batches; built headless, submitted by the desktop host.</summary>
/// <remarks>
/// Order: opaque items (queue up to 2500) by queue, then front to back; then transparent items by sorting layer,
/// order in layer, then back to front. Items that tie on all of those are grouped by material (by instance id),
/// keeping the order they were added in within a material. Consecutive sprite and line items with the same
/// material and texture and no property-block values merge into one batch over one vertex range (up to
/// <see cref="MaxBatchVertices"/>); mesh items with
/// the same mesh, sub-mesh and an instancing material merge into one instanced batch when the device can (block
/// values are allowed when the shader declares them per instance). A camera or world canvas is one item drawn as
/// its canvas batches. The lists reuse their storage, so a steady frame allocates nothing.
/// </remarks>
public sealed class WorldDrawList
{
    /// <summary>The most vertices a merged batch holds: one draw's 16-bit indices count from the batch's first vertex.</summary>
    public const int MaxBatchVertices = 65535;

    private DrawItem[] _items = new DrawItem[64];
    private DrawItem[] _sorted = new DrawItem[64];
    private SortKey[] _keys = new SortKey[64];
    private SortKey[] _keyScratch = new SortKey[64];
    private int[] _lastOrder = new int[64];
    private int _lastCount;
    private int _count;
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _batchCount;
    private WorldVertex[] _stage = new WorldVertex[256];
    private int[] _stageIndices = new int[384];
    private int _stageVertexCount, _stageIndexCount;
    private WorldVertex[] _vertices = new WorldVertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount, _indexCount;
    private Vector3 _cameraPosition, _cameraForward;
    private Matrix4x4[] _worlds = new Matrix4x4[16];
    private int _worldCount;

    /// <summary>The camera the list was last built for.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The sorted items.</summary>
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>The batches, in drawing order.</summary>
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Sprite and line vertices in drawing order, world space.</summary>
    public ReadOnlySpan<WorldVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Indices into <see cref="Vertices"/> (absolute).</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Counts of the last build.</summary>
    public RenderStatistics Statistics { get; private set; }

    /// <summary>Builds the list of <paramref name="camera"/> from renderers that passed the frame's visibility pass and the camera's canvases.</summary>
    /// <param name="cameraIndex">The camera's bit in the renderers' visibility masks, or -1 to test every renderer's bounds again.</param>
    internal void Build(Camera camera, int cameraIndex, in Frustum frustum, ReadOnlySpan<RendererSlot> slots, List<Canvas> canvases)
    {
        Begin(camera);
        bool useMask = cameraIndex is >= 0 and < 63;
        ulong bit = useMask ? 1UL << cameraIndex : 0UL;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            // A visibility callback may have disabled or destroyed renderers the pass found drawable.
            var r = slot.Renderer;
            if (!slot.Drawable || slot.Removed || !EngineObject.IsAlive(r) || !r!.IsActiveAndEnabled) continue;
            if (useMask)
            {
                if ((slot.CameraMask & bit) == 0) continue;
            }
            else if (!camera.DrawsLayer(r.SceneObject.Layer) || !frustum.Intersects(in slot.Bounds)) continue;
            AddRenderer(in slot);
        }
        Finish(canvases);
    }

    /// <summary>Empties the list for a new build for <paramref name="camera"/>.</summary>
    internal void Begin(Camera camera)
    {
        Camera = camera;
        _count = _batchCount = 0;
        _stageVertexCount = _stageIndexCount = 0;
        _worldCount = 0;
        _cameraPosition = camera.Transform.Position;
        _cameraForward = camera.Forward;
    }

    /// <summary>Adds the draws of a renderer the camera sees (between <see cref="Begin"/> and <see cref="Finish"/>).</summary>
    internal void AddRenderer(in RendererSlot slot)
    {
        // Sprites are most of a scene: their draw is added from the slot, without a virtual call.
        if (slot.IsSprite) SpriteRenderer.AddSpriteDraw(this, in slot);
        else slot.Renderer!.AddDraws(this, Camera!);
    }

    /// <summary>Adds the camera's canvases, then sorts, lays out and batches what was added.</summary>
    internal void Finish(List<Canvas> canvases)
    {
        for (int i = 0; i < canvases.Count; i++) AddCanvas(canvases[i]);
        SortAndLay();
        MakeBatches();
    }

    /// <summary>The local-to-world matrix of a mesh item of this list.</summary>
    public ref readonly Matrix4x4 WorldOf(in DrawItem item)
    {
        if (item.Kind != DrawKind.Mesh || (uint)item.WorldIndex >= (uint)_worldCount)
            throw new ArgumentException("Only this list's mesh items have a world matrix.", nameof(item));
        return ref _worlds[item.WorldIndex];
    }

    /// <summary>Keeps a mesh renderer's matrix for its items this frame; they carry the index returned.</summary>
    internal int AddWorld(in Matrix4x4 world)
    {
        Grow(ref _worlds, _worldCount + 1);
        _worlds[_worldCount] = world;
        return _worldCount++;
    }

    /// <summary>The distance of a world point in front of the camera.</summary>
    internal float DistanceOf(Vector3 world) => Vector3.Dot(world - _cameraPosition, _cameraForward);

    /// <summary>Room for an item's CPU-built geometry; indices count from the item's first vertex.</summary>
    internal void Reserve(int vertices, int indices, out Span<WorldVertex> vertexSpan, out Span<int> indexSpan, out int firstVertex, out int firstIndex)
    {
        Grow(ref _stage, _stageVertexCount + vertices);
        Grow(ref _stageIndices, _stageIndexCount + indices);
        firstVertex = _stageVertexCount;
        firstIndex = _stageIndexCount;
        vertexSpan = _stage.AsSpan(firstVertex, vertices);
        indexSpan = _stageIndices.AsSpan(firstIndex, indices);
        _stageVertexCount += vertices;
        _stageIndexCount += indices;
    }

    /// <summary>Takes back the tail of the last reservation that was not used.</summary>
    internal void Unreserve(int vertices, int indices)
    {
        _stageVertexCount -= vertices;
        _stageIndexCount -= indices;
    }

    /// <summary>Adds a cleared item (its sequence set) for the caller to write in place: an item is large, and a sprite frame adds thousands.</summary>
    internal ref DrawItem AddSlot()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var added = ref _items[_count];
        added = default;
        added.Sequence = _count;
        _count++;
        return ref added;
    }

    internal void Add(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var added = ref _items[_count];
        added = item;
        added.Sequence = _count;
        _count++;
    }

    private void AddCanvas(Canvas canvas)
    {
        if (canvas.Batches.Count == 0) return;
        var firstMaterial = canvas.Batches[0].Material;
        var root = canvas.RootCanvas;
        float distance = root.RenderMode == RenderMode.ScreenSpaceCamera ? root.PlaneDistance : DistanceOf(canvas.Transform.Position);
        int vertices = 0;
        for (int k = 0; k < canvas.Batches.Count; k++) vertices += canvas.Batches[k].Vertices.Count;
        Add(new DrawItem
        {
            Kind = DrawKind.Canvas,
            Canvas = canvas,
            Material = firstMaterial,
            Texture = canvas.Batches[0].Texture,
            Queue = RenderQueue.Transparent,
            SortingLayerValue = SortingLayer.GetLayerValueFromID(canvas.SortingLayerID),
            SortingOrder = canvas.SortingOrder,
            Distance = distance,
            VertexCount = vertices,
        });
    }

    // Items are large: sort small keys (with the item's index as the last tie-break), then move each item once, laying
    // its geometry out as it lands, so the items are read once after sorting.
    private void SortAndLay()
    {
        Grow(ref _keys, _count);
        Grow(ref _sorted, _count);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var item = ref _items[i];
            _keys[i] = SortKey.Of(in item, i);
        }
        var keys = _keys.AsSpan(0, _count);
        if (!IsSorted(keys) && !TryLastOrder(keys)) keys.Sort();
        Grow(ref _lastOrder, _count);
        Grow(ref _vertices, _stageVertexCount);
        Grow(ref _indices, _stageIndexCount);
        _vertexCount = _indexCount = 0;
        for (int i = 0; i < _count; i++)
        {
            int index = keys[i].Index;
            _lastOrder[i] = index;
            ref var item = ref _sorted[i];
            item = _items[index];
            if (item.Kind is DrawKind.Sprite or DrawKind.Line) Lay(ref item);
        }
        _lastCount = _count;
        (_items, _sorted) = (_sorted, _items);
    }

    // A steady scene adds the same items in the same order every frame: last frame's order usually still holds,
    // or nearly (a few sprites crossed), and putting the few right by insertion costs little more than a pass.
    private bool TryLastOrder(Span<SortKey> keys)
    {
        if (_lastCount != keys.Length) return false;
        Grow(ref _keyScratch, keys.Length);
        var reordered = _keyScratch.AsSpan(0, keys.Length);
        for (int i = 0; i < keys.Length; i++) reordered[i] = keys[_lastOrder[i]];
        if (!InsertionSort(reordered, budget: keys.Length)) return false;
        reordered.CopyTo(keys);
        return true;
    }

    /// <summary>Sorts by insertion while the moves stay within <paramref name="budget"/>; false (order left partial) once they would not.</summary>
    internal static bool InsertionSort(Span<SortKey> keys, int budget)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i - 1].CompareTo(keys[i]) <= 0) continue;
            var key = keys[i];
            int j = i - 1;
            do
            {
                if (--budget < 0) return false;
                keys[j + 1] = keys[j];
                j--;
            } while (j >= 0 && keys[j].CompareTo(key) > 0);
            keys[j + 1] = key;
        }
        return true;
    }

    private static bool IsSorted(ReadOnlySpan<SortKey> keys)
    {
        for (int i = 1; i < keys.Length; i++)
            if (keys[i - 1].CompareTo(keys[i]) > 0) return false;
        return true;
    }

    /// <summary>An item's place in the order packed into three unsigned words, compared in turn.</summary>
    /// <remarks>
    /// Transparent: the pass bit, sorting layer and order; then far before near and the queue; then the material and
    /// the item's index. Opaque: the queue; then near before far and the queue; then the material and the index.
    /// Signed values are offset so unsigned order is their order; distances use their IEEE bits made monotonic.
    /// </remarks>
    internal readonly struct SortKey : IComparable<SortKey>
    {
        private readonly ulong _a, _b, _c;

        private SortKey(ulong a, ulong b, ulong c) { _a = a; _b = b; _c = c; }

        public int Index => (int)(uint)_c;

        public static SortKey Of(in DrawItem item, int index)
        {
            uint queue = (uint)item.Queue ^ 0x8000_0000u;
            ulong a;
            float distance;
            if (item.IsTransparent)
            {
                a = (1UL << 63) | ((ulong)(uint)(item.SortingLayerValue + 32768) << 32) | ((uint)item.SortingOrder ^ 0x8000_0000u);
                distance = -item.Distance;
            }
            else
            {
                a = queue;
                distance = item.Distance;
            }
            ulong b = ((ulong)Monotonic(distance) << 32) | queue;
            ulong c = ((ulong)((uint)item.Material.InstanceId ^ 0x8000_0000u) << 32) | (uint)index;
            return new SortKey(a, b, c);
        }

        // Float bits ordered as unsigned numbers: negatives flipped whole, positives with the sign bit set; -0 is 0.
        private static uint Monotonic(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f + 0f);
            return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        }

        public int CompareTo(SortKey o)
        {
            if (_a != o._a) return _a < o._a ? -1 : 1;
            if (_b != o._b) return _b < o._b ? -1 : 1;
            return _c.CompareTo(o._c);
        }
    }

    /// <summary>Copies an item's geometry after the last one laid out, so consecutive items of a merged batch are one vertex range.</summary>
    private void Lay(ref DrawItem item)
    {
        var from = _stageIndices.AsSpan(item.FirstIndex, item.IndexCount);
        var to = _indices.AsSpan(_indexCount, item.IndexCount);
        if (item.VertexCount == 4)
        {
            // Most items are quads: four copies beat a general copy's call.
            var quad = _stage.AsSpan(item.FirstVertex, 4);
            var into = _vertices.AsSpan(_vertexCount, 4);
            into[0] = quad[0]; into[1] = quad[1]; into[2] = quad[2]; into[3] = quad[3];
        }
        else _stage.AsSpan(item.FirstVertex, item.VertexCount).CopyTo(_vertices.AsSpan(_vertexCount));
        for (int k = 0; k < from.Length; k++) to[k] = from[k] + _vertexCount;
        item.FirstVertex = _vertexCount;
        item.FirstIndex = _indexCount;
        _vertexCount += item.VertexCount;
        _indexCount += item.IndexCount;
    }

    private void MakeBatches()
    {
        int draws = 0, vertices = 0, instanced = 0;
        for (int i = 0; i < _count;)
        {
            ref var first = ref _items[i];
            int end = i + 1;
            int batchVertices = first.Kind == DrawKind.Mesh && EngineObject.IsAlive(first.Mesh) ? first.Mesh!.VertexCount : first.VertexCount;
            bool isInstanced = false;
            int calls = 1;
            switch (first.Kind)
            {
                case DrawKind.Sprite or DrawKind.Line:
                    // Merging stops before a batch outgrows one draw, which would leave the whole batch undrawn.
                    while (end < _count && MergesWith(in first, in _items[end]) && batchVertices + _items[end].VertexCount <= MaxBatchVertices)
                    {
                        batchVertices += _items[end].VertexCount;
                        end++;
                    }
                    break;
                case DrawKind.Mesh:
                    if (RenderDevice.SupportsInstancing && first.Material.EnableInstancing && BlockFitsInstancing(in first))
                    {
                        while (end < _count && InstancesWith(in first, in _items[end]))
                        {
                            batchVertices += first.Mesh!.VertexCount;
                            end++;
                        }
                        isInstanced = true;
                    }
                    break;
                case DrawKind.Canvas:
                    calls = first.Canvas!.Batches.Count;
                    break;
            }
            if (isInstanced) instanced++;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batchCount * 2);
            _batches[_batchCount++] = new DrawBatch(i, end - i, isInstanced, calls, batchVertices);
            draws += calls;
            vertices += batchVertices;
            i = end;
        }
        Statistics = new RenderStatistics(draws, _batchCount, vertices, _count, instanced);
    }

    private static bool MergesWith(in DrawItem a, in DrawItem b)
        => b.Kind is DrawKind.Sprite or DrawKind.Line && !a.HasBlock && !b.HasBlock
           && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Texture, b.Texture);

    private static bool InstancesWith(in DrawItem a, in DrawItem b)
        => b.Kind == DrawKind.Mesh && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Mesh, b.Mesh)
           && a.SubMesh == b.SubMesh && ReferenceEquals(a.Texture, b.Texture) && BlockFitsInstancing(in b);

    /// <summary>Whether every block value of the item's renderer travels per instance in the shader.</summary>
    private static bool BlockFitsInstancing(in DrawItem item)
    {
        if (!item.HasBlock) return true;
        var block = item.Renderer!.Block;
        var shader = item.Material.Shader;
        for (int i = 0; i < block.Count; i++)
            if (shader.FindProperty(block.PropertyIdAt(i)) is not { PerInstance: true }) return false;
        return true;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
