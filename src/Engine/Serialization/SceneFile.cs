namespace Engine;

/// <summary>A scene as data: a name and root objects, read from JSON, built in code or taken from a loaded scene.</summary>
/// <remarks>Load one with <see cref="SceneManagerExtensions.LoadScene(SceneManager, SceneFile)"/>; parsing checks every value, so a bad file fails before any scene is unloaded.</remarks>
public sealed class SceneFile
{
    /// <summary>The value of the "format" member of scene files.</summary>
    public const string FormatName = "scene";

    private SceneFile(string name, TreeData data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>What the data came from, as error messages name it.</summary>
    public string SourceName => Data.SourceName;

    internal TreeData Data { get; }

    /// <summary>A scene file from JSON text; <paramref name="sourceName"/> names it in error messages.</summary>
    /// <exception cref="FormatException">The text is not a valid scene; the message names the source, the object and the field.</exception>
    public static SceneFile FromJson(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        var document = TreeFormat.ReadHeader(json, sourceName, FormatName, ["name", "objects"]);
        var name = document["name"];
        if (name is null) throw new FormatException($"{sourceName}: missing member 'name'");
        if (name.Type != Newtonsoft.Json.Linq.JTokenType.String) throw new FormatException($"{sourceName}: member 'name' expects a string, found {FieldProblem.Describe(name)}");
        return new SceneFile((string)name!, TreeFormat.ReadRoots(document["objects"], sourceName, "objects"));
    }

    /// <summary>The scene file in the text asset <paramref name="name"/> of the resources; null when there is none.</summary>
    /// <exception cref="FormatException">The file is not a valid scene.</exception>
    public static SceneFile? Load(string name)
    {
        var text = Resources.LoadText(name);
        return text is null ? null : FromJson(text.Text, name);
    }

    /// <summary>What <paramref name="scene"/> holds now (saved fields only).</summary>
    /// <exception cref="InvalidOperationException">A field refers to an object of another scene, or to an asset not loaded by name.</exception>
    public static SceneFile FromScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new SceneFile(scene.Name, TreeCapture.Capture(scene.RootObjects.ToArray(), $"scene '{scene.Name}'"));
    }

    /// <summary>A scene file made by builder code.</summary>
    /// <exception cref="FormatException">A value set in a builder does not fit its field.</exception>
    public static SceneFile Build(string name, params ObjectBuilder[] roots)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(roots);
        return new SceneFile(name, ObjectBuilder.ToTree(roots, $"built scene '{name}'"));
    }

    /// <summary>The JSON text of what <paramref name="scene"/> holds now.</summary>
    public static string Save(Scene scene) => FromScene(scene).ToJson();

    /// <summary>The scene as JSON text, which <see cref="FromJson"/> reads back.</summary>
    /// <exception cref="InvalidOperationException">A component type is not registered with <see cref="ComponentRegistry"/>.</exception>
    public string ToJson()
    {
        var document = TreeFormat.WriteHeader(FormatName);
        document["name"] = Name;
        document["objects"] = TreeFormat.WriteRoots(Data.Roots);
        return JsonText.Write(document);
    }

    /// <summary>Builds the roots in the active scene; on failure nothing of them remains.</summary>
    internal IReadOnlyList<SceneObject> BuildRoots() => TreeInstantiator.Build(Data, null);
}
