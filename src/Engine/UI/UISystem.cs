/*
 * Turns the canvases and graphics that register here into per-canvas draw batches and drives
 * pointer events, all through two frame hooks. Change notifications mostly just set dirty flags or
 * fill the layout and graphic queues; the before-render hook then places root canvases, runs
 * layout, rebuilds queued graphics and finally batches. That order matters because each stage
 * reads what the previous one wrote. Sorting has its own flag and a cached list, shared by
 * batching and draw-index queries. One instance serves one engine context and is replaced when the
 * context differs.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The interface system of the running engine: canvases, rebuild queues, batching and pointer dispatch.</summary>
/// <remarks>
/// Made on first use for the running engine context. It adds two frame hooks:
/// <see cref="FramePhase.Input"/>: pointer dispatch, right after input polling and before Start and Update;
/// <see cref="FramePhase.BeforeRender"/>: screen canvases placed, the earlier and the later before-render hooks,
/// the layout rebuild, the graphic rebuild, then the batches of every canvas that changed.
/// </remarks>
internal sealed class UISystem
{
    private static UISystem? _current;
    /// <summary>
    /// The hooks are static while the system is per context, so a subscription is not tied to one
    /// instance.
    /// </summary>
    internal static readonly BeforeRenderHook EarlyHook = new();
    internal static readonly BeforeRenderHook LateHook = new();
    internal static readonly BeforeRenderHook DispatchHook = new();

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Graphic> _graphicQueue = new();
    /// <summary>
    /// Cached draw order, valid only while the sorted flag is false; read it through
    /// SortedCanvases.
    /// </summary>
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Both flags start true so that the first frame sorts and batches even if nothing has reported
    /// a change.
    /// </summary>
    private bool _sortedDirty = true;
    private bool _batchesDirty = true;
    /// <summary>
    /// Only ever counts up, so a canvas removed and added again gets a higher number and moves
    /// behind its equals in the tie-break.
    /// </summary>
    private int _canvasSerial;
    private readonly Dictionary<Canvas, int> _canvasSerials = new();

    static UISystem()
    {
        EngineContext.ShutDown += () => _current = null;
    }

    private UISystem(EngineContext context)
    {
        _context = context;
        context.Frame.AddHook(FramePhase.Input, DispatchPointers, "UI pointer dispatch");
        context.Frame.AddHook(FramePhase.BeforeRender, BeforeRender, "UI before render");
    }

    /// <summary>The interface system of the running engine, made on first use.</summary>
    public static UISystem Current
    {
        get
        {
            var context = EngineContext.Require();
            // Compares the context by reference, so an instance left from an earlier context is
            // never reused; building the new one registers its hooks on the new context's frame.
            if (_current is null || !ReferenceEquals(_current._context, context)) _current = new UISystem(context);
            return _current;
        }
    }

    /// <summary>The interface system when one is running, without making one.</summary>
    public static UISystem? IfRunning
    {
        get
        {
            var context = EngineContext.Current;
            // Null unless the instance belongs to the current context, which lets the static
            // notifications below return early without creating a system.
            return _current is not null && context is not null && ReferenceEquals(_current._context, context) ? _current : null;
        }
    }

    public LayoutRebuilder.Queue Layout { get; } = new();

    public bool IsRebuildingLayout { get; private set; }

    public bool IsRebuildingGraphics { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<Graphic> Graphics => _graphics;

    public void AddCanvas(Canvas c)
    {
        // A repeated add returns before the serial is touched, so the canvas keeps its place among
        // equals.
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _canvasSerials[c] = ++_canvasSerial;
        MarkAllCanvasesDirty();
    }

    public void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _canvasSerials.Remove(c);
        // Begin is also how a refill starts in BuildBatches; here nothing follows it, so no
        // batches are added for the removed canvas.
        c.BatchData.Begin();
        MarkAllCanvasesDirty();
    }

    public void AddGraphic(Graphic g)
    {
        if (!_graphics.Contains(g)) _graphics.Add(g);
        _batchesDirty = true;
    }

    public void RemoveGraphic(Graphic g)
    {
        _graphics.Remove(g);
        _batchesDirty = true;
    }

    public void QueueGraphic(Graphic g)
    {
        // Set before the early return, so even a graphic already in the queue causes batching. The
        // flag on the graphic keeps duplicates out without searching the queue.
        _batchesDirty = true;
        if (g.QueuedForRebuild) return;
        g.QueuedForRebuild = true;
        _graphicQueue.Add(g);
    }

    public void MarkAllCanvasesDirty()
    {
        _batchesDirty = true;
        _sortedDirty = true;
    }

    // ---- change notifications from transforms, groups and canvases ----

    public static void MarkCanvasOf(SceneObject obj)
    {
        var ui = IfRunning;
        // One flag covers all canvases, so the object does not narrow down what is batched again.
        if (ui is not null) ui._batchesDirty = true;
    }

    public static void NotifyDimensionsChanged(RectTransform rt)
    {
        var ui = IfRunning;
        if (ui is null) return;
        ui._batchesDirty = true;
        // Iterates over a snapshot because a callback may add or remove components. The active
        // check runs just before each call, so a component disabled by an earlier callback is
        // skipped.
        foreach (var c in rt.SceneObject.Components.ToArray())
            if (c is UIComponent u && u.IsActiveAndEnabled) u.Invoke(static x => ((UIComponent)x).OnRectDimensionsChanged());
    }

    public static void NotifyRectChanged(RectTransform rt, RectChange change)
    {
        var ui = IfRunning;
        if (ui is null) return;
        ui._batchesDirty = true;
        if (change == RectChange.Children)
        {
            foreach (var c in rt.SceneObject.Components.ToArray())
                if (c is UIComponent u && u.IsActiveAndEnabled) u.Invoke(static x => ((UIComponent)x).OnTransformChildrenChanged());
            return;
        }
        // Any other kind of change needs new batches only; a new parent can also alter which
        // canvas sorts an object, hence the sort flag and the walk over the whole subtree.
        if (change != RectChange.Parent) return;
        ui._sortedDirty = true;
        ForEachInTree(rt.SceneObject, static u =>
        {
            u.OnTransformParentChanged();
            u.OnCanvasHierarchyChanged();
        });
    }

    public static void NotifyCanvasGroupChanged(SceneObject root)
    {
        var ui = IfRunning;
        if (ui is null) return;
        ui._batchesDirty = true;
        ForEachInTree(root, static u => u.OnCanvasGroupChanged());
    }

    public static void NotifyCanvasHierarchyChanged(SceneObject root)
    {
        var ui = IfRunning;
        if (ui is null) return;
        ui.MarkAllCanvasesDirty();
        ForEachInTree(root, static u => u.OnCanvasHierarchyChanged());
    }

    private static void ForEachInTree(SceneObject root, Action<UIComponent> call)
    {
        // The search already leaves out inactive objects, but callbacks run during the loop can
        // disable later entries, so each is checked again.
        foreach (var u in root.GetComponentsInChildren<UIComponent>(includeInactive: false))
            if (u.IsActiveAndEnabled) u.Invoke(b => call((UIComponent)b));
    }

    // ---- the frame ----

    private void DispatchPointers()
    {
        DispatchHook.Run();
        // Canvases are placed before the event system runs, so pointer processing works with this
        // frame's placement.
        PlaceCanvases();
        var es = EventSystem.Current;
        if (es is not null) es.Process();
    }

    private void BeforeRender()
    {
        // Placed again because code running since the input phase may have changed the screen
        // setup or the canvases.
        PlaceCanvases();
        // Texts ask for their glyphs first, so an atlas that grows now is rebuilt before anyone prepares to render.
        FontUpdateTrackers.Classic.RequestGlyphs();
        FontUpdateTrackers.Sdf.RequestGlyphs();
        // Both hooks run ahead of the rebuild, so whatever they queue is still handled in this
        // frame.
        EarlyHook.Run();
        LateHook.Run();
        RebuildAndBatch();
    }

    /// <summary>Layout rebuild, graphic rebuild, then batches for canvases that changed.</summary>
    public void RebuildAndBatch()
    {
        IsRebuildingLayout = true;
        // The finally clears the flag even when layout throws; the exception then leaves this
        // method, and graphics and batches are not processed.
        try { Layout.Run(); }
        finally { IsRebuildingLayout = false; }

        IsRebuildingGraphics = true;
        try
        {
            // Graphics queued while rebuilding (an effect marking its graphic again) wait for the next frame.
            var batch = _graphicQueue.ToArray();
            _graphicQueue.Clear();
            foreach (var g in batch)
            {
                // Caught per graphic, so one failing rebuild is logged and the rest of the
                // snapshot still runs.
                try { g.Rebuild(); }
                catch (Exception e) { Log.Exception(e); }
            }
            // A text that met a new glyph here may have grown its font's atlas: that font's texts are made again now.
            FontUpdateTrackers.Classic.RebuildTextsOfGrownFonts();
            FontUpdateTrackers.Sdf.RebuildTextsOfGrownFonts();
        }
        finally { IsRebuildingGraphics = false; }

        if (_batchesDirty)
        {
            // Cleared before building, so a mark raised while batches are being built survives to
            // the next frame.
            _batchesDirty = false;
            var sorted = SortedCanvases();
            // Canvases outside the sorted list, such as disabled ones or those drawn within
            // another canvas, must not keep batches from an earlier frame.
            foreach (var canvas in _canvases)
                if (!sorted.Contains(canvas)) canvas.BatchData.Begin();
            foreach (var canvas in sorted) BuildBatches(canvas);
        }
    }

    private void PlaceCanvases()
    {
        foreach (var c in _canvases.ToArray())
            if (IsAlive(c) && c.IsRootCanvas) c.Place();
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    /// <summary>Canvases that sort on their own, first drawn first: world and camera canvases by camera depth, then overlays; each by sorting order, then enable order.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        // Returns the live cached list, which the next sort clears and refills; callers should not
        // hold on to it.
        if (!_sortedDirty) return _sorted;
        _sortedDirty = false;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (IsAlive(c) && c.IsActiveAndEnabled && ReferenceEquals(c.SortingCanvas, c)) _sorted.Add(c);
        _sorted.Sort(CompareDrawOrder);
        return _sorted;
    }

    private int CompareDrawOrder(Canvas a, Canvas b)
    {
        var ka = SortKey(a);
        var kb = SortKey(b);
        // Keys are compared in strict priority. An overlay with order -5 still draws after a
        // camera canvas with order 100, because 1 against 0 in the first key settles it.
        int r = ka.Overlay.CompareTo(kb.Overlay);
        if (r == 0) r = ka.CameraDepth.CompareTo(kb.CameraDepth);
        if (r == 0) r = ka.Order.CompareTo(kb.Order);
        // List.Sort is not stable, so without this last key canvases with equal keys could swap
        // places between sorts.
        if (r == 0) r = _canvasSerials.GetValueOrDefault(a).CompareTo(_canvasSerials.GetValueOrDefault(b));
        return r;
    }

    private static (int Overlay, float CameraDepth, int Order) SortKey(Canvas c)
    {
        var root = c.RootCanvas;
        var camera = root.WorldCamera;
        // A camera-mode canvas with no camera is sorted as an overlay.
        bool overlay = root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && camera is null);
        // Mode and camera come from the root, the order from the canvas itself. Depth is 0 for
        // overlays, so only order and serial separate them.
        return (overlay ? 1 : 0, overlay || camera is null ? 0f : camera.Depth, c.SortingOrder);
    }

    /// <summary>The position of a sorting canvas in the drawing order (higher is on top), or -1.</summary>
    public int DrawIndexOf(Canvas sortingCanvas)
    {
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], sortingCanvas)) return i;
        return -1;
    }

    // ---- batching ----

    private readonly struct Walk(float alpha, bool hasClip, Rect clip)
    {
        /// <summary>
        /// Product of the canvas-group alphas met so far. The struct is passed by value, so a
        /// branch cannot affect its siblings.
        /// </summary>
        public readonly float Alpha = alpha;
        public readonly bool HasClip = hasClip;
        public readonly Rect Clip = clip;
    }

    private void BuildBatches(Canvas canvas)
    {
        var list = canvas.BatchData;
        list.Begin();
        // Counts graphics across the whole canvas in visiting order, including those Append later
        // skips.
        int depth = 0;
        // Only the latest batch can grow. Merging into an older one would draw a graphic beneath
        // things it should cover.
        UIBatch? open = null;
        float startAlpha = 1f;
        // Groups above a canvas that sorts on its own still fade it.
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            // Multiplied before the ignore check, so an ignoring group still counts itself: a
            // parent of 0.5 that ignores its parents, under a group of 0.2, gives 0.5, not 0.1.
            startAlpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        Visit(canvas.Transform, new Walk(startAlpha, false, default));

        void Visit(Transform t, Walk walk)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) return;
            if (!ReferenceEquals(t, canvas.Transform))
            {
                var nested = obj.GetComponent<Canvas>();
                // Skips the whole subtree, since a canvas overriding sorting is batched in its own
                // pass.
                if (nested is not null && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
            }
            float alpha = walk.Alpha;
            bool hasClip = walk.HasClip;
            Rect clip = walk.Clip;
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyed) continue;
                // Groups are read before any graphic, so component order on the object is
                // irrelevant. With 0.5 inherited, a group of 0.8 gives 0.4, or 0.8 if it ignores
                // its parents.
                if (c is CanvasGroup group && group.IsActiveAndEnabled)
                    alpha = (group.IgnoreParentGroups ? 1f : alpha) * group.Alpha;
            }
            Rect? ownClip = null;
            foreach (var c in obj.Components)
                if (c is RectMask2D mask && mask.IsActiveAndEnabled) ownClip = mask.WorldClipRect;
            foreach (var c in obj.Components)
            {
                if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
                g.Depth = depth++;
                // Uses only the clip inherited from ancestors; the object's own mask is applied
                // further down and so affects its children alone.
                bool clipped = hasClip && (g is not MaskableGraphic mg || mg.Maskable);
                Append(g, alpha, clipped, clip);
            }
            if (ownClip is { } oc)
            {
                clip = hasClip ? Intersect(clip, oc) : oc;
                hasClip = true;
            }
            var childWalk = new Walk(alpha, hasClip, clip);
            // Children follow their parent's graphics and siblings go in index order, which makes
            // later ones draw on top.
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), childWalk);
        }

        void Append(Graphic g, float alpha, bool clipped, Rect clip)
        {
            var cr = g.CanvasRenderer;
            if (cr.Cull || !cr.HasGeometry) return;
            float a = alpha * cr.Alpha;
            if (a <= 0f) return;
            var material = cr.Material;
            if (material is null) material = g.MaterialForRendering;
            var texture = cr.Texture;
            if (texture is null) texture = Texture2D.WhiteTexture;
            var m = g.Transform.LocalToWorldMatrix;
            // Graphics wholly outside the clip are dropped here, before they can break up a batch.
            if (clipped && !Overlaps(cr.Vertices, m, clip)) return;

            // Any difference starts a new batch, so materials A, A, B, A with all else equal give
            // three batches, not two.
            if (open is null || !ReferenceEquals(open.Material, material) || !ReferenceEquals(open.Texture, texture)
                || open.HasClip != clipped || (clipped && open.ClipRect != clip))
            {
                open = list.Next();
                open.Material = material;
                open.Texture = texture;
                open.HasClip = clipped;
                open.ClipRect = clipped ? clip : default;
            }
            // Rebases the graphic's indices: if the batch already holds 4 vertices, its indices 0,
            // 1, 2 become 4, 5, 6.
            int start = open.Vertices.Count;
            var tint = cr.Color;
            bool plain = tint.Equals(Color.White) && a >= 1f;
            var channels = ChannelsOf(g, canvas);
            foreach (var v in cr.Vertices)
            {
                // Works on a copy, so the renderer's local-space vertices stay intact and can be
                // transformed afresh at the next build.
                var w = v;
                w.Position = Vector3.Transform(v.Position, m);
                if (channels != AllChannels) StripChannels(ref w, channels);
                if (!plain)
                {
                    Color c = v.Color;
                    w.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * a);
                }
                open.Vertices.Add(w);
            }
            foreach (int i in cr.Indices) open.Indices.Add(start + i);
            open.GraphicCount++;
        }
    }

    /// <summary>
    /// Lets Append skip stripping when everything is carried; a channel added to the enum must be
    /// added here and in StripChannels.
    /// </summary>
    private const ShaderChannels AllChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3
        | ShaderChannels.Normal | ShaderChannels.Tangent;

    /// <summary>The extra channels a graphic's shaders get: its nearest canvas's and its root canvas's.</summary>
    private static ShaderChannels ChannelsOf(Graphic g, Canvas sorting)
    {
        var own = g.Canvas ?? sorting;
        return own.AdditionalShaderChannels | own.RootCanvas.AdditionalShaderChannels;
    }

    /// <summary>Channels the canvas does not carry reach the shader as zero (the normal and tangent as their defaults).</summary>
    private static void StripChannels(ref UIVertex v, ShaderChannels channels)
    {
        if ((channels & ShaderChannels.TexCoord1) == 0) v.UV1 = Vector4.Zero;
        if ((channels & ShaderChannels.TexCoord2) == 0) v.UV2 = Vector4.Zero;
        if ((channels & ShaderChannels.TexCoord3) == 0) v.UV3 = Vector4.Zero;
        if ((channels & ShaderChannels.Normal) == 0) v.Normal = new Vector3(0f, 0f, -1f);
        if ((channels & ShaderChannels.Tangent) == 0) v.Tangent = new Vector4(1f, 0f, 0f, -1f);
    }

    private static bool Overlaps(IReadOnlyList<UIVertex> vertices, Matrix4x4 m, Rect clip)
    {
        if (vertices.Count == 0) return false;
        // Inverted start values, so the first vertex sets all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            var p = Vector3.Transform(v.Position, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Tests the world-space bounding box, so a rotated graphic may pass although its triangles
        // miss the clip. Merely touching an edge does not count as overlap.
        return x1 > clip.XMin && x0 < clip.XMax && y1 > clip.YMin && y0 < clip.YMax;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Disjoint inputs collapse to zero size instead of a negative one: x ranges 0 to 10 and 20
        // to 30 give 20 to 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
