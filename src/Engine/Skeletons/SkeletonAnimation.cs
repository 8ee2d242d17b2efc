using System.Numerics;
using Engine.Rendering;
using Skeletal;

namespace Engine.Skeletons;

/// <summary>Plays a skeleton on its object and draws it through the <see cref="MeshRenderer"/> there: each frame the
/// animation state moves on, poses the skeleton, and the mesh is rebuilt by draw order with one sub-mesh (and one renderer
/// material) per run of slots that share a material.</summary>
/// <remarks>
/// <para>Set <see cref="SkeletonDataAsset"/> (or call <see cref="Initialize"/> after changing it); the mesh filter and
/// mesh renderer are added when missing. Positions are the skeleton's pixels divided by <see cref="PixelsPerUnit"/>,
/// in the object's space, y up; texture coordinates follow the engine's (v from the bottom of the page).</para>
/// <para>Time: <see cref="Update(float)"/> runs in the frame's update with the scaled frame time times
/// <see cref="TimeScale"/>; the mesh is built in the late update, so what handlers and other behaviours change during
/// the update is drawn in the same frame. The state's events are raised inside that update, on the main thread.</para>
/// <para>Visibility: when no camera sees the renderer the mode becomes <see cref="UpdateWhenInvisible"/>; when one does
/// again it is <see cref="SkeletonUpdateMode.FullUpdate"/>, and what was skipped is caught up at once (posed, and the
/// mesh built) so the first frame seen is current.</para>
/// </remarks>
public class SkeletonAnimation : Behaviour, IVisibilityHandler
{
    private SkeletonDataAsset? _asset;
    private SkeletonMeshBuilder<Material>? _builder;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Material?[] _materials = [];
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector4> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();
    private readonly Dictionary<Material, Material> _materialOverrides = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Material> _slotMaterials = new(StringComparer.Ordinal);
    private bool _premultiplied;

    /// <summary>The skeleton and atlas played; setting another one rebuilds the skeleton and the state.</summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => IsAlive(_asset) ? _asset : null;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            _asset = value;
            Initialize(overwrite: true);
        }
    }

    /// <summary>The posed skeleton (null until initialised).</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>The animation state: set and add animations on tracks, listen for their events.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>The animation set on track 0 when the component is initialised.</summary>
    public string? StartingAnimation { get; set; }

    /// <summary>The animation playing on track 0 (<see cref="StartingAnimation"/> before initialisation); setting it plays
    /// that animation on track 0 with <see cref="Loop"/> unless it plays already, and null or "" empties the track.</summary>
    /// <exception cref="ArgumentException">The name is no animation of the skeleton.</exception>
    public virtual string? AnimationName
    {
        get => AnimationState is { } state ? state.GetCurrent(0)?.Animation.Name : StartingAnimation;
        set
        {
            if (AnimationState is not { } state) { StartingAnimation = value; return; }
            var current = state.GetCurrent(0);
            if (string.IsNullOrEmpty(value)) { state.ClearTrack(0); return; }
            if (current is not null && current.Animation.Name == value && current.Loop == Loop) return;
            state.SetAnimation(0, value, Loop);
        }
    }

    /// <summary>Whether <see cref="StartingAnimation"/> loops.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the frame time given to the animation state.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Skeleton pixels per world unit (sprites use 100).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Use the unscaled frame time (menus that play while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>How much of each frame is worked out now; set by visibility, may be set by code.</summary>
    public SkeletonUpdateMode UpdateMode { get; set; } = SkeletonUpdateMode.FullUpdate;

    /// <summary>The mode taken while no camera sees the renderer.</summary>
    public SkeletonUpdateMode UpdateWhenInvisible { get; set; } = SkeletonUpdateMode.Nothing;

    /// <summary>Vertex colours with red, green and blue multiplied by alpha, for premultiplied materials.</summary>
    public bool PremultipliedVertexColors
    {
        get => _premultiplied;
        set { _premultiplied = value; if (_builder is not null) _builder.PremultipliedVertexColors = value; }
    }

    /// <summary>Materials drawn instead of the asset's (or any other) material wherever that one would be used.</summary>
    public IDictionary<Material, Material> CustomMaterialOverride => _materialOverrides;

    /// <summary>Materials for particular slots (by slot name), ahead of their attachments' own.</summary>
    public IDictionary<string, Material> CustomSlotMaterials => _slotMaterials;

    /// <summary>Raised after the state was applied to the skeleton, before world transforms.</summary>
    public event Action<SkeletonAnimation>? UpdateLocal;

    /// <summary>Raised after world transforms were computed; handlers may move bones and the mesh follows.</summary>
    public event Action<SkeletonAnimation>? UpdateWorld;

    /// <summary>Raised after (re)initialisation made a new skeleton and state.</summary>
    public event Action<SkeletonAnimation>? Rebuilt;

    /// <summary>The mesh this component builds (null until initialised); the renderer draws it unless a subclass hands
    /// the filter another one.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The builder that turns the pose into the mesh (null until initialised); its count says how many meshes were built.</summary>
    public SkeletonMeshBuilder<Material>? MeshBuilder => _builder;

    /// <summary>The mesh filter the mesh goes into.</summary>
    public MeshFilter? MeshFilter => _filter;

    /// <summary>The mesh filter and renderer it draws through.</summary>
    public MeshRenderer? MeshRenderer => _renderer;

    public bool IsValid => Skeleton is not null && AnimationState is not null;

    /// <summary>Makes the skeleton and the animation state from <see cref="SkeletonDataAsset"/> (nothing without one),
    /// sets <see cref="StartingAnimation"/> on track 0 and builds the first mesh. An initialised component is left as it
    /// is unless <paramref name="overwrite"/>.</summary>
    /// <exception cref="ArgumentException"><see cref="StartingAnimation"/> names no animation of the skeleton.</exception>
    public virtual void Initialize(bool overwrite = false)
    {
        if (IsValid && !overwrite) return;
        if (!PrepareSkeleton()) return;
        if (!string.IsNullOrEmpty(StartingAnimation)) AnimationState!.SetAnimation(0, StartingAnimation, Loop);
        Skeleton!.UpdateWorldTransform();
        RaiseRebuilt();
        UpdateSkeleton(0f);
        BuildMesh();
    }

    /// <summary>The first half of <see cref="Initialize"/>: clears the old state's tracks, then makes a fresh skeleton in its
    /// setup pose, animation state and mesh builder from the asset (no animation set, nothing raised or built). False,
    /// with an empty mesh, when there is no asset.</summary>
    protected bool PrepareSkeleton()
    {
        ClearState();
        Skeleton = null;
        AnimationState = null;
        var asset = SkeletonDataAsset;
        EnsureRendererParts();
        if (asset is null)
        {
            _mesh!.Clear();
            return false;
        }
        Skeleton = new Skeleton(asset.SkeletonData);
        AnimationState = new AnimationState(asset.StateData);
        _builder = new SkeletonMeshBuilder<Material>(asset.MaterialFor) { PremultipliedVertexColors = _premultiplied };
        return true;
    }

    /// <summary>Raises <see cref="Rebuilt"/>.</summary>
    protected void RaiseRebuilt() => Rebuilt?.Invoke(this);

    /// <summary>Raises <see cref="UpdateLocal"/>.</summary>
    protected void RaiseUpdateLocal() => UpdateLocal?.Invoke(this);

    /// <summary>Whether <see cref="UpdateWorld"/> has handlers (they may move bones, so world transforms are worked out again after them).</summary>
    protected bool HasUpdateWorldHandlers => UpdateWorld is not null;

    /// <summary>Raises <see cref="UpdateWorld"/>.</summary>
    protected void RaiseUpdateWorld() => UpdateWorld?.Invoke(this);

    /// <summary>Empties every track (the pose stays as it is).</summary>
    public virtual void ClearState()
    {
        AnimationState?.ClearTracks();
    }

    protected internal override void Awake()
    {
        EnsureRendererParts();
        if (!IsValid && SkeletonDataAsset is not null) Initialize();
    }

    protected internal override void Update()
    {
        if (!IsValid) return;
        UpdateSkeleton(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (!IsValid || UpdateMode != SkeletonUpdateMode.FullUpdate) return;
        BuildMesh();
    }

    /// <summary>Moves the state on by <paramref name="deltaSeconds"/> × <see cref="TimeScale"/> and does what
    /// <see cref="UpdateMode"/> asks for (the mesh is the late update's).</summary>
    public virtual void UpdateSkeleton(float deltaSeconds)
    {
        if (!IsValid || UpdateMode == SkeletonUpdateMode.Nothing) return;
        var state = AnimationState!;
        var skeleton = Skeleton!;
        state.Update(deltaSeconds * TimeScale);
        switch (UpdateMode)
        {
            case SkeletonUpdateMode.OnlyAnimationStatus:
                state.ApplyEventTimelinesOnly(skeleton, issueEvents: false);
                return;
            case SkeletonUpdateMode.OnlyEventTimelines:
                state.ApplyEventTimelinesOnly(skeleton, issueEvents: true);
                return;
        }
        state.Apply(skeleton);
        RaiseUpdateLocal();
        skeleton.UpdateWorldTransform();
        if (UpdateWorld is not null)
        {
            UpdateWorld(this);
            skeleton.UpdateWorldTransform();
        }
    }

    /// <summary>Rebuilds the mesh from the skeleton's current pose and hands the sub-meshes' materials to the renderer.</summary>
    public void BuildMesh()
    {
        if (!IsValid || _builder is null) return;
        EnsureRendererParts();
        var builder = _builder;
        SyncMaterialMaps(builder);
        var built = builder.Build(Skeleton!);
        var mesh = _mesh!;
        float scale = PixelsPerUnit > 0 ? 1f / PixelsPerUnit : 1f;

        _positions.Clear();
        _uvs.Clear();
        _colors.Clear();
        var positions = built.Positions;
        var uvs = built.Uvs;
        var colors = built.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            _positions.Add(new Vector3(positions[i].X * scale, positions[i].Y * scale, 0f));
            // Atlas coordinates count rows from the page's top, the engine's from its bottom.
            _uvs.Add(new Vector4(uvs[i].X, 1f - uvs[i].Y, 0f, 0f));
            var c = colors[i];
            _colors.Add(new Color32(c.R, c.G, c.B, c.A));
        }
        mesh.Clear();
        if (positions.Length > 65535 && mesh.IndexFormat == IndexFormat.UInt16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(_positions);
        mesh.SetUVs(0, _uvs);
        mesh.SetColors(_colors);
        var subMeshes = built.SubMeshes;
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        var indices = built.Indices;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var sub = subMeshes[s];
            _indices.Clear();
            var range = indices.Slice(sub.IndexStart, sub.IndexCount);
            for (int i = 0; i < range.Length; i++) _indices.Add(range[i]);
            mesh.SetTriangles(_indices, s);
        }
        mesh.Bounds = new Bounds(new Vector3((built.Min + built.Max) * (0.5f * scale), 0f), new Vector3((built.Max - built.Min) * scale, 0f));

        // Compared with what the renderer holds now: a subclass may have handed it other materials meanwhile.
        var renderer = _renderer!;
        bool same = _materials.Length == subMeshes.Count && renderer.MaterialCount == subMeshes.Count;
        for (int s = 0; same && s < subMeshes.Count; s++)
            same = ReferenceEquals(_materials[s], subMeshes[s].Material) && ReferenceEquals(renderer.GetSharedMaterial(s), _materials[s]);
        if (!same)
        {
            if (_materials.Length != subMeshes.Count) _materials = new Material?[subMeshes.Count];
            for (int s = 0; s < subMeshes.Count; s++) _materials[s] = subMeshes[s].Material;
            renderer.SharedMaterials = _materials;
        }
    }

    void IVisibilityHandler.OnBecameVisible() => OnBecameVisible();

    void IVisibilityHandler.OnBecameInvisible() => OnBecameInvisible();

    /// <summary>A camera sees the renderer again: full updates from now on, and what was skipped is caught up before the frame is drawn.</summary>
    protected virtual void OnBecameVisible()
    {
        var previous = UpdateMode;
        UpdateMode = SkeletonUpdateMode.FullUpdate;
        // What was skipped while unseen is caught up now, before this frame is drawn.
        if (previous < SkeletonUpdateMode.EverythingExceptMesh) UpdateSkeleton(0f);
        if (previous != SkeletonUpdateMode.FullUpdate) BuildMesh();
    }

    /// <summary>No camera sees the renderer: the mode becomes <see cref="UpdateWhenInvisible"/>.</summary>
    protected virtual void OnBecameInvisible() => UpdateMode = UpdateWhenInvisible;

    private void SyncMaterialMaps(SkeletonMeshBuilder<Material> builder)
    {
        builder.MaterialOverrides.Clear();
        foreach (var (from, to) in _materialOverrides)
            if (IsAlive(from) && IsAlive(to)) builder.MaterialOverrides[from] = to;
        builder.SlotMaterials.Clear();
        if (_slotMaterials.Count == 0) return;
        foreach (var (slotName, material) in _slotMaterials)
        {
            var slot = Skeleton!.FindSlot(slotName)
                ?? throw new ArgumentException($"Skeleton '{Skeleton.Data.Name}' has no slot \"{slotName}\" for a custom slot material; it has {string.Join(", ", Skeleton.Slots.Select(s => s.Data.Name))}.");
            if (IsAlive(material)) builder.SlotMaterials[slot.Data] = material;
        }
    }

    private void EnsureRendererParts()
    {
        if (!IsAlive(_filter)) _filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (!IsAlive(_renderer)) _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (!IsAlive(_mesh))
        {
            _mesh = new Mesh(SceneObject.Name + " skeleton");
            _mesh.MarkDynamic();
        }
        if (!ReferenceEquals(_filter!.SharedMesh, _mesh)) _filter.SharedMesh = _mesh;
    }

    private protected override void Teardown()
    {
        base.Teardown();
        if (IsAlive(_mesh)) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
