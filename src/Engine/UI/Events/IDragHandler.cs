namespace Engine.UI;

/// <summary>Told when the pointer moved while dragging.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEvent eventData);
}
