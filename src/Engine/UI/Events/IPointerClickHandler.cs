namespace Engine.UI;

/// <summary>Told when a pointer was pressed and released over the same object.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEvent eventData);
}
