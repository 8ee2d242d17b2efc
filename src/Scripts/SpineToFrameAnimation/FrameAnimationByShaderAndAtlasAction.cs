/*
 * Shows one action at a time on a quad. Selecting an action or a frame only records an index and
 * raises a dirty flag; Update turns the running time into a frame, raises events and then writes
 * whatever is flagged to the mesh. OnEnable must have found at least one action, or animationName
 * must have been set, before Update does anything, because until then no action is current.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>Plays baked actions from per-action sprite sheets: a quad of its own sized to the action's frame, drawn with the
/// action's material, the current frame's rectangle in uv channel 3.</summary>
/// <remarks>
/// The frame follows the running time since the component was enabled (not stepped from the last frame), so an action
/// chosen later continues at the frame that time gives. The time is kept in double. Vertices are placed only when the
/// action changes, the rectangle only when the frame does; the quad outlives the component.
/// </remarks>
public sealed class FrameAnimationByShaderAndAtlasAction : Behaviour, IFrameAnimation
{
    /// <summary>
    /// Bottom-left, bottom-right, top-left, top-right: the order PlaceVertices and the triangle
    /// list rely on.
    /// </summary>
    private static readonly Vector2[] CornerUVs = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
    private static readonly Color32[] White = [Color32.White, Color32.White, Color32.White, Color32.White];

    /// <summary>The actions, matched by their asset names.</summary>
    public List<AnimationInfo>? animations;

    [Serialized] private string _animationName = "";
    [Serialized] private int _startFrame;
    [Serialized] private bool _paused;
    [Serialized] private bool _unScaleTime;
    [Serialized] private float _speed = 1f;
    [Serialized] private EventType _needExtEvent;
    [Serialized] private bool _loop = true;

    private readonly FrameEvents _events = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector4[] _rects = new Vector4[4];
    /// <summary>
    /// Index into animations; -1 until an action is selected.
    /// </summary>
    private int _aniIndex = -1;
    private int _currentFrameIndex;
    private double _aniTime;
    private bool _frameDirty = true;
    private bool _aniDirty = true;
    private Mesh? _mesh;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;

    public Action<EventType, int, float>? OnEvent { get; set; }

    /// <summary>Selects an action, even when the name is the current one; a name no action has selects the first (with a warning).</summary>
    public string animationName
    {
        get => _animationName;
        set
        {
            // Without actions the name is only stored, and OnEnable looks it up once the list is
            // filled.
            if (animations is not { Count: > 0 })
            {
                _animationName = value;
                return;
            }
            int found = -1;
            // The loop runs to the end, so of several actions with one name the last is taken; the
            // lookup in OnEnable takes the first.
            for (int i = 0; i < animations.Count; i++)
                if (animations[i] != null && animations[i].Name == value) found = i;
            if (found < 0)
            {
                Log.Warning("Array index out of bounds");
                found = 0;
            }
            _aniIndex = found;
            _animationName = animations[found] == null ? "" : animations[found].Name;
            _aniDirty = true;
            // Comes after _aniIndex is set, so the start frame is clamped to the new action.
            // Unless paused, the next Update replaces it with the frame the running time gives.
            currentFrameIndex = _startFrame;
        }
    }

    public int firstFrame { get => _startFrame; set => _startFrame = value; }
    public bool paused { get => _paused; set => _paused = value; }
    public bool unScaleTime { get => _unScaleTime; set => _unScaleTime = value; }
    public bool loop { get => _loop; set => _loop = value; }
    public float speed { get => _speed; set => _speed = value; }
    public EventType needExtEvent { get => _needExtEvent; set => _needExtEvent = value; }

    /// <summary>The running time since the component was enabled.</summary>
    public double aniTime => _aniTime;

    /// <summary>The shown frame; a new value is clamped to the current action's frames.</summary>
    public int currentFrameIndex
    {
        get => _currentFrameIndex;
        set
        {
            if (value == _currentFrameIndex) return;
            int count = Current?.frameCount ?? 1;
            // For an action of 8 frames, 12 becomes 7 and -1 becomes 0. With no current action the
            // count is taken as 1, which leaves only frame 0.
            _currentFrameIndex = Math.Clamp(value, 0, Math.Max(0, count - 1));
            _frameDirty = true;
        }
    }

    /// <summary>The component's own quad, made on first use.</summary>
    public Mesh mesh
    {
        get
        {
            if (IsAlive(_mesh)) return _mesh!;
            var m = new Mesh(SceneObject.Name);
            m.SetVertices(new Vector3[4]);
            m.SetUVs(0, CornerUVs);
            // Two triangles sharing the diagonal from corner 1 to corner 2.
            m.SetTriangles([0, 2, 1, 2, 3, 1]);
            m.SetColors(White);
            _mesh = m;
            // A new mesh has zero vertices and no frame rectangle, so both must be written again,
            // also when it replaces a destroyed one.
            _frameDirty = true;
            _aniDirty = true;
            return m;
        }
    }

    public MeshFilter meshFilter
    {
        get
        {
            // The found or added component is cached, and looked up again only after it has been
            // destroyed.
            if (!IsAlive(_meshFilter)) _meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            return _meshFilter!;
        }
    }

    public MeshRenderer meshRenderer
    {
        get
        {
            if (!IsAlive(_meshRenderer)) _meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            return _meshRenderer!;
        }
    }

    /// <summary>
    /// The cast to uint turns -1 into a huge number, so one comparison rejects both an unset index
    /// and one past the end of a shortened list.
    /// </summary>
    private AnimationInfo? Current => animations is { Count: > 0 } && (uint)_aniIndex < (uint)animations.Count ? animations[_aniIndex] : null;

    /// <summary>
    /// Leaves the running time and the paused state as they are.
    /// </summary>
    public void Play(string ani, bool isLoop = true)
    {
        loop = isLoop;
        animationName = ani;
    }

    /// <summary>
    /// The argument's type picks the kind of event: RegEvent(2) registers frame 2, RegEvent(2f)
    /// registers the time 2.
    /// </summary>
    public void RegEvent(int frame) => _events.Add(frame);
    public void UnRegEvent(int frame) => _events.Remove(frame);
    public void RegEvent(float time) => _events.Add(time);
    public void UnRegEvent(float time) => _events.Remove(time);

    protected override void OnEnable()
    {
        if (animations is null) return;
        if (animations.Count == 0) return;
        int index = animations.FindIndex(a => a != null && a.Name == _animationName);
        if (index < 0)
        {
            index = 0;
            _animationName = animations[0] == null ? "" : animations[0].Name;
        }
        _aniIndex = index;
        _currentFrameIndex = _startFrame;
        // Enabling again restarts the time from zero, unless there are no actions and the method
        // has already returned.
        _aniTime = 0;
        meshFilter.SharedMesh = mesh;
        meshRenderer.SharedMaterial = animations[index] == null ? null : animations[index].mat;
        _frameDirty = true;
        _aniDirty = true;
    }

    protected override void Update()
    {
        var action = Current;
        if (action == null) return;
        if (!_paused)
        {
            double before = _aniTime;
            int shown = _currentFrameIndex;
            _aniTime += (double)(_unScaleTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
            // At 0.1 seconds a frame, time 1.25 gives 12. With 8 frames, looping shows 12 % 8 = 4
            // and not looping holds 7. A rate of 0 gives infinity or NaN, which is mapped to the
            // lowest int and ends as frame 0. Negative times, reached with a negative speed, also
            // end at frame 0.
            double quotient = Math.Floor(_aniTime / action.rate);
            long n = double.IsInfinity(quotient) || double.IsNaN(quotient) ? int.MinValue : (long)Math.Clamp(quotient, int.MinValue, int.MaxValue);
            int count = Math.Max(1, action.frameCount);
            long frame = _loop ? n % count : Math.Min(n, count - 1);
            currentFrameIndex = (int)Math.Max(frame, 0);
            RaiseEvents(action, before, shown != _currentFrameIndex);
        }
        // Runs while paused too, so an action or frame chosen during a pause still appears.
        // Vertices go first: if that step has to make a new mesh, the getter flags the rectangle
        // and the next line writes it.
        if (_aniDirty) PlaceVertices(action);
        if (_frameDirty) WriteFrameRect(action);
        if (_aniDirty || _frameDirty)
        {
            mesh.RecalculateBounds();
            _aniDirty = false;
            _frameDirty = false;
        }
    }

    /// <summary>
    /// Raises Frame, then Time, then Complete. Frame and Complete need a change of frame in this
    /// step, so a non-looping action resting on its last frame does not repeat Complete. Time
    /// events depend on the span from before to the current time and can come without a frame
    /// change.
    /// </summary>
    private void RaiseEvents(AnimationInfo action, double before, bool changed)
    {
        var onEvent = OnEvent;
        if (_needExtEvent == 0 || onEvent is null) return;
        float time = (float)_aniTime;
        if (changed && (_needExtEvent & EventType.Frame) != 0 && _events.HasFrame(_currentFrameIndex)) onEvent(EventType.Frame, _currentFrameIndex, time);
        if ((_needExtEvent & EventType.Time) != 0) _events.RaiseTimes(before, _aniTime, before == 0, _currentFrameIndex, onEvent);
        if (changed && (_needExtEvent & EventType.Complete) != 0 && _currentFrameIndex == action.frameCount - 1)
            onEvent(EventType.Complete, action.frameCount - 1, time);
    }

    private void PlaceVertices(AnimationInfo action)
    {
        meshRenderer.SharedMaterial = action.mat;
        // 100 pixels make one unit. A 200x300 frame with pivot (0.5, 0) spans x from -1 to 1 and y
        // from 0 to 3, which puts the pivot at the object's origin.
        float w = action.frameSize.X / 100f, h = action.frameSize.Y / 100f;
        float cx = action.center.X, cy = action.center.Y;
        _corners[0] = new Vector3(-cx * w, -cy * h, 0f);
        _corners[1] = new Vector3((1f - cx) * w, -cy * h, 0f);
        _corners[2] = new Vector3(-cx * w, (1f - cy) * h, 0f);
        _corners[3] = new Vector3((1f - cx) * w, (1f - cy) * h, 0f);
        mesh.SetVertices(_corners);
    }

    private void WriteFrameRect(AnimationInfo action)
    {
        var rect = action.FrameUV(_currentFrameIndex);
        // All four corners carry the same rectangle, so it stays constant across the quad when
        // interpolated, while uv channel 0 supplies the position inside it.
        for (int i = 0; i < 4; i++) _rects[i] = rect;
        mesh.SetUVs(3, _rects);
    }
}
