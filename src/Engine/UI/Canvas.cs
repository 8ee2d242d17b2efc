using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The root of an interface tree: places it (overlay, in front of a camera, or in the world) and batches its graphics.</summary>
/// <remarks>
/// A canvas below another one is nested: it shares its parent's drawing unless <see cref="OverrideSorting"/> is set,
/// in which case it draws as a canvas of its own with its own <see cref="SortingOrder"/>.
/// </remarks>
public sealed class Canvas : UIComponent, ISerializationCallbacks
{
    internal readonly BatchList BatchData = new();
    [Serialized] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [Serialized] private Camera? _worldCamera;
    [Serialized] private float _planeDistance = 100f;
    [Serialized] private float _scaleFactor = 1f;
    [Serialized] private float _referencePixelsPerUnit = 100f;
    [Serialized] private int _sortingOrder;
    [Serialized] private int _sortingLayerId;
    [Serialized] private bool _overrideSorting;
    [Serialized] private ShaderChannels _channels;

    /// <summary>The earlier hook before canvases render: runs once per frame before the later one.</summary>
    public static event Action? BeforeRenderEarly
    {
        add => UISystem.EarlyHook.Add(value);
        remove => UISystem.EarlyHook.Remove(value);
    }

    /// <summary>The later hook, just before layout and graphic rebuilds and the batches are made.</summary>
    public static event Action? BeforeRenderLate
    {
        add => UISystem.LateHook.Add(value);
        remove => UISystem.LateHook.Remove(value);
    }

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; HierarchyChanged(); } }
    }

    /// <summary>The camera of a camera-mode canvas, and the event camera of a world canvas.</summary>
    public Camera? WorldCamera
    {
        get => IsAlive(_worldCamera) ? _worldCamera : null;
        set { _worldCamera = value; MarkDirty(); }
    }

    /// <summary>Distance in front of the camera at which a camera-mode canvas is placed.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set { _planeDistance = value; MarkDirty(); }
    }

    /// <summary>Screen pixels per canvas unit (root canvases; nested ones report their root's).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            bool changed = _scaleFactor != value;
            _scaleFactor = value;
            if (IsActiveAndEnabled) Place();
            // Texts below rasterise their glyphs at the new density.
            if (changed && IsActiveAndEnabled) HierarchyChanged();
            else MarkDirty();
        }
    }

    /// <summary>Sprite pixels that fill one canvas unit (100 by default).</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");
    }

    /// <summary>Drawing order among canvases; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; MarkDirty(); } }
    }

    /// <summary>The sorting layer a camera or world canvas takes in its camera's transparent sort ("Default" is 0).</summary>
    public int SortingLayerID
    {
        get => _sortingLayerId;
        set { if (_sortingLayerId != value) { _sortingLayerId = value; MarkDirty(); } }
    }

    /// <summary>The sorting layer by name; an unknown name is "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>For a nested canvas: draw as a canvas of its own with its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; HierarchyChanged(); } }
    }

    /// <summary>Extra vertex channels the canvas's shaders read; the others reach the shaders as zero.</summary>
    /// <remarks>The channels of a graphic are those of its nearest canvas together with its root canvas's.</remarks>
    public ShaderChannels AdditionalShaderChannels
    {
        get => _channels;
        set
        {
            if (_channels == value) return;
            _channels = value;
            UISystem.IfRunning?.MarkAllCanvasesDirty();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose batch list this one's graphics go into: itself when root or sorting on its own.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c._overrideSorting) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The camera pointer events on this canvas are seen through: none for overlay canvases.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay) return null;
            return root.WorldCamera;
        }
    }

    /// <summary>The batches made this frame, in drawing order (only for canvases that sort on their own).</summary>
    public IReadOnlyList<UIBatch> Batches => BatchData.Batches;

    /// <summary>Moves each time <see cref="Batches"/> are made again, so a renderer can keep what it uploaded while nothing changed.</summary>
    public int BatchesVersion => BatchData.Version;

    /// <summary>Runs the pending layout and graphic rebuilds now and remakes the batches.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.RebuildAndBatch();

    /// <summary>Canvases that sort on their own, in drawing order (first drawn first).</summary>
    public static IReadOnlyList<Canvas> DrawOrder => UISystem.Current.SortedCanvases();

    /// <summary>Loading set the settings past the setters: bad values are put right and the canvases re-sorted.</summary>
    public void OnAfterDeserialize()
    {
        if (!(_scaleFactor > 0f)) _scaleFactor = 1f;
        if (!(_referencePixelsPerUnit > 0f)) _referencePixelsPerUnit = 100f;
        if (IsActiveAndEnabled)
        {
            Place();
            HierarchyChanged();
        }
    }

    protected internal override void Awake()
    {
        if (RectTransform is null)
            Log.Error("Canvas on '{0}' needs a rectangle transform: make the object with new SceneObject(name, typeof(RectTransform)).", Name);
    }

    protected internal override void OnEnable()
    {
        UISystem.Current.AddCanvas(this);
        Place();
        HierarchyChanged();
    }

    protected internal override void OnDisable()
    {
        UISystem.Current.RemoveCanvas(this);
        HierarchyChanged();
    }

    private void HierarchyChanged()
    {
        if (IsDestroyed) return;
        UISystem.NotifyCanvasHierarchyChanged(SceneObject);
        MarkDirty();
    }

    internal void MarkDirty()
    {
        if (!IsAlive(this)) return;
        UISystem.Current.MarkAllCanvasesDirty();
    }

    /// <summary>Places a root screen-space canvas over the screen or in front of its camera.</summary>
    internal void Place()
    {
        if (!IsRootCanvas || RectTransform is not { } rt) return;
        var camera = WorldCamera;
        if (_renderMode == RenderMode.WorldSpace) return;
        float s = _scaleFactor;
        if (_renderMode == RenderMode.ScreenSpaceOverlay || camera is null)
        {
            float w = Screen.Width, h = Screen.Height;
            SetIfDifferent(rt, new Vector2(w / s, h / s), new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, new Vector3(s, s, s));
            return;
        }
        var pixels = camera.PixelRect;
        float unitsPerPixel = camera.Orthographic
            ? 2f * camera.OrthographicSize / Math.Max(1f, pixels.Height)
            : 2f * _planeDistance * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)) / Math.Max(1f, pixels.Height);
        var ct = camera.Transform;
        var position = ct.Position + camera.Forward * _planeDistance;
        float k = unitsPerPixel * s;
        SetIfDifferent(rt, new Vector2(pixels.Width / s, pixels.Height / s), position, ct.Rotation, new Vector3(k, k, k));
    }

    private static void SetIfDifferent(RectTransform rt, Vector2 size, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f) rt.Position = position;
    }

    /// <summary>The batch list of a sorting canvas; batches are reused between frames.</summary>
    internal sealed class BatchList
    {
        private readonly List<UIBatch> _pool = new();
        public readonly List<UIBatch> Batches = new();
        public bool Dirty = true;
        public int Version;

        public void Begin()
        {
            Version++;
            foreach (var b in Batches) { b.Reset(); _pool.Add(b); }
            Batches.Clear();
        }

        public UIBatch Next()
        {
            UIBatch b;
            if (_pool.Count > 0) { b = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
            else b = new UIBatch();
            Batches.Add(b);
            return b;
        }
    }
}
