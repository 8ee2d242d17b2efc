using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Makes text that came from outside (a server's body, a version text, an error that quotes either) safe to
/// put in a log line: cut to a few hundred characters with its full length shown, control characters escaped.</summary>
/// <remarks>A server can send anything: megabytes that would fill the log file, NUL bytes or escape sequences that
/// break whoever reads it. Only the quoted value is changed; the log line around it stays as written.</remarks>
public static class LogText
{
    /// <summary>Characters of a quoted text kept in a log line.</summary>
    public const int MaxQuotedChars = 300;

    /// <summary>
    /// The text with control characters (C0, DEL, C1, the Unicode line and paragraph separators) and unpaired
    /// surrogates written as escapes ("\n", "\r", "\t", otherwise "\u001B"); a text longer than
    /// <paramref name="maxChars"/> is cut there (never inside a surrogate pair) and followed by
    /// "…(N characters)" with its full length. Other characters, Chinese and emoji included, stay as they are.
    /// None gives an empty text.
    /// </summary>
    public static string Quote(string? text, int maxChars = MaxQuotedChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        if (string.IsNullOrEmpty(text)) return "";
        int keep = text.Length;
        if (keep > maxChars)
        {
            keep = maxChars;
            if (keep > 0 && char.IsHighSurrogate(text[keep - 1]) && char.IsLowSurrogate(text[keep])) keep--;
        }
        if (keep == text.Length && !NeedsEscape(text)) return text;

        var result = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < keep && char.IsLowSurrogate(text[i + 1]))
            {
                result.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            switch (c)
            {
                case '\n': result.Append("\\n"); break;
                case '\r': result.Append("\\r"); break;
                case '\t': result.Append("\\t"); break;
                default:
                    if (IsEscaped(c)) result.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else result.Append(c);
                    break;
            }
        }
        if (keep < text.Length) result.Append("…(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return result.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsEscaped(c)) return true;
        }
        return false;
    }

    // Unpaired surrogates are escaped too: written as UTF-8 they would turn silently into replacement characters.
    private static bool IsEscaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c);
}
