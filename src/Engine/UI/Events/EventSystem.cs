using System.Numerics;

namespace Engine.UI;

/// <summary>Turns this frame's pointer input into interface events: press, release, click, enter, exit, scroll and drag.</summary>
/// <remarks>
/// The interface system calls <see cref="Process"/> right after input polling, before Start and Update.
/// The mouse is three pointers (ids -1, -2, -3 for the left, right and middle buttons) sharing one position;
/// each finger on the screen is a pointer of its own, and while fingers are down the mouse is not read.
/// A click is delivered on release only when the release is over the object that took the press and the press
/// did not turn into a drag.
/// </remarks>
public sealed class EventSystem : UIComponent
{
    private static readonly List<EventSystem> Systems = new();
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<UIRaycastResult> _hits = new();
    private SceneObject? _selected;
    private bool _selecting;
    private int _pixelDragThreshold = 10;

    /// <summary>Runs each frame before the pointers are processed, after input was polled (input blockers use it).</summary>
    public static event Action? BeforeDispatch
    {
        add
        {
            if (EngineContext.Current is not null) _ = UISystem.Current;
            UISystem.DispatchHook.Add(value);
        }
        remove => UISystem.DispatchHook.Remove(value);
    }

    /// <summary>The event system in charge: the first one enabled that still is.</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    /// <summary>Pixels a pressed pointer must move before dragging starts.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The drag threshold cannot be negative.");
    }

    /// <summary>The selected object (the last pressed selectable), or null.</summary>
    public SceneObject? CurrentSelected => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Selects <paramref name="selected"/> (null clears), telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelected(SceneObject? selected, EventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error("Attempting to select {0} while already selecting an object.", selected is null ? "nothing" : selected.Name);
            return;
        }
        if (selected == CurrentSelected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? new EventData(this);
            EventDispatch.Execute(CurrentSelected, data, EventDispatch.DeselectHandler);
            _selected = selected;
            EventDispatch.Execute(CurrentSelected, data, EventDispatch.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every hit at the pointer's position, over all raycasters, the topmost first.</summary>
    public void RaycastAll(PointerEvent eventData, List<UIRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var canvas in UISystem.Current.Canvases.ToArray())
        {
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster is null || !raycaster.IsActiveAndEnabled) continue;
            raycaster.Raycast(eventData, results);
        }
        results.Sort(CompareHits);
    }

    private static int CompareHits(UIRaycastResult a, UIRaycastResult b)
    {
        if (a.CanvasOrder != b.CanvasOrder) return b.CanvasOrder.CompareTo(a.CanvasOrder);
        if (a.Depth != b.Depth && ReferenceEquals(a.Module, b.Module)) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return b.Depth.CompareTo(a.Depth);
    }

    /// <summary>Whether the pointer (the left mouse button by default) is over an interface object.</summary>
    public bool IsPointerOverObject(int pointerId = -1)
        => _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null && EngineObject.IsAlive(p.PointerEnter);

    /// <summary>The tracked state of a pointer, or null.</summary>
    public PointerEvent? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    protected internal override void OnEnable()
    {
        _ = UISystem.Current;
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        foreach (var p in _pointers.Values)
        {
            HandlePointerExitAndEnter(p, null);
            if (p.PointerDrag is not null && p.Dragging) EventDispatch.Execute(p.PointerDrag, p, EventDispatch.EndDragHandler);
        }
        _pointers.Clear();
    }

    /// <summary>Processes this frame's pointers; the interface system calls it once per frame.</summary>
    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        bool touched = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            ProcessTouch(touch);
            touched = true;
        }
        if (!touched) ProcessMouse();
        ProcessSubmit();
    }

    private PointerEvent Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (created) _pointers[id] = p = new PointerEvent(this) { PointerId = id };
        return p!;
    }

    private UIRaycastResult RaycastFirst(PointerEvent data)
    {
        RaycastAll(data, _hits);
        var first = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return first;
    }

    private void ProcessMouse()
    {
        var position = Input.MousePosition;
        var left = Pointer(-1, out bool created);
        left.Reset();
        left.Delta = created ? Vector2.Zero : position - left.Position;
        left.Position = position;
        left.ScrollDelta = new Vector2(0f, Input.MouseScrollDelta);
        left.Button = PointerButton.Left;
        left.PointerCurrentRaycast = RaycastFirst(left);

        var right = CopyPointer(-2, PointerButton.Right, left);
        var middle = CopyPointer(-3, PointerButton.Middle, left);

        // Hover first, so a pointer that arrives and presses in one frame enters before it presses.
        ProcessMove(left);
        ProcessButton(left, 0);
        ProcessDrag(left);
        ProcessButton(right, 1);
        ProcessDrag(right);
        ProcessButton(middle, 2);
        ProcessDrag(middle);

        if (left.IsScrolling())
        {
            var handler = EventDispatch.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            EventDispatch.ExecuteHierarchy(handler, left, EventDispatch.ScrollHandler);
        }
    }

    private PointerEvent CopyPointer(int id, PointerButton button, PointerEvent from)
    {
        var p = Pointer(id, out _);
        p.Reset();
        p.Position = from.Position;
        p.Delta = from.Delta;
        p.ScrollDelta = Vector2.Zero;
        p.Button = button;
        p.PointerCurrentRaycast = from.PointerCurrentRaycast;
        p.PointerEnter = from.PointerEnter;
        return p;
    }

    private void ProcessButton(PointerEvent data, int button)
    {
        // Every edge since the last frame, in order: a click that went down and up between two frames still presses,
        // releases and clicks, and two of them make two clicks. A handler that resets the input stops the rest.
        var edges = Input.MouseButtonEdges;
        for (int i = 0; i < edges.Count && !Input.AxesWereReset; i++)
        {
            var edge = edges[i];
            if (edge.Button != button) continue;
            if (edge.Position == data.Position)
            {
                if (edge.Down) Press(data);
                else Release(data);
                continue;
            }
            // The pointer moved on after the edge: the press or release belongs where it happened.
            var (position, hit) = (data.Position, data.PointerCurrentRaycast);
            data.Position = edge.Position;
            data.PointerCurrentRaycast = RaycastFirst(data);
            if (edge.Down) Press(data);
            else Release(data);
            (data.Position, data.PointerCurrentRaycast) = (position, hit);
        }
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.FingerId, out bool created);
        data.Reset();
        data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        data.Button = PointerButton.Left;
        data.PointerCurrentRaycast = RaycastFirst(data);
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (pressed)
        {
            HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
            Press(data);
        }
        if (released)
        {
            Release(data);
            HandlePointerExitAndEnter(data, null);
            _pointers.Remove(touch.FingerId);
            return;
        }
        if (!pressed) ProcessMove(data);
        ProcessDrag(data);
    }

    private void Press(PointerEvent data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var selectable = EventDispatch.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelected) SetSelected(null, data);

        var pressed = EventDispatch.ExecuteHierarchy(over, data, EventDispatch.PointerDownHandler);
        if (pressed is null) pressed = EventDispatch.GetEventHandler<IPointerClickHandler>(over);

        float now = Time.UnscaledTime;
        if (pressed is not null && pressed == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.ClickTime = now;

        data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.InitializePotentialDragHandler);
    }

    private void Release(PointerEvent data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);

        var clickHandler = EventDispatch.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            EventDispatch.ExecuteHierarchy(over, data, EventDispatch.DropHandler);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;

        if (data.PointerDrag is not null && data.Dragging)
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;

        if (over != data.PointerEnter)
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void ProcessMove(PointerEvent data) => HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);

    private void ProcessDrag(PointerEvent data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventDispatch.Execute(data.PointerDrag, data, EventDispatch.DragHandler);
    }

    private bool ShouldStartDrag(PointerEvent data)
    {
        if (!data.UseDragThreshold) return true;
        float t = _pixelDragThreshold;
        return (data.PressPosition - data.Position).LengthSquared() >= t * t;
    }

    private void ProcessSubmit()
    {
        var selected = CurrentSelected;
        if (selected is null || !Input.GetKeyDown(Key.Enter)) return;
        EventDispatch.Execute(selected, new EventData(this), EventDispatch.SubmitHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEvent data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            foreach (var h in data.Hovered.ToArray()) EventDispatch.Execute(h, data, EventDispatch.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common.Transform)) break;
                EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common.Transform)) break;
            EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }
}
