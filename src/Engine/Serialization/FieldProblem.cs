namespace Engine;

/// <summary>A value that does not fit its field; the path grows as the problem travels up through lists and nested data.</summary>
/// <remarks>Callers turn it into a <see cref="FormatException"/> (bad input) or an argument error (builder code) that names the source.</remarks>
internal sealed class FieldProblem(string message) : Exception(message)
{
    /// <summary>Where below the top field the problem is, for example "waves[2].monster".</summary>
    public string Path { get; private set; } = "";

    /// <summary>Puts a field name or an index ("[3]") in front of the path.</summary>
    public FieldProblem Under(string segment)
    {
        if (Path.Length == 0) Path = segment;
        else if (Path[0] == '[') Path = segment + Path;
        else Path = segment + "." + Path;
        return this;
    }

    /// <summary>"expects X, found Y" for a token of the wrong kind.</summary>
    public static FieldProblem Expected(string what, Newtonsoft.Json.Linq.JToken found)
        => new($"expects {what}, found {Describe(found)}");

    public static string Describe(Newtonsoft.Json.Linq.JToken token)
    {
        string text = token.ToString(Newtonsoft.Json.Formatting.None);
        if (text.Length > 40) text = text[..40] + "...";
        return $"{token.Type.ToString().ToLowerInvariant()} {text}";
    }
}
