using System.Numerics;

namespace Engine.UI;

/// <summary>A scroll view: moves a content rectangle inside a viewport by dragging and by the wheel, horizontally,
/// vertically or both, clamped at the edges or pulled back elastically, and gliding on after a drag.</summary>
/// <remarks>
/// The content's bounds are measured in the viewport's space (its rectangle and every descendant rectangle's corners
/// are not needed: the content rectangle alone counts). While dragging, the content follows the pointer; with
/// <see cref="Movement.Elastic"/> it may be pulled past an edge, against a resistance that grows with the distance,
/// and springs back over about <see cref="Elasticity"/> seconds once let go. With <see cref="Inertia"/> it keeps the
/// drag's last velocity, which falls to <see cref="DecelerationRate"/> of itself each second. The wheel moves the
/// content <see cref="ScrollSensitivity"/> units per notch. Steps run in LateUpdate, after the frame's layout changes.
/// </remarks>
public class ScrollRect : UIComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>How the content behaves at the viewport's edges.</summary>
    public enum Movement
    {
        /// <summary>The content may move anywhere.</summary>
        Unrestricted,

        /// <summary>The content may be pulled past an edge and springs back.</summary>
        Elastic,

        /// <summary>The content stops at the edges.</summary>
        Clamped,
    }

    /// <summary>Wheel units a notch moves, before <see cref="ScrollSensitivity"/>.</summary>
    public const float WheelStep = 20f;

    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private Movement _movementType = Movement.Elastic;
    [Serialized] private float _elasticity = 0.1f;
    [Serialized] private bool _inertia = true;
    [Serialized] private float _decelerationRate = 0.135f;
    [Serialized] private float _scrollSensitivity = 1f;
    [Serialized] private ScrollRectEvent _onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content { get => IsAlive(_content) ? _content : null; set => _content = value; }

    /// <summary>The rectangle the content is seen through; this object's rectangle when none is set.</summary>
    public RectTransform? Viewport { get => IsAlive(_viewport) ? _viewport : null; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public Movement MovementType { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds an elastic content takes, roughly, to spring back (more than 0).</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Elasticity must be a positive number of seconds.");
    }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Share of the velocity left after one second of gliding (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The deceleration rate is a share from 0 to 1.");
    }

    /// <summary>Multiplies the wheel's movement.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>Units per second the content glides at.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public ScrollRectEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>True while a pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    private RectTransform? ViewRect => Viewport ?? RectTransform;

    /// <summary>Where the content is, per axis 0 (left, bottom) to 1 (right, top); 0 on an axis the content does not overflow.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view, content, 0), Normalized(view, content, 1));
        }
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(value, 1); }

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || Content is not { } content || ViewRect is not { } view) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActive() || Content is not { } content || ViewRect is not { } view) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // Where the drag would leave the content past an edge, elastic movement resists.
        var offset = Offset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == Movement.Elastic && TryBounds(out var viewBounds, out _))
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!IsActive() || Content is not { } content) return;
        var delta = eventData.ScrollDelta;
        // The wheel scrolls the one axis there is; down the list for a wheel turned towards the player.
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.IsScrolling() && delta == Vector2.Zero) return;
        delta.Y = -delta.Y;
        var position = content.AnchoredPosition + delta * WheelStep * _scrollSensitivity;
        if (_movementType == Movement.Clamped) position += Offset(position - content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnEnable()
    {
        _hasPrev = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is not { } content) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (_movementType == Movement.Elastic && o != 0f)
                {
                    // A critically damped spring towards the edge, reaching it in about the elasticity.
                    float target = p + o;
                    p = SmoothDamp(p, target, ref v, _elasticity, dt);
                    if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0f; }
                }
                else if (_inertia)
                {
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (_movementType == Movement.Clamped) position += Offset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0f && _hasPrev)
        {
            var moved = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || content.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev) _onValueChanged.Invoke(NormalizedPosition);
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay inside the viewport (0 on a free axis).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (_movementType == Movement.Unrestricted || !TryBounds(out var view, out var content)) return Vector2.Zero;
        var result = Vector2.Zero;
        if (_horizontal) result.X = AxisOffset(view.XMin, view.XMax, content.XMin + delta.X, content.XMax + delta.X, 0);
        if (_vertical) result.Y = AxisOffset(view.YMin, view.YMax, content.YMin + delta.Y, content.YMax + delta.Y, 1);
        return result;
    }

    private float AxisOffset(float viewMin, float viewMax, float min, float max, int axis)
    {
        float size = max - min, viewSize = viewMax - viewMin;
        // A content no larger than the viewport keeps its start edge on the viewport's: the left edge, or the top.
        if (size <= viewSize) return axis == 0 ? viewMin - min : viewMax - max;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    /// <summary>The part of an overstretch (the content moved <paramref name="offset"/> back inside would be at the edge)
    /// that the resistance lets show: the content stays past the edge by this much, never by the viewport's size.</summary>
    private static float RubberDelta(float offset, float viewSize)
    {
        if (viewSize <= 0f) return offset;
        float shown = (1f - 1f / (MathF.Abs(offset) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(offset);
        return shown;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0f == result > target) { result = target; velocity = 0f; }
        return result;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is not { } content) return;
        if (!_horizontal) position.X = content.AnchoredPosition.X;
        if (!_vertical) position.Y = content.AnchoredPosition.Y;
        content.AnchoredPosition = position;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is not { } content || !TryBounds(out var view, out var bounds)) return;
        float hidden = axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height;
        if (hidden <= 0f) return;
        float min = axis == 0 ? bounds.XMin : bounds.YMin;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float wanted = viewMin - value * hidden;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += wanted - min;
        else p.Y += wanted - min;
        content.AnchoredPosition = p;
    }

    private static float Normalized(Rect view, Rect content, int axis)
    {
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f) return 0f;
        float off = axis == 0 ? view.XMin - content.XMin : view.YMin - content.YMin;
        return off / hidden;
    }

    /// <summary>The viewport's rectangle and the content's, both in the viewport's space.</summary>
    private bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content is not { } c || ViewRect is not { } v) return false;
        view = v.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        var toView = v.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>The event raised with the normalised position.</summary>
    public sealed class ScrollRectEvent : ActionEvent<Vector2>;
}
