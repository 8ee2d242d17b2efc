using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>An object or a component in scene or template data; either may carry a local id that references use.</summary>
internal abstract class NodeData
{
    public int? Id { get; set; }
}

/// <summary>One scene object as data: name, active flag, local pose, transform, components and children.</summary>
internal sealed class ObjectData : NodeData
{
    public ObjectData(string path) => Path = path;

    /// <summary>Names from the root down ("Root/Panel/Ok"), for messages.</summary>
    public string Path { get; }
    public string Name { get; set; } = "";
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The transform's type and its own saved fields; never carries an id (references to it use the object's).</summary>
    public ComponentData Transform { get; set; } = null!;
    public List<ComponentData> Components { get; } = new();
    public List<ObjectData> Children { get; } = new();

    /// <summary>This object and everything below it, parents before children.</summary>
    public IEnumerable<ObjectData> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var below in child.SelfAndDescendants()) yield return below;
    }
}

/// <summary>One component as data: its type, enabled flag (behaviours) and saved fields as JSON.</summary>
internal sealed class ComponentData(ObjectData owner, Type type) : NodeData
{
    public ObjectData Owner { get; } = owner;
    public Type Type { get; } = type;

    /// <summary>Null keeps the type's default (enabled).</summary>
    public bool? Enabled { get; set; }
    public JObject Fields { get; set; } = new();

    /// <summary>"object 'Root/Panel', component 'Game.Dialog', " for messages.</summary>
    public string Location => $"object '{Owner.Path}', component '{TypeName}', ";

    /// <summary>The type's name as the file wrote it, or as it would be written.</summary>
    public string TypeName => WrittenName ?? (ComponentRegistry.TryGetName(Type, out var name) ? name : Type.FullName ?? Type.Name);

    /// <summary>The name the file used for the type (it may be a second registered name).</summary>
    public string? WrittenName { get; init; }
}

/// <summary>The roots of a scene file or a template, with the local ids of their members.</summary>
internal sealed class TreeData
{
    public TreeData(string sourceName, List<ObjectData> roots, Dictionary<int, NodeData> ids)
    {
        SourceName = sourceName;
        Roots = roots;
        Ids = ids;
    }

    /// <summary>Names the file or builder the data came from, for messages.</summary>
    public string SourceName { get; }
    public List<ObjectData> Roots { get; }
    public Dictionary<int, NodeData> Ids { get; }

    /// <summary>Every object, parents before children.</summary>
    public IEnumerable<ObjectData> AllObjects => Roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>Checks every field value without building anything: wrong types, dangling ids, missing listener methods.</summary>
    /// <param name="quiet">True to log nothing: the result then says whether a warning was due.</param>
    /// <returns>False when <paramref name="quiet"/> passed over a warning (an unknown field name).</returns>
    /// <exception cref="FormatException">The first problem found, naming the source, the object, the component and the field.</exception>
    public bool Validate(bool quiet = false)
    {
        var scope = new TreeReadScope(this, dry: true) { Quiet = quiet };
        foreach (var obj in AllObjects)
            foreach (var component in obj.Components.Prepend(obj.Transform))
                scope.ReadFields(component, target: null);
        return !scope.WarningDue;
    }
}
