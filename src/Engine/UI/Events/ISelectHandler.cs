namespace Engine.UI;

/// <summary>Told when the object became the selected object.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(EventData eventData);
}
