using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Skeletons;
using Skeletal;

namespace SkeletalCache;

/// <summary>A skeleton animation that records whole frames of the animations it is allowed to cache and plays them back
/// from the process-wide frame cache: the applied pose, the world transforms and the render mesh.</summary>
/// <remarks>
/// <para>A frame is cached when the renderer has a material, track 0 plays one of <see cref="IsAnimationCacheAble"/>'s
/// animations without a cross-fade and no other track plays anything, and, unless every material can place and tint a
/// cached mesh through "_SkeletonTransform", "_SkeletonColor" and "_SkeletonPmaVertexColors" (and the device draws
/// instanced), the skeleton is white and at (0, 0). Such frames step track time on the cache's grid
/// (<see cref="CacheAnimationState"/>).</para>
/// <para>World transforms are cached only at (0, 0) and scale 1. Meshes are recorded white at (0, 0), per scale; with
/// the skeleton-property materials one mesh serves every position, scale and colour (through the renderer's property
/// block and a box moved with the skeleton, see <see cref="MeshRenderer.LocalBounds"/>), otherwise only its own
/// scale at the origin.</para>
/// </remarks>
public class CacheSkeletonAnimation : SkeletonAnimation
{
    public const string SkeletonTransformName = "_SkeletonTransform";
    public const string SkeletonColorName = "_SkeletonColor";
    public const string SkeletonPmaVertexColorsName = "_SkeletonPmaVertexColors";
    public static readonly int SkeletonTransformId = Shader.PropertyToID(SkeletonTransformName);
    public static readonly int SkeletonColorId = Shader.PropertyToID(SkeletonColorName);
    public static readonly int SkeletonPmaVertexColorsId = Shader.PropertyToID(SkeletonPmaVertexColorsName);
    private static readonly MaterialPropertyBlock SharedBlock = new();

    private readonly List<string> _needCacheAnimations = new();
    private TrackEntry? _curTrack;
    private SkeletalAnimation? _curAnim;
    private bool _frameNeedCache;
    private Vector4 _renderPosAndScale;
    private SkeletonAnimCacheFrameVisitor? _cacheVisitor;
    private bool _materialChecked;
    private bool _supportSkeletonProp;
    private bool _hasMaterialFixed;

    /// <summary>The state it drives (null until initialised).</summary>
    public CacheAnimationState? state;

    /// <summary>False from initialisation until the first update; the late update then catches up.</summary>
    public bool wasUpdatedAfterInit = true;

    /// <summary>When the component updates itself.</summary>
    public UpdateTiming UpdateTiming { get; set; } = UpdateTiming.InUpdate;

    /// <summary>The cache-aware state (null until initialised).</summary>
    public new CacheAnimationState? AnimationState => state;

    /// <summary>Raised before the pose is applied each frame (from the cache or by the runtime).</summary>
    public event Action<CacheSkeletonAnimation>? BeforeApply;

    /// <summary>Raised last in each frame's update, after the world transforms.</summary>
    public event Action<CacheSkeletonAnimation>? UpdateComplete;

    /// <summary>Whether this frame is served from and recorded into the cache.</summary>
    public bool FrameNeedCache => _frameNeedCache;

    /// <summary>Whether every material places and tints cached meshes through the skeleton properties.</summary>
    public bool SupportsSkeletonProperties => _supportSkeletonProp;

    /// <summary>The frames whose mesh came from the cache instead of being built.</summary>
    public long CachedMeshFrames { get; private set; }

    /// <summary>The animation playing on track 0 (the one to start with before initialisation). Setting the name it has,
    /// with the entry on track 0 looping as <see cref="SkeletonAnimation.Loop"/> says, changes nothing; an empty name empties track 0.</summary>
    public override string? AnimationName
    {
        get => state is { } s ? s.GetCurrent(0)?.Animation.Name : StartingAnimation;
        set
        {
            var current = state?.GetCurrent(0);
            // Without an entry on track 0 nothing plays, so the name always counts as a change.
            if (current is not null && string.Equals(value, StartingAnimation, StringComparison.Ordinal) && current.Loop == Loop) return;
            StartingAnimation = value;
            if (state is null || Skeleton is null) return;
            if (string.IsNullOrEmpty(value)) { state.ClearTrack(0); return; }
            if (Skeleton.Data.TryFindAnimation(value) is { } animation) state.SetAnimation(0, animation, Loop);
            else Log.Warning("Skeleton '{0}' has no animation \"{1}\"; '{2}' plays on as it was.", Skeleton.Data.Name, value, SceneObject.Name);
        }
    }

    public override void Initialize(bool overwrite = false) => Initialize(overwrite, quiet: false);

    /// <summary>Makes the skeleton and the cache-aware state (nothing when initialised already, unless
    /// <paramref name="overwrite"/>), starts <see cref="SkeletonAnimation.StartingAnimation"/> on track 0 when the skeleton has it, builds the
    /// setup pose's mesh and raises <see cref="SkeletonAnimation.Rebuilt"/>.</summary>
    public void Initialize(bool overwrite, bool quiet)
    {
        if (IsValid && state is not null && !overwrite) return;
        state = null;
        _curTrack = null;
        _curAnim = null;
        _frameNeedCache = false;
        _materialChecked = false;
        // The new skeleton has none of the poses the visitor put on the old one.
        _cacheVisitor?.End();
        _cacheVisitor?.InterruptCacheUse();
        if (!PrepareSkeleton()) return;
        state = new CacheAnimationState(base.AnimationState!);
        wasUpdatedAfterInit = false;
        var skeleton = Skeleton!;
        if (!string.IsNullOrEmpty(StartingAnimation))
        {
            if (skeleton.Data.TryFindAnimation(StartingAnimation) is { } animation) state.SetAnimation(0, animation, Loop);
            else if (!quiet) Log.Warning("Skeleton '{0}' has no animation \"{1}\" to start '{2}' with.", skeleton.Data.Name, StartingAnimation, SceneObject.Name);
        }
        skeleton.UpdateWorldTransform();
        // The first mesh gives the renderer its materials, so the first update can already decide on the cache.
        BuildMesh();
        RaiseRebuilt();
    }

    public override void ClearState()
    {
        base.ClearState();
        state?.ClearTracks();
    }

    /// <summary>Allows caching every animation of the skeleton.</summary>
    public void EnableAllAnimationCache()
    {
        _needCacheAnimations.Clear();
        var asset = SkeletonDataAsset;
        var data = Skeleton is { } skeleton ? skeleton.Data : asset is not null ? asset.SkeletonData : null;
        if (data is null) return;
        foreach (var a in data.Animations) _needCacheAnimations.Add(a.Name);
    }

    public void DisableAllAnimationCache() => _needCacheAnimations.Clear();

    public void EnableAnimationCache(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_needCacheAnimations.Contains(name)) _needCacheAnimations.Add(name);
    }

    public void DisableAnimationCache(string name) => _needCacheAnimations.Remove(name);

    public bool IsAnimationCacheAble(string name) => _needCacheAnimations.Contains(name);

    /// <summary>Checks, once the renderer has materials, whether all of them place and tint cached meshes through the
    /// skeleton properties (and the device draws instanced).</summary>
    public void CheckMaterialSkeletonProp()
    {
        var renderer = MeshRenderer;
        if (renderer is null) return;
        var materials = SkeletonCacheUtil.GetTempSharedMaterialsWithoutGC(renderer);
        if (materials.Count == 0) return;
        _materialChecked = true;
        bool all = SkeletonAnimCacheManager.IsUseInstancing();
        foreach (var m in materials)
            all &= m is not null && m.HasProperty(SkeletonTransformId) && m.HasProperty(SkeletonColorId) && m.HasProperty(SkeletonPmaVertexColorsId);
        _supportSkeletonProp = all;
    }

    protected override void Update()
    {
        if (UpdateTiming == UpdateTiming.InUpdate && IsValid) Update(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (UpdateTiming == UpdateTiming.InFixedUpdate && IsValid) Update(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    public override void UpdateSkeleton(float deltaSeconds) => Update(deltaSeconds);

    /// <summary>Moves the state on by <paramref name="deltaTime"/> × <see cref="SkeletonAnimation.TimeScale"/> and poses the skeleton as
    /// <see cref="SkeletonAnimation.UpdateMode"/> asks, from the cache where the frame allows it.</summary>
    public void Update(float deltaTime)
    {
        if (!IsValid || state is null) return;
        wasUpdatedAfterInit = true;
        if (UpdateMode == SkeletonUpdateMode.Nothing) return;
        var skeleton = Skeleton!;
        if (!_materialChecked) CheckMaterialSkeletonProp();
        _frameNeedCache = DecideCache();
        float interval = _frameNeedCache ? SkeletonAnimCacheManager.GetSkeletonSampleInterval(skeleton.Data) : 0f;
        state.Update(deltaTime * TimeScale, interval);
        if (UpdateMode == SkeletonUpdateMode.OnlyAnimationStatus)
        {
            state.ApplyEventTimelinesOnly(skeleton, issueEvents: false);
            return;
        }
        BeforeApply?.Invoke(this);
        BeginCacheFrame(interval);
        if (UpdateMode == SkeletonUpdateMode.OnlyEventTimelines) state.ApplyEventTimelinesOnly(skeleton, issueEvents: true);
        else if (_frameNeedCache && _cacheVisitor!.HasApplyCache())
        {
            _cacheVisitor.UseApplyCache();
            state.ApplyEventTimelinesOnly(skeleton, issueEvents: true);
        }
        else
        {
            state.Apply(skeleton);
            if (_frameNeedCache) _cacheVisitor!.CacheApplyResult();
        }
        AfterAnimationApplied();
    }

    /// <summary>After the pose: <see cref="SkeletonAnimation.UpdateLocal"/>, the world transforms (from the cache at the origin and scale 1),
    /// <see cref="SkeletonAnimation.UpdateWorld"/> (world transforms worked out again after its handlers) and <see cref="UpdateComplete"/>.</summary>
    public void AfterAnimationApplied()
    {
        var skeleton = Skeleton;
        if (skeleton is null) return;
        RaiseUpdateLocal();
        bool worldCacheable = _frameNeedCache && _renderPosAndScale.X == 0f && _renderPosAndScale.Y == 0f
                              && SkeletonCacheUtil.IsEqualFloat(_renderPosAndScale.Z, 1f) && SkeletonCacheUtil.IsEqualFloat(_renderPosAndScale.W, 1f);
        if (worldCacheable && _cacheVisitor!.HasWorldTransformCache()) _cacheVisitor.UseWorldTransformCache();
        else
        {
            skeleton.UpdateWorldTransform();
            if (worldCacheable) _cacheVisitor!.CacheWorld();
        }
        if (HasUpdateWorldHandlers)
        {
            RaiseUpdateWorld();
            skeleton.UpdateWorldTransform();
        }
        UpdateComplete?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        if (UpdateTiming == UpdateTiming.InLateUpdate && IsValid) Update(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        if (!wasUpdatedAfterInit) Update(0f);
        if (state is null)
        {
            base.LateUpdate();
            return;
        }
        RenderFrame();
    }

    protected override void OnBecameVisible()
    {
        var previous = UpdateMode;
        UpdateMode = SkeletonUpdateMode.FullUpdate;
        if (previous != SkeletonUpdateMode.EverythingExceptMesh && previous != SkeletonUpdateMode.FullUpdate) Update(0f);
        if (previous != SkeletonUpdateMode.FullUpdate) RenderFrame();
    }

    // The mesh half of the late update: the frame's cached mesh when there is one that fits, else a built one (recorded
    // when the frame is cached and the skeleton is white at the origin).
    private void RenderFrame()
    {
        var skeleton = Skeleton;
        var filter = MeshFilter;
        var renderer = MeshRenderer;
        if (IsValid && UpdateMode == SkeletonUpdateMode.FullUpdate && skeleton is not null && filter is not null && renderer is not null)
        {
            bool noCustom = CustomMaterialOverride.Count == 0 && CustomSlotMaterials.Count == 0;
            if (_frameNeedCache && noCustom && _cacheVisitor!.HasMeshCache() && TryUseCachedMesh(skeleton, filter, renderer)) CachedMeshFrames++;
            else
            {
                RestorePropertyBlock(renderer);
                BuildMesh();
                if (_frameNeedCache && noCustom && IsWhite(skeleton.Color) && skeleton.X == 0f && skeleton.Y == 0f)
                {
                    _cacheVisitor!.CheckAndCacheMaterials(renderer, _supportSkeletonProp);
                    _cacheVisitor.CacheMesh(filter, new Vector2(skeleton.ScaleX, skeleton.ScaleY));
                }
            }
        }
        if (_frameNeedCache) _cacheVisitor?.End();
    }

    private bool TryUseCachedMesh(Skeleton skeleton, MeshFilter filter, MeshRenderer renderer)
    {
        var visitor = _cacheVisitor!;
        if (!_supportSkeletonProp) return visitor.TryUseMeshCache(filter, renderer, new Vector2(skeleton.ScaleX, skeleton.ScaleY), out _);
        if (!visitor.TryUseMeshCache(filter, renderer, out var cacheScale)) return false;
        // The mesh is in the object's units (pixels over PixelsPerUnit), so the skeleton's place is too.
        float unit = PixelsPerUnit > 0f ? 1f / PixelsPerUnit : 1f;
        var place = new Vector4(skeleton.ScaleX / cacheScale.X, skeleton.ScaleY / cacheScale.Y, skeleton.X * unit, skeleton.Y * unit);
        renderer.GetPropertyBlock(SharedBlock);
        SharedBlock.SetVector(SkeletonTransformId, place);
        var c = skeleton.Color;
        SharedBlock.SetColor(SkeletonColorId, new Color(c.R, c.G, c.B, c.A));
        SharedBlock.SetFloat(SkeletonPmaVertexColorsId, PremultipliedVertexColors ? 1f : 0f);
        renderer.SetPropertyBlock(SharedBlock);
        // Visibility and sorting follow the mesh to where the shader puts it.
        var box = filter.SharedMesh!.Bounds;
        var min = new Vector3(box.Min.X * place.X + place.Z, box.Min.Y * place.Y + place.W, box.Min.Z);
        var max = new Vector3(box.Max.X * place.X + place.Z, box.Max.Y * place.Y + place.W, box.Max.Z);
        var placed = new Bounds();
        placed.SetMinMax(Vector3.Min(min, max), Vector3.Max(min, max));
        renderer.LocalBounds = placed;
        _hasMaterialFixed = true;
        return true;
    }

    private void RestorePropertyBlock(MeshRenderer renderer)
    {
        if (!_hasMaterialFixed) return;
        renderer.GetPropertyBlock(SharedBlock);
        SharedBlock.SetVector(SkeletonTransformId, new Vector4(1f, 1f, 0f, 0f));
        SharedBlock.SetColor(SkeletonColorId, Color.White);
        SharedBlock.SetFloat(SkeletonPmaVertexColorsId, 0f);
        renderer.SetPropertyBlock(SharedBlock);
        renderer.LocalBounds = null;
        _hasMaterialFixed = false;
    }

    private bool DecideCache()
    {
        _curTrack = null;
        _curAnim = null;
        var renderer = MeshRenderer;
        var skeleton = Skeleton!;
        if (renderer is null || renderer.MaterialCount == 0) return false;
        var tracks = state!.Tracks;
        if (tracks.Count == 0 || tracks[0] is not { } entry) return false;
        _curTrack = entry;
        _curAnim = entry.Animation;
        if (entry.MixingFrom is not null) return false;
        // Another track layers over track 0's pose, so the frame is not track 0's animation alone.
        for (int i = 1; i < tracks.Count; i++)
            if (tracks[i] is not null) return false;
        if (!_supportSkeletonProp && (!IsWhite(skeleton.Color) || skeleton.X != 0f || skeleton.Y != 0f)) return false;
        return _needCacheAnimations.Contains(entry.Animation.Name);
    }

    private void BeginCacheFrame(float interval)
    {
        _cacheVisitor ??= new SkeletonAnimCacheFrameVisitor();
        if (!_frameNeedCache)
        {
            _cacheVisitor.InterruptCacheUse();
            return;
        }
        var skeleton = Skeleton!;
        _renderPosAndScale = new Vector4(skeleton.X, skeleton.Y, skeleton.ScaleX, skeleton.ScaleY);
        float time = Math.Min(_curTrack!.AnimationTime, _curAnim!.Duration);
        _cacheVisitor.Begin(time, skeleton, _curAnim, PremultipliedVertexColors, interval);
    }

    private static bool IsWhite(ColorRgba c)
        => SkeletonCacheUtil.IsEqualFloat(c.R, 1f) && SkeletonCacheUtil.IsEqualFloat(c.G, 1f) && SkeletonCacheUtil.IsEqualFloat(c.B, 1f) && SkeletonCacheUtil.IsEqualFloat(c.A, 1f);
}
