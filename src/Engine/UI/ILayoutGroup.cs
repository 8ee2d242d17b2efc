namespace Engine.UI;

/// <summary>A layout controller that sets its children's rectangles; a rebuild request below it starts at the topmost group.</summary>
public interface ILayoutGroup : ILayoutController;
