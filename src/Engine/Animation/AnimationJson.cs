/*
 * Turns parsed JSON tokens into typed values for one named source and throws a FormatException at
 * the first mismatch. Callers walk the tree and pass down the path of the object they are in; the
 * readers extend it with Join and report through Fail, so the message points at the exact field.
 * Optional readers treat an absent member and an explicit null alike. The source name is the only
 * state, so reads may come in any order.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Engine.Animation;

/// <summary>Reading the animation files: every error is a <see cref="FormatException"/> naming the source and the field ("anim/hit: curves[1].keys[0].time: ...").</summary>
internal sealed class AnimationJson(string source)
{
    public string Source { get; } = source;

    public FormatException Fail(string path, string message)
        => new(path.Length == 0 ? $"{Source}: {message}" : $"{Source}: {path}: {message}");

    public static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    /// <summary>Refuses members other than <paramref name="allowed"/> (those starting with '$' are ignored), so a misspelt name is found.</summary>
    public void Only(JObject obj, string path, params string[] allowed)
    {
        foreach (var p in obj.Properties())
        {
            // The name match is case-sensitive: with "time" allowed, "Time" is refused.
            if (p.Name.StartsWith('$') || System.Array.IndexOf(allowed, p.Name) >= 0) continue;
            throw Fail(Join(path, p.Name), $"unknown member (known: {string.Join(", ", allowed)})");
        }
    }

    public JObject Object(JToken token, string path)
        => token as JObject ?? throw Fail(path, "expects an object, found " + FieldProblem.Describe(token));

    public JArray Array(JObject obj, string name, string path, bool required)
    {
        var token = obj[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            if (required) throw Fail(Join(path, name), "is required");
            // This new array is not attached to the object, so callers can loop over it without a
            // null test, but items added to it would not reach the document.
            return [];
        }
        return token as JArray ?? throw Fail(Join(path, name), "expects an array, found " + FieldProblem.Describe(token));
    }

    public string? String(JObject obj, string name, string path, bool required)
    {
        var token = obj[name];
        // An explicit JSON null arrives as a token of type Null, not as a C# null, so both tests
        // are needed.
        if (token is null || token.Type == JTokenType.Null)
        {
            if (required) throw Fail(Join(path, name), "is required");
            return null;
        }
        // Without this test the cast below would accept other kinds, turning the number 5 into
        // "5".
        if (token.Type != JTokenType.String) throw Fail(Join(path, name), "expects a string, found " + FieldProblem.Describe(token));
        return (string)token!;
    }

    public string RequiredName(JObject obj, string name, string path)
    {
        string value = String(obj, name, path, true)!;
        if (value.Length == 0) throw Fail(Join(path, name), "must not be empty");
        return value;
    }

    /// <summary>
    /// The token overload takes a complete path, so the member name is joined here: "keys[0]" and
    /// "time" give "keys[0].time".
    /// </summary>
    public float? Float(JObject obj, string name, string path) => obj[name] is { Type: not JTokenType.Null } token ? Float(token, Join(path, name)) : null;

    public float Float(JToken token, string path)
    {
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw Fail(path, "expects a number, found " + FieldProblem.Describe(token));
        double value = token.Type == JTokenType.Integer ? (double)token : (double)token;
        // The range is tested before narrowing: 1e39 is finite as a double but would become
        // infinity as a float.
        if (!double.IsFinite(value) || Math.Abs(value) > float.MaxValue) throw Fail(path, $"expects a finite number, found {value.ToString(CultureInfo.InvariantCulture)}");
        return (float)value;
    }

    public int? Int(JObject obj, string name, string path)
    {
        if (obj[name] is not { Type: not JTokenType.Null } token) return null;
        if (!JsonText.TryGetInt32(token, out int value)) throw Fail(Join(path, name), "expects a whole number, found " + FieldProblem.Describe(token));
        return value;
    }

    public bool? Bool(JObject obj, string name, string path)
    {
        if (obj[name] is not { Type: not JTokenType.Null } token) return null;
        if (token.Type != JTokenType.Boolean) throw Fail(Join(path, name), "expects true or false, found " + FieldProblem.Describe(token));
        return (bool)token;
    }

    public T Enum<T>(JObject obj, string name, string path, T fallback) where T : struct, Enum
    {
        string? text = String(obj, name, path, false);
        if (text is null) return fallback;
        // Only names are compared, ignoring case: "pingpong" finds PingPong, while the text "1" or
        // an empty string ends in the error.
        foreach (var value in System.Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        throw Fail(Join(path, name), $"'{text}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>Checks "format" and "version" of a file's top object.</summary>
    public void Header(JObject root, string format)
    {
        // The format is tested before the version, so a file of another kind is reported as such,
        // whatever its version.
        string? found = String(root, "format", "", true);
        if (found != format) throw Fail("format", $"expects \"{format}\", found \"{found}\"");
        int version = Int(root, "version", "") ?? throw Fail("version", "is required");
        if (version != 1) throw Fail("version", $"version {version} is not known (this program reads version 1)");
    }
}
