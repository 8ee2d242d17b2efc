namespace Engine.UI;

/// <summary>Sets rectangles during a layout rebuild: first every horizontal pass, then every vertical pass, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
