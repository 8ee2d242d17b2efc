using System.Reflection;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>Sits between the interface system's click delivery and every click handler: vetoes clicks and observes them before and after.</summary>
public class GlobalClickHook : ComponentSingleton<GlobalClickHook>
{
    private static FieldInfo? _pointerClickField;
    private static EventFunction<IPointerClickHandler>? _hookFunction;

    private Action<IPointerClickHandler, EventData>? _onGlobalPointerClick;
    private Action<IPointerClickHandler, EventData>? _onGlobalPointerPostClick;
    private readonly List<Func<IPointerClickHandler, EventData, bool>> _checkConditions = new();
    private EventFunction<IPointerClickHandler>? _originPointerClickHandler;

    /// <summary>The handle of the process-wide click delivery field (a public static member of the event dispatch), found once.</summary>
    public static FieldInfo pointerClickField
    {
        get
        {
            if (_pointerClickField is null)
                _pointerClickField = typeof(EventDispatch).GetField(nameof(EventDispatch.ClickDelivery), BindingFlags.Static | BindingFlags.Public)
                    ?? throw new MissingFieldException(nameof(EventDispatch), nameof(EventDispatch.ClickDelivery));
            return _pointerClickField;
        }
    }

    /// <summary>The delivery function installed before the hook (read from the field and kept when not yet known).</summary>
    public EventFunction<IPointerClickHandler> originPointerClickHandler
    {
        get
        {
            if (_originPointerClickHandler is null) _originPointerClickHandler = EventDispatch.ClickDelivery;
            return _originPointerClickHandler;
        }
    }

    /// <summary>Installs the hook once; while it is installed further calls do nothing.</summary>
    public static void TryHookGlobalPointerClick()
    {
        var hook = Instance;
        if (hook._originPointerClickHandler is not null) return;
        hook._originPointerClickHandler = EventDispatch.ClickDelivery;
        if (_hookFunction is null) _hookFunction = HookedPointerClick;
        EventDispatch.ClickDelivery = _hookFunction;
    }

    public void RegGlobalPointerClick(Action<IPointerClickHandler, EventData> callback) => _onGlobalPointerClick += callback;
    public void UnRegGlobalPointerClick(Action<IPointerClickHandler, EventData> callback) => _onGlobalPointerClick -= callback;
    public void RegGlobalPointerPostClick(Action<IPointerClickHandler, EventData> callback) => _onGlobalPointerPostClick += callback;
    public void UnRegGlobalPointerPostClick(Action<IPointerClickHandler, EventData> callback) => _onGlobalPointerPostClick -= callback;

    /// <summary>Appends a predicate; the same one may be added more than once.</summary>
    public void RegClickCheck(Func<IPointerClickHandler, EventData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        _checkConditions.Add(predicate);
    }

    /// <summary>Removes the first occurrence of the predicate.</summary>
    public void UnRegClickCheck(Func<IPointerClickHandler, EventData, bool> predicate) => _checkConditions.Remove(predicate);

    /// <summary>The predicates' verdict in registration order: false at the first that says false (the rest are not asked).</summary>
    public bool CanClick(IPointerClickHandler handler, EventData eventData)
    {
        foreach (var check in _checkConditions.ToArray())
            if (!check(handler, eventData)) return false;
        return true;
    }

    private static void HookedPointerClick(IPointerClickHandler handler, EventData eventData)
    {
        var hook = _instance;
        if (!EngineObject.IsAlive(hook) || hook!._originPointerClickHandler is null)
        {
            // The hook outlived its component (an engine shut down without destroying it): deliver as the engine does.
            EventDispatch.DefaultClickDelivery(handler, eventData);
            return;
        }
        if (!hook.CanClick(handler, eventData)) return;
        hook._onGlobalPointerClick?.Invoke(handler, eventData);
        hook._originPointerClickHandler(handler, eventData);
        hook._onGlobalPointerPostClick?.Invoke(handler, eventData);
    }

    protected override void OnDestroy()
    {
        if (_originPointerClickHandler is null) return;
        EventDispatch.ClickDelivery = _originPointerClickHandler;
        _originPointerClickHandler = null;
    }
}
