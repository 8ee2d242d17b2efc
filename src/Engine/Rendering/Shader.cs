namespace Engine.Rendering;

/// <summary>A named shader: the desktop renderer maps the name to a program; the engine knows only its name and properties.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private readonly HashSet<int> _properties;

    /// <summary>Name of the interface system's default shader.</summary>
    public const string DefaultUIName = "UI/Default";

    static Shader()
    {
        Register(DefaultUIName, "_Color", "_MainTex");
    }

    private Shader(string name, IEnumerable<string> properties)
    {
        Name = name;
        _properties = new HashSet<int>(properties.Select(PropertyToID));
    }

    public string Name { get; }

    /// <summary>Declares (or returns the already declared) shader <paramref name="name"/> with its property names.</summary>
    public static Shader Register(string name, params string[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var existing))
            {
                foreach (var p in properties) existing._properties.Add(PropertyToID(p));
                return existing;
            }
            var shader = new Shader(name, properties);
            Registry[name] = shader;
            return shader;
        }
    }

    /// <summary>The declared shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => _properties.Contains(id);

    /// <summary>A process-wide number for a property name; faster to pass around than the name.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name behind a property number.</summary>
    public static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id));
    }

    public override string ToString() => Name;
}
