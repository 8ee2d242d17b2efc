namespace Engine.UI;

/// <summary>Told when the object stopped being the selected object.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(EventData eventData);
}
