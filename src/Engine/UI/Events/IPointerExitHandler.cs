namespace Engine.UI;

/// <summary>Told when a pointer left the object and its children.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEvent eventData);
}
