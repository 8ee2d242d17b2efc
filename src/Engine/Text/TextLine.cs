namespace Engine.UI;

/// <summary>One laid-out line: the characters it holds, its baseline and its width (canvas units, local space).</summary>
/// <param name="StartCharIndex">Index of the first character in the text.</param>
/// <param name="EndCharIndex">Index after the last character (explicit line breaks are not part of a line).</param>
/// <param name="Baseline">Local y of the baseline.</param>
/// <param name="Left">Local x where the line starts after alignment.</param>
/// <param name="Width">Advance width without trailing white space.</param>
public readonly record struct TextLine(int StartCharIndex, int EndCharIndex, float Baseline, float Left, float Width);
