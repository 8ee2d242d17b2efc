namespace Platform.AndroidBridge;

/// <summary>Decides whether a text from outside may be opened as a web page: absolute http or https only.</summary>
public static class WebLink
{
    /// <summary>Longest link accepted.</summary>
    public const int MaxLength = 2048;

    /// <summary>True when <paramref name="text"/> is an absolute http or https address with a host and no user part.</summary>
    /// <remarks>
    /// Anything else (file:, javascript:, intent:, a bare path, a leading option dash, white space or control
    /// characters) is refused, so a server-supplied link can never make the opener run or open something local.
    /// </remarks>
    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return false;
        foreach (char c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }
}
