using System.Numerics;

namespace Engine;

/// <summary>A stored object tree that can be instantiated many times: loaded from a JSON text asset, built in code, or taken from live objects.</summary>
/// <remarks>
/// Instantiating builds a fresh copy of the data: every object and component first, then their fields, and only
/// then the creation callbacks, so a behaviour's Awake sees its neighbours' values. References inside the template
/// point at the new copy's members; assets are shared. A template loaded by name is an asset itself: fields of type
/// <see cref="Template"/> reference it with {"asset": "name"}.
/// </remarks>
public sealed class Template : EngineObject
{
    /// <summary>The value of the "format" member of template files.</summary>
    public const string FormatName = "template";

    private readonly TreeData _data;

    private Template(string name, TreeData data) : base(name) => _data = data;

    /// <summary>The template in the text asset <paramref name="name"/> of the resources, loaded once and shared; null when there is none.</summary>
    /// <exception cref="FormatException">The file is not a valid template; the message names the file, the object and the field.</exception>
    public static Template? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var context = EngineContext.Require();
        var key = (name, typeof(Template));
        if (context.LoadedAssets.TryGetValue(key, out var cached) && IsAlive(cached)) return (Template)cached;
        var text = Resources.LoadText(name);
        if (text is null) return null;
        var template = Prefetched.TryRemove(name, out var ahead) && ahead.Text == text.Text
            ? new Template(name, ahead.Data)
            : FromJson(text.Text, name, name);
        context.LoadedAssets[key] = template;
        return template;
    }

    /// <summary>Reads and checks the templates <paramref name="names"/> of the resources folder <paramref name="folder"/>
    /// ahead, on the calling thread, for their first <see cref="Load"/>: it then takes the tree read here (once, and only
    /// if the file still holds the same text) instead of reading it on the main thread. A template that is missing, broken,
    /// or would log a warning is left to the load, which reports it. Any thread; register the component types the
    /// templates name first.</summary>
    public static void Prefetch(string folder, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(names);
        foreach (string name in names.Distinct(StringComparer.Ordinal))
        {
            if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) continue;
            try
            {
                string json = File.ReadAllText(Path.Combine(folder, name + ".json"));
                var document = TreeFormat.ReadHeader(json, name, FormatName, ["root"]);
                if (document["root"] is not { } root) continue;
                if (TreeFormat.ReadRoots(new Newtonsoft.Json.Linq.JArray(root), name, "root", quiet: true) is { } data)
                    Prefetched[name] = (json, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // Left to the load, which meets the same problem and reports it.
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Text, TreeData Data)> Prefetched = new(StringComparer.Ordinal);

    static Template()
    {
        EngineContext.ShutDown += Prefetched.Clear;
    }

    /// <summary>A template from JSON text; <paramref name="sourceName"/> names it in error messages.</summary>
    /// <exception cref="FormatException">The text is not a valid template.</exception>
    public static Template FromJson(string json, string sourceName) => FromJson(json, sourceName, sourceName);

    private static Template FromJson(string json, string sourceName, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        var document = TreeFormat.ReadHeader(json, sourceName, FormatName, ["root"]);
        var root = document["root"] ?? throw new FormatException($"{sourceName}: missing member 'root'");
        return new Template(name, TreeFormat.ReadRoots(new Newtonsoft.Json.Linq.JArray(root), sourceName, "root"));
    }

    /// <summary>A template holding what <paramref name="root"/> and its subtree are now (saved fields only).</summary>
    /// <exception cref="InvalidOperationException">A field refers outside the tree to a scene object, or to an asset not loaded by name.</exception>
    public static Template FromObject(SceneObject root)
    {
        if (!IsAlive(root)) throw new ArgumentException("Cannot make a template of a destroyed object.", nameof(root));
        return new Template(root.Name, TreeCapture.Capture([root], $"template of '{root.Name}'"));
    }

    /// <summary>A template made by builder code.</summary>
    /// <exception cref="FormatException">A value set in the builder does not fit its field (a wrong reference, a missing listener method).</exception>
    public static Template Build(ObjectBuilder root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Template(root.Name, ObjectBuilder.ToTree([root], $"built template '{root.Name}'"));
    }

    /// <summary>The template as JSON text, which <see cref="FromJson"/> reads back.</summary>
    /// <exception cref="InvalidOperationException">A component type is not registered with <see cref="ComponentRegistry"/>.</exception>
    public string ToJson()
    {
        var document = TreeFormat.WriteHeader(FormatName);
        document["root"] = TreeFormat.WriteRoots(_data.Roots)[0];
        return JsonText.Write(document);
    }

    /// <summary>A new copy under <paramref name="parent"/> with the template's local pose, or at the root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Instantiate(parent, null);

    /// <summary>A new copy placed at a world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Instantiate(parent, (position, rotation));

    private SceneObject Instantiate(Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' is destroyed.");
        // The pose is applied inside the build, before any callback sees the object.
        using (EngineContext.Require().SuspendActivation())
        {
            var root = TreeInstantiator.Build(_data, parent)[0];
            if (pose is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }
            return root;
        }
    }
}
