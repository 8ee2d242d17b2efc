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
/// up before the next pass (or once half the slots are empty), so disabling is cheap and the order holds. Slots are not
/// closed up while a pass walks them; renderers enabled meanwhile are added at the end and wait for the next frame.
/// </remarks>
internal static class RendererSlots
{
    private static RendererSlot[] _slots = new RendererSlot[64];
    private static int _count, _empty;
    private static bool _walking;

    /// <summary>The slots in use and the empty ones among them (the array may be replaced when a renderer is added).</summary>
    public static Span<RendererSlot> All => _slots.AsSpan(0, _count);

    /// <summary>The slot at <paramref name="index"/> of <see cref="All"/>, read again after anything that may add a renderer.</summary>
    public static ref RendererSlot At(int index) => ref _slots[index];

    public static int Count => _count;

    internal static void Add(Renderer renderer)
    {
        if (!_walking && _empty > 16 && _empty > _count / 2) Close();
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
        _slots[slot] = default;
        renderer.FrameSlot = -1;
        _empty++;
    }

    /// <summary>Marks the renderer's kept draw as out of date (a no-op while it is disabled).</summary>
    internal static void MarkStale(Renderer renderer)
    {
        int slot = renderer.FrameSlot;
        if ((uint)slot < (uint)_count) _slots[slot].Stale = true;
    }

    /// <summary>Closes up the empty slots and marks the start of a pass (slots stay put until <see cref="EndWalk"/>).</summary>
    internal static void BeginWalk()
    {
        if (_empty > 0) Close();
        _walking = true;
    }

    internal static void EndWalk() => _walking = false;

    private static void Close()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var renderer = _slots[i].Renderer;
            if (renderer is null) continue;
            if (kept != i)
            {
                _slots[kept] = _slots[i];
                renderer.FrameSlot = kept;
            }
            kept++;
        }
        Array.Clear(_slots, kept, _count - kept);
        _count = kept;
        _empty = 0;
    }
}
