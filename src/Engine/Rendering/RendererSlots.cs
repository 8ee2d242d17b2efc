using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a frame keeps of one enabled renderer, side by side with the others in <see cref="RendererSlots"/>.</summary>
/// <remarks>
/// Every renderer has its visibility here (bounds, the cameras that see it, whether it draws). A simple sprite keeps its
/// whole draw here as well: its quad placed by its transform, its material, texture and sort keys, taken from the
/// renderer when one of its settings changed (<see cref="Stale"/>), so a frame of sprites that only move reads these
/// and their transforms, not the renderer objects.
/// </remarks>
internal struct RendererSlot
{
    /// <summary>The renderer; null for a slot left by a renderer disabled since the slots were last closed up.</summary>
    public Renderer? Renderer;
    /// <summary>The renderer was disabled while a pass walked the slots: it keeps its place until the pass is over.</summary>
    public bool Removed;
    /// <summary>The sprite renderer's transform (null for other kinds).</summary>
    public Transform? Transform;
    public Sprite? Sprite;
    public Material? Material;
    public Texture? Texture;
    /// <summary>The world box of the last visibility pass.</summary>
    public Bounds Bounds;
    /// <summary>Bit k for the pass's camera k (the first 63) that sees the renderer; bit 63 for any camera after those.</summary>
    public ulong CameraMask;
    // A simple sprite's quad: where its axes and origin are, its local corners, uvs and colour.
    public Vector3 Origin, AxisX, AxisY;
    public Vector4 Uv;
    public float X0, Y0, X1, Y1;
    public Color32 Colour;
    public int TransformVersion;
    public int SortingLayerId, SortingOrder;
    public bool IsSprite;
    /// <summary>A setting changed since the sprite's draw was taken from the renderer.</summary>
    public bool Stale;
    /// <summary>The sprite draws the quad kept here (false: it draws through the renderer, as a sliced sprite does).</summary>
    public bool IsSimple;
    /// <summary>The kept quad has an area (a sprite squashed to nothing, or placed where no number is, draws nothing).</summary>
    public bool HasArea;
    public bool HasBlock;
    /// <summary>Whether the last pass found it drawable and seen by some camera.</summary>
    public bool Drawable;
    /// <summary>The visibility last reported to the renderer.</summary>
    public bool Visible;
}

/// <summary>The enabled renderers in the order they were enabled, each with its <see cref="RendererSlot"/>, in one array.</summary>
/// <remarks>
/// The renderer objects lie scattered over the heap, and a frame's visibility pass over thousands of them waited mostly
/// on memory; walking one array in order lets the processor stream it. A disabled renderer leaves an empty slot, closed
/// up before the next pass (or once half the slots are empty), so disabling is cheap and the order holds. While a pass
/// walks the slots they stay put: a renderer disabled then keeps its slot, marked removed, and takes it back if it is
/// enabled again in the same pass (as a visibility callback may do); renderers enabled for the first time are added at
/// the end and wait for the next frame.
/// </remarks>
internal static class RendererSlots
{
    private static RendererSlot[] _slots = new RendererSlot[64];
    private static int _count, _empty, _walks;

    /// <summary>The slots in use and the empty ones among them (the array may be replaced when a renderer is added).</summary>
    public static Span<RendererSlot> All => _slots.AsSpan(0, _count);

    /// <summary>The slot at <paramref name="index"/> of <see cref="All"/>, read again after anything that may add a renderer.</summary>
    public static ref RendererSlot At(int index) => ref _slots[index];

    public static int Count => _count;

    internal static void Add(Renderer renderer)
    {
        // A renderer disabled earlier in this pass takes its slot back, seen as not yet visible (its disabling said so).
        int left = -renderer.FrameSlot - 2;
        if (_walks > 0 && (uint)left < (uint)_count && _slots[left].Removed && ReferenceEquals(_slots[left].Renderer, renderer))
        {
            ref var back = ref _slots[left];
            back.Removed = false;
            back.Visible = false;
            back.Stale = true;
            renderer.FrameSlot = left;
            _empty--;
            return;
        }
        if (_walks == 0 && _empty > 16 && _empty > _count / 2) Close();
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        bool sprite = renderer is SpriteRenderer;
        _slots[_count] = new RendererSlot
        {
            Renderer = renderer,
            IsSprite = sprite,
            Transform = sprite ? renderer.Transform : null,
            Stale = true,
        };
        renderer.FrameSlot = _count++;
    }

    internal static void Remove(Renderer renderer)
    {
        int slot = renderer.FrameSlot;
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_slots[slot].Renderer, renderer)) return;
        _empty++;
        if (_walks > 0)
        {
            // Kept in place until the pass is over: where it was is remembered, in case it is enabled again meanwhile.
            _slots[slot].Removed = true;
            renderer.FrameSlot = -slot - 2;
            return;
        }
        _slots[slot] = default;
        renderer.FrameSlot = -1;
    }

    /// <summary>Marks the renderer's kept draw as out of date (a no-op while it is disabled).</summary>
    internal static void MarkStale(Renderer renderer)
    {
        int slot = renderer.FrameSlot;
        if ((uint)slot < (uint)_count) _slots[slot].Stale = true;
    }

    /// <summary>Closes up the empty slots (unless a pass is already walking them) and marks the start of a pass; slots stay put until <see cref="EndWalk"/>.</summary>
    internal static void BeginWalk()
    {
        if (_walks == 0 && _empty > 0) Close();
        _walks++;
    }

    internal static void EndWalk() => _walks--;

    private static void Close()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            var renderer = slot.Renderer;
            if (renderer is null) continue;
            if (slot.Removed)
            {
                if (renderer.FrameSlot == -i - 2) renderer.FrameSlot = -1;
                continue;
            }
            if (kept != i)
            {
                _slots[kept] = slot;
                renderer.FrameSlot = kept;
            }
            kept++;
        }
        Array.Clear(_slots, kept, _count - kept);
        _count = kept;
        _empty = 0;
    }
}
