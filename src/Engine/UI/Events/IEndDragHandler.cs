namespace Engine.UI;

/// <summary>Told when the dragging pointer was released.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEvent eventData);
}
