using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Analytics;

/// <summary>Reads stored JSON exactly as written: texts that look like dates stay texts, numbers stay invariant.</summary>
internal static class AnalyticsJson
{
    /// <exception cref="JsonException">The text is not one JSON object.</exception>
    public static JObject ParseObject(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
        };
        var root = JToken.ReadFrom(reader);
        if (root is not JObject obj) throw new JsonReaderException($"Expected a JSON object, found {root.Type}.");
        if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonReaderException("Unexpected text after the JSON object.");
        return obj;
    }
}
