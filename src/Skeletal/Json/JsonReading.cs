/*
 * Wraps a Json.NET tree in typed field reads for the atlas and skeleton readers. Parse comes first
 * and yields the root object; the other reads take an object or token from that tree and either
 * return a checked value or throw what Error builds, using the token's own path as the location.
 * Optional objects, arrays and texts treat an explicit null like an absent field, while numbers,
 * whole numbers, booleans and colours fall back only when the field is absent and refuse null. The
 * instance keeps nothing but the file name, so reads can come in any order.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Skeletal;

/// <summary>Field reads over the JSON tree that fail with a <see cref="FormatException"/> naming the file and the
/// field's path, so a bad file says where it is bad.</summary>
internal sealed class JsonReading
{
    public JsonReading(string file) => File = file;

    public string File { get; }

    public FormatException Error(JToken at, string message) => Error(at.Path, message);

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "?? throw Error(...)" inside
    /// an expression. The root token has an empty path, which is why that case gets a label of its
    /// own.
    /// </summary>
    public FormatException Error(string path, string message)
        => new($"{File}: {(path.Length == 0 ? "(top level)" : path)}: {message}");

    /// <summary>
    /// Syntax errors, empty text and duplicate property names surface as JsonReaderException and
    /// are rewrapped with line and position. The FormatExceptions thrown inside the try are of
    /// another type and pass through the catch unchanged.
    /// </summary>
    public JObject Parse(string text)
    {
        try
        {
            // Date parsing is off because Json.NET would otherwise turn a text that looks like a
            // date into a date token, and a name such as "2020-01-01" would then fail the text
            // check.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw Error(token, "text goes on after the top-level value.");
            return token as JObject ?? throw Error(token, $"expected an object at the top level, found {Describe(token)}.");
        }
        catch (JsonReaderException e)
        {
            throw new FormatException($"{File}: {(string.IsNullOrEmpty(e.Path) ? "(top level)" : e.Path)}: not valid JSON (line {e.LineNumber}, position {e.LinePosition}): {e.Message}", e);
        }
    }

    /// <summary>
    /// Objects and arrays are named by kind only, which keeps messages short; numbers and texts are
    /// shown as JSON writes them, so the text "5" and the number 5 can be told apart.
    /// </summary>
    public static string Describe(JToken? t) => t is null ? "nothing" : t.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Integer or JTokenType.Float => "the number " + t.ToString(Formatting.None),
        JTokenType.String => "the text " + t.ToString(Formatting.None),
        JTokenType.Boolean => t.ToString(Formatting.None),
        JTokenType.Null => "null",
        _ => t.Type.ToString(),
    };

    /// <summary>Refuses members other than the known ones, so a misspelt field is not silently dropped.</summary>
    public void OnlyKnown(JObject o, params string[] known)
    {
        // The comparison is exact, case included, so "Name" is refused where "name" is known.
        // Passing the property itself to Error makes the path end in the unknown field's name.
        foreach (var p in o.Properties())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error(p, $"unknown field; known fields here: {string.Join(", ", known)}.");
    }

    /// <summary>
    /// A missing field has no token to take a path from, so JoinPath builds one: field "name" in
    /// bones[2] gives bones[2].name.
    /// </summary>
    public JObject Object(JObject o, string field)
        => OptionalObject(o, field) ?? throw Error(JoinPath(o, field), "missing; expected an object.");

    public JObject? OptionalObject(JObject o, string field)
    {
        var t = o[field];
        // A JSON null arrives as a token of type Null and not as a C# null, so both tests are
        // needed.
        if (t is null || t.Type == JTokenType.Null) return null;
        return t as JObject ?? throw Error(t, $"expected an object, found {Describe(t)}.");
    }

    public JArray Array_(JObject o, string field)
        => OptionalArray(o, field) ?? throw Error(JoinPath(o, field), "missing; expected an array.");

    public JArray? OptionalArray(JObject o, string field)
    {
        var t = o[field];
        if (t is null || t.Type == JTokenType.Null) return null;
        return t as JArray ?? throw Error(t, $"expected an array, found {Describe(t)}.");
    }

    public JObject AsObject(JToken t) => t as JObject ?? throw Error(t, $"expected an object, found {Describe(t)}.");

    public string String(JObject o, string field)
        => OptionalString(o, field) ?? throw Error(JoinPath(o, field), "missing; expected a text.");

    public string? OptionalString(JObject o, string field)
    {
        var t = o[field];
        if (t is null || t.Type == JTokenType.Null) return null;
        if (t.Type != JTokenType.String) throw Error(t, $"expected a text, found {Describe(t)}.");
        return (string)t!;
    }

    /// <summary>
    /// Only a text of length zero is refused here; one made of spaces passes. By then String has
    /// proved that the field exists, so its token can be used for the error.
    /// </summary>
    public string NonEmptyString(JObject o, string field)
    {
        var s = String(o, field);
        if (s.Length == 0) throw Error(o[field]!, "must not be empty.");
        return s;
    }

    public float Number(JObject o, string field, float fallback)
    {
        var t = o[field];
        if (t is null) return fallback;
        return Number(t);
    }

    public float Number(JToken t)
    {
        if (t.Type != JTokenType.Integer && t.Type != JTokenType.Float) throw Error(t, $"expected a number, found {Describe(t)}.");
        double d;
        // Json.NET holds integers too wide for 64 bits as BigInteger, whose conversion fails with
        // InvalidCastException, so that type is caught beside OverflowException.
        try { d = t.Value<double>(); }
        catch (Exception e) when (e is OverflowException or InvalidCastException) { throw Error(t, $"the number {t.ToString(Formatting.None)} is out of range."); }
        // Json.NET accepts NaN and Infinity as numbers, and a double such as 1e39 would become
        // infinity in the cast to float. Refusing them here means callers get finite values and
        // can compare them plainly.
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) throw Error(t, $"the number {d.ToString(CultureInfo.InvariantCulture)} is out of range.");
        return (float)d;
    }

    public float RequiredNumber(JObject o, string field)
        => o[field] is { } t ? Number(t) : throw Error(JoinPath(o, field), "missing; expected a number.");

    public int Int(JObject o, string field, int fallback, int min = int.MinValue)
    {
        var t = o[field];
        if (t is null) return fallback;
        return Int(t, min);
    }

    public int Int(JToken t, int min = int.MinValue)
    {
        // The token type decides, not the value: 3.0 is a Float token and is refused although it
        // is whole.
        if (t.Type != JTokenType.Integer) throw Error(t, $"expected a whole number, found {Describe(t)}.");
        long v;
        try { v = t.Value<long>(); }
        catch (Exception e) when (e is OverflowException or InvalidCastException) { throw Error(t, $"{t.ToString(Formatting.None)} is out of range."); }
        // Reading through long first lets a value like 5000000000 be reported with its digits,
        // where a direct cast to int would wrap. The upper limit is fixed at int.MaxValue; only
        // the lower one is the caller's.
        if (v < min || v > int.MaxValue) throw Error(t, $"{v.ToString(CultureInfo.InvariantCulture)} is out of range (at least {min.ToString(CultureInfo.InvariantCulture)}).");
        return (int)v;
    }

    public int RequiredInt(JObject o, string field, int min = int.MinValue)
        => o[field] is { } t ? Int(t, min) : throw Error(JoinPath(o, field), "missing; expected a whole number.");

    public bool Bool(JObject o, string field, bool fallback)
    {
        var t = o[field];
        if (t is null) return fallback;
        if (t.Type != JTokenType.Boolean) throw Error(t, $"expected true or false, found {Describe(t)}.");
        return (bool)t!;
    }

    public ColorRgba Color(JObject o, string field, ColorRgba fallback)
    {
        var t = o[field];
        if (t is null) return fallback;
        if (t.Type != JTokenType.String || !ColorRgba.TryParseHex((string?)t, out var c))
            throw Error(t, $"expected a colour as \"rrggbb\" or \"rrggbbaa\", found {Describe(t)}.");
        return c;
    }

    /// <summary>
    /// Each element goes through Number with its own token, so an error names the index at fault.
    /// An empty array gives an empty result, and callers check the length they need.
    /// </summary>
    public float[] Numbers(JArray a)
    {
        var r = new float[a.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Number(a[i]);
        return r;
    }

    /// <summary>The path a missing member would have, for messages about it.</summary>
    public static string JoinPath(JObject o, string field) => o.Path.Length == 0 ? field : o.Path + "." + field;
}
