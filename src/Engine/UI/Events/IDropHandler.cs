namespace Engine.UI;

/// <summary>Told when a drag ended over the object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEvent eventData);
}
