namespace Engine.UI;

/// <summary>What every interface event carries: whether a handler used it up, and the event system's selection.</summary>
public class EventData
{
    public EventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    /// <summary>The event system that sent the event (null for hand-made events).</summary>
    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem is null ? null : EventSystem.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }
}
