namespace Engine.UI;

/// <summary>Delivers interface events to the handler components of scene objects.</summary>
/// <remarks>
/// Every click the event system delivers goes through <see cref="ClickDelivery"/>, a process-wide function that
/// code may replace (for example to veto or observe clicks) and must put back when done.
/// </remarks>
public static class EventDispatch
{
    /// <summary>The engine's own click delivery (what <see cref="ClickDelivery"/> holds by default).</summary>
    public static readonly EventFunction<IPointerClickHandler> DefaultClickDelivery = DeliverClick;

    /// <summary>The function that delivers a click to one click handler; replaceable process-wide.</summary>
    public static EventFunction<IPointerClickHandler> ClickDelivery = DefaultClickDelivery;

    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, e) => h.OnPointerDown(AsPointer(e));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, e) => h.OnPointerUp(AsPointer(e));
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, e) => h.OnPointerEnter(AsPointer(e));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, e) => h.OnPointerExit(AsPointer(e));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, e) => h.OnScroll(AsPointer(e));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag(AsPointer(e));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, e) => h.OnBeginDrag(AsPointer(e));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, e) => h.OnDrag(AsPointer(e));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, e) => h.OnEndDrag(AsPointer(e));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, e) => h.OnDrop(AsPointer(e));
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, e) => h.OnSubmit(e);

    /// <summary>The click delivery in force now (read at each call, so a replacement takes effect at once).</summary>
    public static EventFunction<IPointerClickHandler> PointerClickHandler => static (h, e) => ClickDelivery(h, e);

    private static void DeliverClick(IPointerClickHandler handler, EventData eventData) => handler.OnPointerClick(AsPointer(eventData));

    private static PointerEvent AsPointer(EventData e)
        => e as PointerEvent ?? throw new ArgumentException($"Expected pointer event data, got {e.GetType().Name}.", nameof(e));

    /// <summary>Calls <paramref name="function"/> on each active <typeparamref name="T"/> handler of <paramref name="target"/>; true when there was one.</summary>
    /// <remarks>A handler that throws is logged; the others still get the event.</remarks>
    public static bool Execute<T>(SceneObject? target, EventData eventData, EventFunction<T> function) where T : class, IEventHandler
    {
        if (target is null || !EngineObject.IsAlive(target)) return false;
        ArgumentNullException.ThrowIfNull(function);
        var handlers = GetHandlers<T>(target);
        foreach (var handler in handlers)
        {
            try { function(handler, eventData); }
            catch (Exception e) { Log.Exception(e); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> upward, that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, EventData eventData, EventFunction<T> function) where T : class, IEventHandler
    {
        if (root is null) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, eventData, function)) return t.SceneObject;
        return null;
    }

    /// <summary>The first object, from <paramref name="root"/> upward, with an active <typeparamref name="T"/> handler, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventHandler
    {
        if (root is null || !EngineObject.IsAlive(root)) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Whether the object has an active <typeparamref name="T"/> handler.</summary>
    public static bool CanHandleEvent<T>(SceneObject obj) where T : class, IEventHandler
    {
        foreach (var c in obj.Components)
            if (c is T && IsActiveHandler(c)) return true;
        return false;
    }

    private static List<T> GetHandlers<T>(SceneObject target) where T : class
    {
        var list = new List<T>(2);
        foreach (var c in target.Components)
            if (c is T handler && IsActiveHandler(c)) list.Add(handler);
        return list;
    }

    private static bool IsActiveHandler(Component c)
    {
        if (c.IsDestroyed) return false;
        if (c is Behaviour b) return b.IsActiveAndEnabled;
        return c.SceneObject.ActiveInHierarchy;
    }
}
