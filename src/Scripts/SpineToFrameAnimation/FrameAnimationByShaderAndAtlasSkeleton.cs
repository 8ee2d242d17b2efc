using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>Plays a whole-skeleton bake on a scene object: one shared unit quad whose corners the atlas shader places from
/// the data texture; per frame only the time, the frame, the atlas's material and the integer "_FrameIndex" move.</summary>
/// <remarks>
/// "_FrameIndex" lives in the material, so every player drawing with the same material shows the same sprite; players
/// given their own atlas records (<see cref="AtlasInfo.CloneWithoutMaterial"/>) have materials of their own. The quad,
/// the data textures and the materials outlive the component. Running times are kept in double, so a player left
/// running for days still steps its frames evenly.
/// </remarks>
public sealed class FrameAnimationByShaderAndAtlasSkeleton : Behaviour, IFrameAnimation
{
    private static readonly int FrameIndexId = Shader.PropertyToID("_FrameIndex");

    /// <summary>The atlases the frames name.</summary>
    public List<AtlasInfo>? atlasInfos;

    /// <summary>The actions.</summary>
    public List<Animation>? animations;

    [Serialized] private string _animationName = "";
    [Serialized] private int _firstFrame;
    [Serialized] private bool _paused;
    [Serialized] private bool _unScaleTime;
    [Serialized] private bool _loop = true;
    [Serialized] private float _speed = 1f;
    [Serialized] private EventType _needExtEvent;

    private readonly FrameEvents _events = new();
    private int _animationIndex = -1;
    private int _frameIndex;
    private int _atlasIndex = -1;
    private double _animationTime;
    private double _totalTime;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;

    public Action<EventType, int, float>? OnEvent { get; set; }

    public string animationName
    {
        get => _animationName;
        set
        {
            if (_animationName == value) return;
            _animationName = value;
            SelectAnimation();
        }
    }

    public int firstFrame { get => _firstFrame; set => _firstFrame = value; }
    public bool paused { get => _paused; set => _paused = value; }
    public bool unScaleTime { get => _unScaleTime; set => _unScaleTime = value; }
    public bool loop { get => _loop; set => _loop = value; }
    public float speed { get => _speed; set => _speed = value; }
    public EventType needExtEvent { get => _needExtEvent; set => _needExtEvent = value; }

    /// <summary>The index of the selected animation (-1 before one is).</summary>
    public int animationIndex => _animationIndex;

    /// <summary>The frame shown, within the selected animation.</summary>
    public int frameIndex => _frameIndex;

    /// <summary>The atlas whose material is on the renderer (-1 before one is).</summary>
    public int atlasIndex => _atlasIndex;

    /// <summary>Time not yet turned into frames.</summary>
    public double animationTime => _animationTime;

    /// <summary>Time since the animation was selected.</summary>
    public double totalTime => _totalTime;

    public void Play(string ani, bool isLoop = true)
    {
        loop = isLoop;
        animationName = ani;
    }

    public void RegEvent(int frame) => _events.Add(frame);
    public void UnRegEvent(int frame) => _events.Remove(frame);
    public void RegEvent(float time) => _events.Add(time);
    public void UnRegEvent(float time) => _events.Remove(time);

    protected override void OnEnable()
    {
        if (!IsAlive(_meshFilter)) _meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _meshFilter!.SharedMesh = MeshUtils.mesh;
        SelectAnimation();
        UpdateAtlas();
    }

    protected override void Update()
    {
        if (_paused || animations is not { Count: > 0 } || (uint)_animationIndex >= (uint)animations.Count) return;
        var animation = animations[_animationIndex];
        double dt = (double)(_unScaleTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        double before = _totalTime;
        _animationTime += dt;
        _totalTime += dt;
        bool stepped = Step(animation);
        RaiseEvents(animation, before, stepped);
    }

    private bool Step(Animation animation)
    {
        int count = animation.frameCount;
        if (count <= 0) return false;
        double quotient = _animationTime / animation.fps;
        if (double.IsInfinity(quotient) || double.IsNaN(quotient)) return false;
        double steps = Math.Floor(quotient);
        if (steps < 1) return false;
        _animationTime -= animation.fps * steps;
        long candidate = _frameIndex + (long)Math.Min(steps, int.MaxValue);
        candidate = _loop ? candidate % count : Math.Clamp(candidate, 0, count - 1);
        if (candidate == _frameIndex) return false;
        _frameIndex = (int)candidate;
        UpdateAtlas();
        return true;
    }

    private void RaiseEvents(Animation animation, double before, bool stepped)
    {
        var onEvent = OnEvent;
        if (_needExtEvent == 0 || onEvent is null) return;
        float total = (float)_totalTime;
        if (stepped && (_needExtEvent & EventType.Frame) != 0 && _events.HasFrame(_frameIndex)) onEvent(EventType.Frame, _frameIndex, total);
        if ((_needExtEvent & EventType.Time) != 0) _events.RaiseTimes(before, _totalTime, before == 0, _frameIndex, onEvent);
        if (stepped && (_needExtEvent & EventType.Complete) != 0 && _frameIndex == animation.frameCount - 1)
            onEvent(EventType.Complete, animation.frameCount - 1, total);
    }

    private void SelectAnimation()
    {
        if (animations is not { Count: > 0 }) return;
        int index = animations.FindIndex(a => a is not null && a.name == _animationName);
        if (index < 0)
        {
            index = 0;
            _animationName = animations[0]?.name ?? "";
        }
        _animationIndex = index;
        int count = animations[index]?.frameCount ?? 0;
        _frameIndex = Math.Clamp(_firstFrame, 0, Math.Max(0, count - 1));
        _animationTime = 0;
        _totalTime = 0;
    }

    private void UpdateAtlas()
    {
        if (!IsAlive(_meshRenderer)) _meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var renderer = _meshRenderer!;
        if (atlasInfos is not { Count: > 0 } || animations is not { Count: > 0 } || (uint)_animationIndex >= (uint)animations.Count) return;
        var animation = animations[_animationIndex];
        if (animation is null || (uint)_frameIndex >= (uint)animation.frameCount) return;
        var frame = animation[_frameIndex];
        if ((uint)frame.atlasIndex >= (uint)atlasInfos.Count || atlasInfos[frame.atlasIndex] is null) return;
        if (frame.atlasIndex != _atlasIndex || renderer.SharedMaterial == null)
        {
            renderer.SharedMaterial = atlasInfos[frame.atlasIndex].material;
            _atlasIndex = frame.atlasIndex;
        }
        var material = renderer.SharedMaterial;
        if (material != null && material.GetInt(FrameIndexId) != frame.spriteIndex) material.SetInt(FrameIndexId, frame.spriteIndex);
    }
}
