namespace Engine.UI;

/// <summary>Told when the pressed pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEvent eventData);
}
