namespace Engine.UI;

/// <summary>Told when a press found a drag handler that may start dragging.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}
