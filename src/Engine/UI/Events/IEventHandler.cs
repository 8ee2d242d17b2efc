namespace Engine.UI;

/// <summary>Marker of components that receive interface events.</summary>
public interface IEventHandler;
