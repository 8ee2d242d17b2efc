namespace Engine;

/// <summary>Implemented by objects that fix themselves up after their fields were loaded or copied.</summary>
public interface ISerializationCallbacks
{
    void OnAfterDeserialize();
}
