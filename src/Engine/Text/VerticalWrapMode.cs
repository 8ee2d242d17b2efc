namespace Engine.UI;

/// <summary>What text does at the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly inside the height are not drawn.</summary>
    Truncate,
    /// <summary>Every line is drawn, past the edges if need be.</summary>
    Overflow,
}
