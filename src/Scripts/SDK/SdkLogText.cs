using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NativeScripts.SDK;

/// <summary>Makes SDK texts safe to log: token-like members of JSON are replaced by their length, other text is not shown.</summary>
/// <remarks>SDK answers and payment payloads carry login tokens, signatures and receipts; a log file must never hold them.</remarks>
internal static class SdkLogText
{
    private static readonly string[] SecretNameParts =
        ["token", "sign", "secret", "password", "passwd", "pwd", "ticket", "session", "receipt", "auth", "credential", "cookie", "key"];

    /// <summary>The text for a log line: JSON with secrets masked, or only the length of anything else.</summary>
    public static string Redact(string? text)
    {
        if (text is null) return "(none)";
        if (text.Length == 0) return "";
        JToken root;
        try
        {
            root = JToken.Parse(text);
        }
        catch (JsonException)
        {
            return $"(text of {text.Length} characters, not shown)";
        }
        return Mask(root).ToString(Formatting.None);
    }

    /// <summary>Whether a member name looks like it holds a secret.</summary>
    public static bool IsSecretName(string name)
    {
        foreach (string part in SecretNameParts)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static JToken Mask(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties().ToArray())
                {
                    if (IsSecretName(property.Name) && property.Value.Type is not (JTokenType.Null or JTokenType.Object or JTokenType.Array))
                        property.Value = $"***({property.Value.ToString().Length})";
                    else
                        property.Value = Mask(property.Value);
                }
                return obj;
            case JArray array:
                for (int i = 0; i < array.Count; i++) array[i] = Mask(array[i]);
                return array;
            case JValue { Type: JTokenType.String } value when LooksLikeJson((string)value!):
                // Some SDKs nest a JSON document as a text member.
                try
                {
                    return Mask(JToken.Parse((string)value!)).ToString(Formatting.None);
                }
                catch (JsonException)
                {
                    return value;
                }
            default:
                return token;
        }
    }

    private static bool LooksLikeJson(string text)
    {
        string t = text.TrimStart();
        return t.StartsWith('{') || t.StartsWith('[');
    }
}
