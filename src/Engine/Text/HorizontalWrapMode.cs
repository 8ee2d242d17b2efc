namespace Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (between any two CJK characters) to stay inside the width.</summary>
    Wrap,
    /// <summary>Lines run past the edges; only explicit line breaks start new lines.</summary>
    Overflow,
}
