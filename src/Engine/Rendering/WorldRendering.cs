using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Builds a frame's draw lists: one per enabled camera in depth order, and the overlay canvases drawn after them all.</summary>
/// <remarks>
/// <see cref="Prepare"/> first decides each enabled renderer's visibility (it can draw, and some camera that draws
/// its layer sees its bounds) and raises the visibility callbacks of those that changed, before anything is drawn;
/// then it builds every camera's list. Camera canvases join their camera's list; world canvases join every camera
/// that draws their layer; overlay canvases (and camera canvases without a camera) are drawn last, in canvas order.
/// Headless: the desktop host submits the lists, tests read them.
/// </remarks>
public sealed class WorldRendering
{
    private readonly List<Camera> _cameras = new();
    private readonly List<WorldDrawList> _lists = new();
    private readonly List<Canvas> _overlay = new();
    private readonly List<Canvas> _canvasScratch = new();
    private Frustum[] _frusta = new Frustum[4];
    private Frustum[] _frustaBefore = new Frustum[4];
    private readonly List<Camera> _camerasBefore = new();

    /// <summary>The cameras of the last <see cref="Prepare"/>, in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The draw list of <see cref="Cameras"/>[<paramref name="index"/>].</summary>
    public WorldDrawList ListOf(int index) => (uint)index < (uint)_cameras.Count ? _lists[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Canvases drawn over everything after the cameras, in order.</summary>
    public IReadOnlyList<Canvas> OverlayCanvases => _overlay;

    /// <summary>The counts of all camera lists of the last <see cref="Prepare"/> (overlay canvases not included).</summary>
    public RenderStatistics Statistics { get; private set; }

    /// <summary>Decides visibility (raising the callbacks) and builds the lists for this frame.</summary>
    public void Prepare()
    {
        Camera.GetAllByDepth(_cameras);
        FillFrusta();
        while (_lists.Count < _cameras.Count) _lists.Add(new WorldDrawList());
        // The first 63 cameras' lists take each renderer as the pass finds it visible, while it is at hand. That holds
        // while no visibility callback ran: one that did may have changed renderers or cameras, and then every list is
        // built again from what the pass left.
        int early = Math.Min(_cameras.Count, 63);
        for (int k = 0; k < early; k++) _lists[k].Begin(_cameras[k]);
        bool callbacksRan = false;
        RendererSlots.BeginWalk();
        try
        {
            // Renderers enabled by a callback are added after these and wait for the next frame.
            int count = RendererSlots.Count;
            for (int i = 0; i < count; i++)
            {
                // A callback may have added renderers, and the slots may have moved to a larger array: each is read afresh.
                ref var slot = ref RendererSlots.At(i);
                // Sprites' transforms lie scattered over the heap (as do other renderers): ask for the ones a few places
                // ahead while this one is worked on.
                if (i + PrefetchDistance < count)
                {
                    ref readonly var ahead = ref RendererSlots.At(i + PrefetchDistance);
                    if (ahead.IsSprite) Prefetch(ahead.Transform, TransformLines);
                    else Prefetch(ahead.Renderer, RendererLines);
                }
                var r = slot.Renderer;
                if (r is null || slot.Removed) continue;
                bool drawable;
                if (slot.IsSprite) drawable = SpriteRenderer.PrepareSlot(ref slot);
                else
                {
                    drawable = r.CheckDrawable();
                    slot.Bounds = r.FrameBounds = drawable ? r.Bounds : default;
                }
                // Every camera is tested here once; the lists read the answers from the mask instead of testing again.
                ulong mask = 0;
                if (drawable)
                {
                    // A camera that draws every layer needs no renderer's layer: it is read only for one that does not.
                    int layer = -1;
                    for (int k = 0; k < _cameras.Count; k++)
                    {
                        var camera = _cameras[k];
                        if (!camera.IsActiveAndEnabled) continue;
                        if (camera.CullingMask != -1)
                        {
                            if (layer < 0) layer = r.SceneObject.Layer;
                            if (!camera.DrawsLayer(layer)) continue;
                        }
                        if (_frusta[k].Intersects(in slot.Bounds))
                        {
                            // Bit 63 stands for every camera from the 64th on: those lists test for themselves.
                            if (k < 63) mask |= 1UL << k;
                            else { mask |= 1UL << 63; break; }
                        }
                    }
                }
                bool visible = mask != 0;
                slot.CameraMask = mask;
                slot.Drawable = drawable && visible;
                if (slot.Visible != visible)
                {
                    slot.Visible = visible;
                    // The callbacks may disable renderers or enable others: the slot is not used after them.
                    r.SetVisible(visible);
                    callbacksRan = true;
                    continue;
                }
                if (!drawable || !visible || callbacksRan) continue;
                for (ulong bits = mask & ~(1UL << 63); bits != 0; bits &= bits - 1)
                    _lists[BitOperations.TrailingZeroCount(bits)].AddRenderer(in slot);
            }
        }
        finally { RendererSlots.EndWalk(); }
        _camerasBefore.Clear();
        _camerasBefore.AddRange(_cameras);
        Grow(ref _frustaBefore, _cameras.Count);
        Array.Copy(_frusta, _frustaBefore, _cameras.Count);
        Camera.GetAllByDepth(_cameras);
        FillFrusta();
        // The masks hold only while the callbacks left the cameras, their order and their views as they were.
        bool masksHold = _cameras.Count == _camerasBefore.Count;
        for (int k = 0; masksHold && k < _cameras.Count; k++)
            masksHold = ReferenceEquals(_cameras[k], _camerasBefore[k]) && _frusta[k].SameAs(in _frustaBefore[k]);

        IReadOnlyList<Canvas> order = EngineContext.Current is null ? Array.Empty<Canvas>() : Canvas.DrawOrder;
        _overlay.Clear();
        for (int k = 0; k < order.Count; k++)
        {
            var canvas = order[k];
            var root = canvas.RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is null))
                _overlay.Add(canvas);
        }

        while (_lists.Count < _cameras.Count) _lists.Add(new WorldDrawList());
        bool built = masksHold && !callbacksRan;
        // Callbacks may have changed or moved sprites the pass had placed: the lists built again take them as they are now.
        if (callbacksRan)
            foreach (ref var slot in RendererSlots.All)
                if (slot.IsSprite && slot.Drawable && !slot.Removed) slot.Drawable = SpriteRenderer.PrepareSlot(ref slot);
        var total = default(RenderStatistics);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            _canvasScratch.Clear();
            for (int k = 0; k < order.Count; k++)
            {
                var canvas = order[k];
                var root = canvas.RootCanvas;
                if (root.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(root.WorldCamera, camera)) _canvasScratch.Add(canvas);
                else if (root.RenderMode == RenderMode.WorldSpace && camera.DrawsLayer(canvas.SceneObject.Layer)) _canvasScratch.Add(canvas);
            }
            if (built && i < early) _lists[i].Finish(_canvasScratch);
            else _lists[i].Build(camera, masksHold ? i : -1, in _frusta[i], RendererSlots.All, _canvasScratch);
            total += _lists[i].Statistics;
        }
        Statistics = total;
    }

    private const int PrefetchDistance = 16, RendererLines = 6, TransformLines = 3;

    /// <summary>Asks the processor to start loading the first <paramref name="lines"/> cache lines of an object; nothing where it cannot.</summary>
    /// <remarks>A hint only: an address the collector has since moved costs a wasted load, never a fault.</remarks>
    private static unsafe void Prefetch(object? obj, int lines)
    {
        if (!Sse.IsSupported || obj is null) return;
        byte* at = *(byte**)Unsafe.AsPointer(ref obj);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(at + k * 64);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    // One view-projection per camera and frame: renderers are tested against its planes.
    private void FillFrusta()
    {
        if (_frusta.Length < _cameras.Count) _frusta = new Frustum[_cameras.Count * 2];
        for (int i = 0; i < _cameras.Count; i++) _frusta[i] = _cameras[i].Frustum;
    }
}
