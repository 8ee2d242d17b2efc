using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SpineToFrameAnimation.UI;

/// <summary>Plays whole-skeleton bake data as an interface graphic: the current sprite's record is decoded on the main
/// processor into one textured quad, and the rectangle's size and pivot follow the sprite.</summary>
/// <remarks>
/// It draws with the interface system's ordinary material and the atlas's colour texture. Decoded quads are kept per
/// animation and frame, so a frame shown once reads no texel again; the graphic is rebuilt only when its quad changed.
/// A sprite whose quad has no area (a record outside the data, or an atlas of neither layout) draws nothing and leaves
/// the rectangle as it was. Running times are kept in double.
/// </remarks>
public sealed class ImageByFrameAnimation : MaskableGraphic, IFrameAnimation
{
    private const DrivenProperties Driven = DrivenProperties.SizeDeltaX | DrivenProperties.SizeDeltaY | DrivenProperties.PivotX | DrivenProperties.PivotY;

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
    private readonly Dictionary<int, Dictionary<int, Vector4[]>> _cachedFrames = new();
    private DrivenRectTracker _tracker;
    private bool _dirty;
    private int _animationIndex = -1;
    private int _frameIndex;
    private double _animationTime;
    private double _totalTime;
    private Vector4[] _vertices = new Vector4[4];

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

    /// <summary>The index of the animation played (-1 before one is).</summary>
    public int animationIndex => _animationIndex;

    /// <summary>The shown frame; a new value is stored as it is (it must lie within the current animation) and drawn at the next rebuild.</summary>
    public int frameIndex
    {
        get => _frameIndex;
        set
        {
            if (_frameIndex == value) return;
            _frameIndex = value;
            _dirty = true;
        }
    }

    /// <summary>The corners of the shown quad (position x, position y, u, v): bottom-left, top-left, top-right, bottom-right.</summary>
    public ReadOnlySpan<Vector4> vertices => _vertices;

    /// <summary>The atlas texture of the current frame, or the default white texture when there is none.</summary>
    public override Texture MainTexture
    {
        get
        {
            if (animations is { Count: > 0 } && atlasInfos is { Count: > 0 } && (uint)_animationIndex < (uint)animations.Count)
            {
                var animation = animations[_animationIndex];
                if (animation is not null && (uint)_frameIndex < (uint)animation.frameCount)
                {
                    int atlas = animation[_frameIndex].atlasIndex;
                    if ((uint)atlas < (uint)atlasInfos.Count && atlasInfos[atlas] is { } info && info.texture != null) return info.texture;
                }
            }
            return Texture2D.WhiteTexture;
        }
    }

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
        base.OnEnable();
        SelectAnimation();
    }

    protected override void OnDisable()
    {
        _tracker.Clear();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (_paused || animations is not { Count: > 0 } || atlasInfos is not { Count: > 0 } || (uint)_animationIndex >= (uint)animations.Count)
        {
            if (_dirty) RebuildQuad();
            return;
        }
        var animation = animations[_animationIndex];
        double dt = (double)(_unScaleTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        double before = _totalTime;
        _animationTime += dt;
        _totalTime += dt;
        bool stepped = Step(animation);
        RaiseEvents(animation, before, stepped);
        if (stepped) RebuildQuad();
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
        _dirty = true;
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
        _tracker.Clear();
        if (animations is not { Count: > 0 } || atlasInfos is not { Count: > 0 }) return;
        int index = animations.FindIndex(a => a is not null && a.name == _animationName);
        _animationIndex = index < 0 ? 0 : index;
        int count = animations[_animationIndex]?.frameCount ?? 0;
        _firstFrame = Math.Clamp(_firstFrame, 0, Math.Max(0, count - 1));
        if (_frameIndex != _firstFrame)
        {
            _frameIndex = _firstFrame;
            _dirty = true;
        }
        if (RectTransform is { } rt) _tracker.Add(this, rt, Driven);
    }

    private void RebuildQuad()
    {
        _vertices = CornersOf(_animationIndex, _frameIndex);
        Vector2 lo = new(_vertices[0].X, _vertices[0].Y), hi = new(_vertices[2].X, _vertices[2].Y);
        var size = hi - lo;
        if (size.X != 0f && size.Y != 0f && float.IsFinite(size.X) && float.IsFinite(size.Y) && RectTransform is { } rt)
        {
            rt.Pivot = new Vector2(-lo.X / size.X, -lo.Y / size.Y);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        }
        SetAllDirty();
        _dirty = false;
    }

    private Vector4[] CornersOf(int animationIndex, int frameIndex)
    {
        if (!_cachedFrames.TryGetValue(animationIndex, out var frames)) _cachedFrames[animationIndex] = frames = new Dictionary<int, Vector4[]>();
        if (frames.TryGetValue(frameIndex, out var corners)) return corners;
        corners = new Vector4[4];
        if (animations is { } list && (uint)animationIndex < (uint)list.Count && list[animationIndex] is { } animation
            && (uint)frameIndex < (uint)animation.frameCount && atlasInfos is { } atlases)
        {
            var frame = animation[frameIndex];
            if ((uint)frame.atlasIndex < (uint)atlases.Count && atlases[frame.atlasIndex] is { } atlas)
            {
                Span<Vector4> decoded = stackalloc Vector4[4];
                FrameAnimationShaders.DecodeSprite(atlas, frame.spriteIndex, decoded);
                // The decoder gives bottom-left, bottom-right, top-left, top-right; the graphic goes round the quad.
                corners[0] = decoded[0];
                corners[1] = decoded[2];
                corners[2] = decoded[3];
                corners[3] = decoded[1];
            }
        }
        frames[frameIndex] = corners;
        return corners;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var v = _vertices;
        if (v[2].X - v[0].X == 0f || v[2].Y - v[0].Y == 0f) return;
        Color32 c = Color;
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(v[i].X, v[i].Y, 0f), c, new Vector2(v[i].Z, v[i].W));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
