namespace Engine.UI;

/// <summary>Told when a pointer was pressed over the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEvent eventData);
}
