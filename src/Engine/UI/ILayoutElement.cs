namespace Engine.UI;

/// <summary>Answers layout size queries for its object (minimum, preferred and flexible size per axis).</summary>
/// <remarks>Negative answers mean "no opinion"; among several elements on one object the highest priority with an opinion wins.</remarks>
public interface ILayoutElement
{
    /// <summary>Called before the horizontal sizes are read, children before parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the vertical sizes are read, children before parents.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
