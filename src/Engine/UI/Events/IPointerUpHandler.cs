namespace Engine.UI;

/// <summary>Told when the pointer that pressed the object was released (anywhere).</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEvent eventData);
}
