namespace Engine;

/// <summary>Fills a settings asset's saved fields from JSON with the same field reader as scenes and templates.</summary>
/// <remarks>
/// The file is one JSON object of field names to values; assets are referenced as {"asset": "name"}. Type names in
/// the input are never honoured. Unknown field names are logged and skipped.
/// </remarks>
internal static class SettingsReader
{
    /// <exception cref="FormatException">The JSON does not fit the asset's type; the message names the file and the field.</exception>
    public static void Populate(object target, string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = JsonText.ParseObject(json, sourceName);
        var scope = new ReadScope(sourceName, dry: false, warnUnknownFields: true);
        try { FieldSchema.Of(target.GetType()).Read(target, root, scope); }
        catch (FieldProblem problem) { throw new FormatException(scope.Describe(problem), problem); }
        if (target is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
    }
}
