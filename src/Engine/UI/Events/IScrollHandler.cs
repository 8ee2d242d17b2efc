namespace Engine.UI;

/// <summary>Told when the wheel turned over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEvent eventData);
}
