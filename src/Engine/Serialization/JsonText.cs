using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Reads and writes the JSON documents of scenes, templates and settings assets.</summary>
/// <remarks>
/// Documents are read into a token tree and converted field by field by <see cref="FieldSchema"/>; no serializer
/// ever binds input, so no member of it (a "$type" included) can choose a CLR type or create an object.
/// Readers still run with TypeNameHandling.None and MetadataPropertyHandling.Ignore semantics: "$" members are
/// plain data that the converters skip.
/// </remarks>
internal static class JsonText
{
    /// <summary>Deep enough for tall object trees, shallow enough to stop a hostile file from exhausting the stack.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    /// <summary>The document's top-level object.</summary>
    /// <exception cref="FormatException">The text is not one JSON object; the message names <paramref name="sourceName"/>.</exception>
    public static JObject ParseObject(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(reader, LoadSettings);
            // Reading on makes the reader refuse anything but comments after the object.
            while (reader.Read()) { }
            return token as JObject ?? throw new FormatException($"{sourceName}: not a JSON object (the top is {token.Type.ToString().ToLowerInvariant()})");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: not a JSON object ({e.Message})", e);
        }
    }

    /// <summary>The value of a JSON integer that fits an int; false for any other token.</summary>
    public static bool TryGetInt32(JToken token, out int value)
    {
        value = 0;
        if (token.Type != JTokenType.Integer) return false;
        long whole;
        // An integer past 64 bits is read as a big integer, which the token's conversion refuses with an overflow.
        try { whole = (long)token; }
        catch (OverflowException) { return false; }
        if (whole is < int.MinValue or > int.MaxValue) return false;
        value = (int)whole;
        return true;
    }

    /// <summary>Short containers stay on one line, so vectors and references read as "[1.0, 2.0]" and "{ "ref": 3 }".</summary>
    private const int InlineWidth = 72;

    /// <summary>Indented JSON text with invariant numbers; short arrays and objects on one line.</summary>
    public static string Write(JToken token)
    {
        var text = new StringBuilder();
        WriteToken(text, token, 0);
        text.Append('\n');
        return text.ToString();
    }

    private static void WriteToken(StringBuilder text, JToken token, int indent)
    {
        if (token is not JContainer container)
        {
            text.Append(token.ToString(Formatting.None));
            return;
        }
        if (TryInline(container, out string? inline))
        {
            text.Append(inline);
            return;
        }
        bool isObject = container is JObject;
        text.Append(isObject ? '{' : '[').Append('\n');
        int i = 0;
        foreach (var child in container.Children())
        {
            if (i++ > 0) text.Append(",\n");
            text.Append(' ', (indent + 1) * 2);
            if (child is JProperty property)
            {
                text.Append(JsonConvert.ToString(property.Name)).Append(": ");
                WriteToken(text, property.Value, indent + 1);
            }
            else WriteToken(text, child, indent + 1);
        }
        text.Append('\n').Append(' ', indent * 2).Append(isObject ? '}' : ']');
    }

    private static bool TryInline(JContainer container, out string? inline)
    {
        var text = new StringBuilder();
        inline = AppendInline(text, container) ? text.ToString() : null;
        return inline is not null;
    }

    /// <summary>Appends the one-line form; false as soon as it grows too wide.</summary>
    private static bool AppendInline(StringBuilder text, JToken token)
    {
        switch (token)
        {
            case JObject obj:
                if (obj.Count == 0) { text.Append("{}"); break; }
                text.Append("{ ");
                int i = 0;
                foreach (var property in obj.Properties())
                {
                    if (i++ > 0) text.Append(", ");
                    text.Append(JsonConvert.ToString(property.Name)).Append(": ");
                    if (!AppendInline(text, property.Value)) return false;
                }
                text.Append(" }");
                break;
            case JArray array:
                text.Append('[');
                for (int j = 0; j < array.Count; j++)
                {
                    if (j > 0) text.Append(", ");
                    if (!AppendInline(text, array[j])) return false;
                }
                text.Append(']');
                break;
            default:
                text.Append(token.ToString(Formatting.None));
                break;
        }
        return text.Length <= InlineWidth;
    }
}
