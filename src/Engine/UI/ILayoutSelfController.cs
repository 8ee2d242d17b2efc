namespace Engine.UI;

/// <summary>A layout controller that sets only its own rectangle; it runs before the other controllers of its object.</summary>
public interface ILayoutSelfController : ILayoutController;
