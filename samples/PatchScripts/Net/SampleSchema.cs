namespace PatchScripts.Net;

/// <summary>The protocol schema the game shares with the game server, embedded in the game's assembly.</summary>
public static class SampleSchema
{
    private const string ResourceName = "PatchScripts.sample.schema";
    private static string? _text;

    /// <summary>The schema text.</summary>
    public static string Text => _text ??= Read();

    private static string Read()
    {
        using var stream = typeof(SampleSchema).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game's assembly lacks its embedded schema '{ResourceName}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
