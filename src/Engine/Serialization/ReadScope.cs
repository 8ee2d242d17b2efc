namespace Engine;

/// <summary>What a value reader needs beyond the token: how references resolve and where it is reading, for messages.</summary>
/// <remarks>
/// A dry scope checks data without building anything: references resolve to their types only, assets are not
/// loaded, and no callbacks run. Templates and scene files are checked dry when they are parsed.
/// </remarks>
internal class ReadScope(string sourceName, bool dry, bool warnUnknownFields)
{
    public string SourceName { get; } = sourceName;

    /// <summary>True while checking data without building it.</summary>
    public bool Dry { get; } = dry;

    /// <summary>Where the reader is, e.g. "object 'Root/Panel', component 'Game.Dialog', "; empty for settings assets.</summary>
    public string Location { get; set; } = "";

    /// <summary>The object or component with local id <paramref name="id"/>, fitted to <paramref name="wanted"/>; null in a dry scope.</summary>
    public virtual EngineObject? ResolveLocal(int id, Type wanted, out Type resolvedType)
        => throw new FieldProblem("local references work only inside scenes and templates");

    /// <summary>The asset <paramref name="name"/>, loaded through the resources; null in a dry scope.</summary>
    public EngineObject? LoadAsset(string name, Type wanted) => Dry ? null : AssetLoader.Load(name, wanted);

    /// <summary>True to only note that a warning was due (<see cref="WarningDue"/>) instead of logging it.</summary>
    public bool Quiet { get; init; }

    /// <summary>True once a quiet scope passed over a warning.</summary>
    public bool WarningDue { get; private set; }

    /// <summary>Notes a member that matches no saved field (stale data after a rename, a typo, or a field of a type that is not saved).</summary>
    public void UnknownField(string name, FieldSchema schema)
    {
        if (!warnUnknownFields) return;
        if (Quiet)
        {
            WarningDue = true;
            return;
        }
        if (schema.UnsavedFieldType(name) is { } type)
            Log.Warning("{0}: {1}'{2}' of {3} is a {4}, which is not saved (plain classes need [Serializable]); it is ignored",
                SourceName, Location, name, schema.Type.Name, TypeName(type));
        else
            Log.Warning("{0}: {1}'{2}' is not a saved field of {3}; it is ignored", SourceName, Location, name, schema.Type.Name);
    }

    private static string TypeName(Type type)
        => type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>" : type.Name;

    /// <summary>The message of a problem with its source, place and field.</summary>
    public string Describe(FieldProblem problem) => $"{SourceName}: {Location}field '{problem.Path}': {problem.Message}";
}
