using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>How references are written while saving: members of the saved set by local id, assets by resource name.</summary>
internal sealed class WriteScope
{
    /// <summary>Nested data deeper than this is taken for a cycle.</summary>
    public const int MaxNesting = 64;

    private readonly Dictionary<object, NodeData> _members = new(ReferenceEqualityComparer.Instance);
    private int _lastId;

    public WriteScope(string description) => Description = description;

    /// <summary>What is being saved, for messages ("template 'Dialog'").</summary>
    public string Description { get; }

    /// <summary>Current depth of nested plain data.</summary>
    public int Nesting { get; set; }

    /// <summary>Makes <paramref name="member"/> (a live object, a component or a builder handle) writable as a local reference to <paramref name="node"/>.</summary>
    public void AddMember(object member, NodeData node) => _members[member] = node;

    /// <summary>The token for a reference field's value.</summary>
    public JToken WriteReference(object? value, Type wanted)
    {
        if (value is null) return JValue.CreateNull();
        if (value is EngineObject engineObject)
        {
            if (!EngineObject.IsAlive(engineObject)) return JValue.CreateNull();
            if (!wanted.IsInstanceOfType(engineObject))
                throw new FieldProblem($"holds a {engineObject.GetType().Name} where a {wanted.Name} belongs");
        }
        object key = value is Transform transform ? transform.SceneObject : value;
        if (_members.TryGetValue(key, out var node))
        {
            node.Id ??= ++_lastId;
            return new JObject { ["ref"] = node.Id.Value };
        }
        if (value is SceneObject or Component)
            throw new FieldProblem($"refers to '{((EngineObject)value).Name}' outside the saved objects; only objects inside them and assets can be saved");
        if (value is EngineObject asset)
            return new JObject { ["asset"] = AssetLoader.NameOf(asset) ?? throw new FieldProblem($"refers to the asset '{asset.Name}', which was not loaded by name from the resources") };
        throw new FieldProblem($"holds a {value.GetType().Name} where a reference to a {wanted.Name} belongs");
    }
}
