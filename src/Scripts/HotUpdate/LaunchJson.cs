using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>Checks the shape of the launch's JSON files before they are bound, so errors name the file and the field.</summary>
internal static class LaunchJson
{
    /// <summary>The text as a JSON object.</summary>
    /// <exception cref="FormatException">The text is not one JSON object; the message names <paramref name="file"/>.</exception>
    public static JObject ParseObject(string text, string file)
    {
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                Culture = CultureInfo.InvariantCulture,
            };
            root = JToken.ReadFrom(reader);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment)
                    throw new FormatException($"{file}: extra text after the JSON object at line {reader.LineNumber.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (JsonReaderException e)
        {
            string at = string.IsNullOrEmpty(e.Path) ? "" : $" at field '{e.Path}'";
            throw new FormatException($"{file}: not valid JSON{at} ({e.Message})", e);
        }
        return root as JObject ?? throw new FormatException($"{file}: expected a JSON object, found {root.Type}");
    }

    /// <summary>Requires member <paramref name="field"/>, when present and not null, to be of <paramref name="expected"/> type.</summary>
    /// <exception cref="FormatException">The member has another JSON type; the message names the file and the field.</exception>
    public static void CheckType(JObject root, string file, string field, JTokenType expected)
    {
        var token = root[field];
        if (token is null || token.Type == JTokenType.Null || token.Type == expected) return;
        throw new FormatException($"{file}: field '{field}' must be {Describe(expected)}, found {Describe(token.Type)}");
    }

    /// <summary>Binds the checked text with the shared reading settings; a late binding error still names the file.</summary>
    public static T Bind<T>(string text, string file) where T : class
    {
        T? result;
        try { result = NativeScripts.GameUtils.DeserializeObject<T>(text); }
        catch (JsonException e)
        {
            string at = e switch
            {
                JsonSerializationException s when !string.IsNullOrEmpty(s.Path) => $" at field '{s.Path}'",
                JsonReaderException r when !string.IsNullOrEmpty(r.Path) => $" at field '{r.Path}'",
                _ => "",
            };
            throw new FormatException($"{file}: unreadable{at} ({e.Message})", e);
        }
        return result ?? throw new FormatException($"{file}: expected a JSON object");
    }

    private static string Describe(JTokenType type) => type switch
    {
        JTokenType.String => "a text",
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        JTokenType.Integer => "an integer",
        JTokenType.Float => "a number",
        JTokenType.Boolean => "a boolean",
        _ => type.ToString(),
    };
}
