namespace Engine;

/// <summary>Loads the assets that fields reference by resource name, and finds the name of a loaded asset when saving.</summary>
internal static class AssetLoader
{
    // Assets being loaded on this thread: a settings asset that refers back to itself would otherwise recurse for ever.
    [ThreadStatic] private static HashSet<(string, Type)>? _loading;

    /// <summary>Whether <paramref name="name"/> can name a resource at all (relative, inside the resources folder).</summary>
    public static bool IsValidName(string name)
        => name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name) && name.IndexOf('\0') < 0;

    /// <summary>The shared asset <paramref name="name"/> of type <paramref name="type"/>.</summary>
    /// <exception cref="FieldProblem">There is no such asset, or it cannot be loaded as that type.</exception>
    public static EngineObject Load(string name, Type type)
    {
        if (!IsValidName(name)) throw new FieldProblem($"'{name}' is not a resource name");
        var key = (name, type);
        _loading ??= new HashSet<(string, Type)>();
        if (!_loading.Add(key)) throw new FieldProblem($"the asset '{name}' refers back to itself");
        try
        {
            EngineObject? asset = typeof(Template).IsAssignableFrom(type) ? Template.Load(name) : Resources.Load(name, type);
            if (!EngineObject.IsAlive(asset)) throw new FieldProblem($"there is no asset '{name}' in the resources folder");
            return asset!;
        }
        catch (ArgumentException e)
        {
            throw new FieldProblem($"the asset '{name}' cannot be loaded as a {type.Name} ({e.Message})");
        }
        catch (FormatException e)
        {
            throw new FieldProblem($"the asset '{name}' is broken ({e.Message})");
        }
        finally
        {
            _loading.Remove(key);
        }
    }

    /// <summary>The resource name <paramref name="asset"/> was loaded under, or null when it was made in memory.</summary>
    public static string? NameOf(EngineObject asset)
    {
        var context = EngineContext.Current;
        if (context is null) return null;
        foreach (var (key, loaded) in context.LoadedAssets)
            if (ReferenceEquals(loaded, asset)) return key.Item1;
        return null;
    }
}
