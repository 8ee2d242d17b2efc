namespace Engine.UI;

/// <summary>Told when a pointer came over the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEvent eventData);
}
