/*
 * Dims its own rectangle except for a hole over a target element, and tests pointer events against
 * that hole. SetTargetRectTransform stores the target and measures the hole; after that Update
 * runs Track, which calls ComputeHole again when the target has moved or changed size and marks
 * the graphic dirty so that OnPopulateMesh rebuilds the mesh. ComputeHole leaves the hole in the
 * mask's local space, where both drawing and pointer tests read it. The pointer tests and the
 * drawing need uiCamera to be set and alive.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A dimming graphic with a rectangular hole over one target element (the guide highlight): it follows the target,
/// reports pointer events inside the hole and decides where pointer events may pass.</summary>
/// <remarks>
/// While shown it catches every pointer event over its rectangle, the hole included; presses, releases and clicks inside the
/// hole raise its actions, and passing one on to the highlighted element is the listener's business. Once cleared it lets
/// everything outside the hole through. Screen conversions use <see cref="uiCamera"/>, the camera of the mask's canvas.
/// </remarks>
public class UIHighLightMask : Graphic, IRaycastFilter, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Action<UIHighLightMask, PointerEvent>? onClick;
    public Action<UIHighLightMask, PointerEvent>? onPointerDown;
    public Action<UIHighLightMask, PointerEvent>? onPointerUp;
    public Action<UIHighLightMask>? onReset;
    public Camera? uiCamera;
    public RectTransform? targetRectTransform;

    private Vector2 _targetCenter;
    private Vector3 _targetPosition;
    private Vector2 _targetSize;
    private Rect _targetRect;
    /// <summary>
    /// Holds at most one listener, because SetTargetRectTransform empties it before adding a new
    /// one.
    /// </summary>
    private ActionEvent? _onTargetRectChange;
    private Vector2 _localRaycastPos;
    /// <summary>
    /// Result of the last Track: camera and target present, and the mask visible. OnPopulateMesh
    /// leaves the mesh empty while it is false.
    /// </summary>
    private bool _isValid;
    /// <summary>
    /// While true, a target that is inactive in the hierarchy still counts as present.
    /// </summary>
    private bool _isActiveHide;
    [Serialized] private bool _isVisible;

    /// <summary>Whether the mask is drawn now.</summary>
    public bool IsValid => _isValid;

    /// <summary>Whether the mask is shown (set by <see cref="SetTargetRectTransform"/>, cleared by <see cref="ClearTargetRectTransform"/>).</summary>
    public bool IsVisible => _isVisible;

    /// <summary>The last pointer position tested, in the mask's local space.</summary>
    public Vector2 LocalRaycastPos => _localRaycastPos;

    /// <summary>
    /// An absent target is stored, but the method then returns before it registers the callback or
    /// measures. A null callback leaves the former listener in place.
    /// </summary>
    public void SetTargetRectTransform(RectTransform? target, Action? onTargetRectChange = null)
    {
        targetRectTransform = target;
        _isVisible = true;
        if (!IsTargetPresent()) return;
        if (onTargetRectChange is not null)
        {
            _onTargetRectChange ??= new ActionEvent();
            _onTargetRectChange.RemoveAllListeners();
            _onTargetRectChange.AddListener(onTargetRectChange);
        }
        // Measures at once, so the listener is invoked before this method returns.
        ComputeHole();
    }

    public void ClearTargetRectTransform()
    {
        // Runs while _isActiveHide still holds, so a hidden target can be measured one last time.
        // The target reference is kept, and _isValid drops on the next Track, which sees
        // _isVisible as false.
        Track();
        _isActiveHide = false;
        _isVisible = false;
    }

    public void SetActiveHide(bool isActive) => _isActiveHide = isActive;

    public Rect GetTargetRect() => _targetRect;

    /// <summary>
    /// Stores the converted point even when it lies outside the hole; a missing camera or a failed
    /// conversion leaves the previous point untouched.
    /// </summary>
    public bool IsTargetRectContainsScreenPoint(Vector2 screenPoint)
    {
        if (!IsCameraPresent() || RectTransform is not { } rt) return false;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, uiCamera, out var local)) return false;
        _localRaycastPos = local;
        var r = _targetRect;
        // The low edges belong to the hole and the high edges do not: with XMin -50 and Width 100,
        // x = -50 is inside and x = 50 is outside.
        return local.X >= r.XMin && local.X < r.XMin + r.Width && local.Y >= r.YMin && local.Y < r.YMin + r.Height;
    }

    /// <summary>
    /// Without a present target the mask catches nothing, even while visible. The test uses
    /// uiCamera, not eventCamera.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsTargetPresent()) return false;
        if (_isVisible) return true;
        return IsTargetRectContainsScreenPoint(screenPoint);
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (IsTargetRectContainsScreenPoint(eventData.Position)) onClick?.Invoke(this, eventData);
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (IsTargetRectContainsScreenPoint(eventData.Position)) onPointerDown?.Invoke(this, eventData);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (IsTargetRectContainsScreenPoint(eventData.Position)) onPointerUp?.Invoke(this, eventData);
    }

    protected override void Update() => Track();

    private void Track()
    {
        bool present = IsTargetPresent();
        bool valid = IsCameraPresent() && present && _isVisible;
        if (valid != _isValid)
        {
            _isValid = valid;
            SetAllDirty();
        }
        if (uiCamera is null || !present) return;
        var target = targetRectTransform!;
        var size = target.Rect.Size;
        // Compares squared distances, so 1e-10 means a change of about 0.00001 units; smaller
        // drift does not trigger a rebuild.
        if (Vector3.DistanceSquared(target.Position, _targetPosition) >= 1e-10f || Vector2.DistanceSquared(size, _targetSize) >= 1e-10f)
        {
            ComputeHole();
            SetAllDirty();
        }
    }

    private bool IsCameraPresent() => uiCamera is not null && IsAlive(uiCamera) && IsAlive(uiCamera.SceneObject);

    private bool IsTargetPresent()
        => targetRectTransform is not null && IsAlive(targetRectTransform) && IsAlive(targetRectTransform.SceneObject)
           && (_isActiveHide || targetRectTransform.SceneObject.ActiveInHierarchy);

    private void ComputeHole()
    {
        var target = targetRectTransform!;
        _targetPosition = target.Position;
        var screen = RectUtility.WorldToScreenPoint(IsCameraPresent() ? uiCamera : null, _targetPosition);
        Vector2 local = default;
        if (RectTransform is { } rt) RectUtility.ScreenPointToLocalPointInRectangle(rt, screen, IsCameraPresent() ? uiCamera : null, out local);
        var size = target.Rect.Size;
        _targetSize = size;
        var pivot = target.Pivot;
        // The local point is the target's pivot, so the offset to the middle is added. Pivot (0,
        // 0), size (100, 40) and local (10, 20) give the centre (60, 40) and a hole starting at
        // (10, 20).
        _targetCenter = local + new Vector2(0.5f - pivot.X, 0.5f - pivot.Y) * size;
        _targetRect = new Rect(_targetCenter.X - _targetSize.X * 0.5f, _targetCenter.Y - _targetSize.Y * 0.5f, _targetSize.X, _targetSize.Y);
        // Listeners run after the hole fields are written, so they can read the new values through
        // GetTargetRect.
        _onTargetRectChange?.Invoke();
        onReset?.Invoke(this);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!_isValid || RectTransform is not { } rt) return;
        var r = rt.Rect;
        var pivot = rt.Pivot;
        float w = r.Width, h = r.Height;
        float left = -pivot.X * w, right = (1f - pivot.X) * w, bottom = -pivot.Y * h, top = (1f - pivot.Y) * h;
        float hx0 = _targetCenter.X - _targetSize.X / 2f, hx1 = _targetCenter.X + _targetSize.X / 2f;
        float hy0 = _targetCenter.Y - _targetSize.Y / 2f, hy1 = _targetCenter.Y + _targetSize.Y / 2f;
        Color32 c = Color;
        // Four strips surround the hole: left and right at full height, top and bottom just as
        // wide as the hole. They share edges without overlapping, so a translucent colour is not
        // blended twice.
        Quad(vh, c, (left, bottom), (left, top), (hx0, top), (hx0, bottom));
        Quad(vh, c, (hx0, hy1), (hx0, top), (hx1, top), (hx1, hy1));
        Quad(vh, c, (hx1, bottom), (hx1, top), (right, top), (right, bottom));
        Quad(vh, c, (hx0, bottom), (hx0, hy0), (hx1, hy0), (hx1, bottom));
    }

    private static void Quad(VertexHelper vh, Color32 color, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c, (float X, float Y) d)
    {
        // Taken before the vertices are added, as both triangles index from it. They share the
        // diagonal from a to c, so the corners must be passed in order around the outline.
        int start = vh.CurrentVertCount;
        foreach (var (x, y) in new[] { a, b, c, d })
        {
            var v = UIVertex.Simple;
            v.Position = new Vector3(x, y, 0f);
            v.Color = color;
            vh.AddVert(v);
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
