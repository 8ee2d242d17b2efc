namespace Engine.UI;

/// <summary>Told when the submit key was pressed while the object was selected.</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(EventData eventData);
}
