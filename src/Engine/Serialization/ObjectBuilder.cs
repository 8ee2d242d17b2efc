using System.Numerics;

namespace Engine;

/// <summary>Describes a scene object in code: the same data a scene file or template holds, written fluently.</summary>
/// <example>
/// <code>
/// var ok = new ObjectBuilder("Ok").Position(0, -40).Add&lt;Button&gt;(out var okButton);
/// var dialog = new ObjectBuilder("Dialog")
///     .Add&lt;Dialog&gt;(d =&gt; d.Set("okButton", okButton).Set("title", "Hello"))
///     .Child(ok)
///     .ToTemplate();
/// </code>
/// </example>
/// <remarks>Builders and component handles stand for the objects and components that each instantiation makes, so fields can reference them before they exist.</remarks>
public sealed class ObjectBuilder
{
    private readonly List<ComponentBuilder> _components = new();
    private readonly List<ObjectBuilder> _children = new();
    private ComponentBuilder _transform;
    private bool _active = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private ObjectBuilder? _parent;

    /// <summary>Describes an active object named <paramref name="name"/> with a plain transform at the local origin.</summary>
    public ObjectBuilder(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _transform = new ComponentBuilder(typeof(Transform), this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>Sets the object's own active flag (default true).</summary>
    public ObjectBuilder Active(bool active)
    {
        _active = active;
        return this;
    }

    /// <summary>Sets the local position.</summary>
    public ObjectBuilder Position(Vector3 position)
    {
        _position = position;
        return this;
    }

    /// <summary>Sets the local position.</summary>
    public ObjectBuilder Position(float x, float y, float z = 0f) => Position(new Vector3(x, y, z));

    /// <summary>Sets the local rotation.</summary>
    public ObjectBuilder Rotation(Quaternion rotation)
    {
        if (!(rotation.LengthSquared() > 1e-12f)) throw new ArgumentException("A rotation needs a non-zero quaternion.", nameof(rotation));
        _rotation = Quaternion.Normalize(rotation);
        return this;
    }

    /// <summary>Sets the local rotation about z, in degrees counter-clockwise.</summary>
    public ObjectBuilder RotationZ(float degrees) => Rotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f)));

    /// <summary>Sets the local scale.</summary>
    public ObjectBuilder Scale(Vector3 scale)
    {
        _scale = scale;
        return this;
    }

    /// <summary>Sets the same local scale on all three axes.</summary>
    public ObjectBuilder Scale(float uniform) => Scale(new Vector3(uniform));

    /// <summary>Gives the object a transform of type <typeparamref name="T"/>, with its own fields set by <paramref name="configure"/>.</summary>
    public ObjectBuilder TransformOf<T>(Action<ComponentBuilder>? configure = null) where T : Transform
    {
        _transform = new ComponentBuilder(typeof(T), this);
        configure?.Invoke(_transform);
        return this;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public ObjectBuilder Add<T>(Action<ComponentBuilder>? configure = null) where T : Component => Add(typeof(T), out _, configure);

    /// <summary>Adds a component of type <typeparamref name="T"/> and hands out its handle, for references from other fields.</summary>
    public ObjectBuilder Add<T>(out ComponentBuilder component, Action<ComponentBuilder>? configure = null) where T : Component
        => Add(typeof(T), out component, configure);

    /// <summary>Adds a component of <paramref name="type"/> and hands out its handle.</summary>
    public ObjectBuilder Add(Type type, out ComponentBuilder component, Action<ComponentBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("Choose the transform type with TransformOf, not Add.", nameof(type));
        component = new ComponentBuilder(type, this);
        _components.Add(component);
        configure?.Invoke(component);
        return this;
    }

    /// <summary>Adds a child object named <paramref name="name"/>.</summary>
    public ObjectBuilder Child(string name, Action<ObjectBuilder>? configure = null) => Child(name, out _, configure);

    /// <summary>Adds a child object named <paramref name="name"/> and hands out its builder.</summary>
    public ObjectBuilder Child(string name, out ObjectBuilder child, Action<ObjectBuilder>? configure = null)
    {
        child = new ObjectBuilder(name);
        configure?.Invoke(child);
        return Child(child);
    }

    /// <summary>Adds <paramref name="child"/> (a builder that has no parent yet) as the last child.</summary>
    public ObjectBuilder Child(ObjectBuilder child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child._parent is not null) throw new ArgumentException($"'{child.Name}' has a parent already.", nameof(child));
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, child)) throw new ArgumentException($"'{child.Name}' cannot become a child of itself or of its descendant.", nameof(child));
        child._parent = this;
        _children.Add(child);
        return this;
    }

    /// <summary>A template of this object and its children.</summary>
    public Template ToTemplate() => Template.Build(this);

    /// <summary>The data of <paramref name="roots"/>, checked like a file.</summary>
    internal static TreeData ToTree(IReadOnlyList<ObjectBuilder> roots, string description)
    {
        var scope = new WriteScope(description);
        var components = new List<(ComponentBuilder, ComponentData)>();
        var data = roots.Select(r => r.Describe(null, scope, components)).ToList();
        foreach (var (builder, node) in components)
        {
            try { node.Fields = builder.WriteFields(scope); }
            catch (FieldProblem problem) { throw new FormatException($"{description}: {node.Location}field '{problem.Path}': {problem.Message}", problem); }
        }
        var ids = new Dictionary<int, NodeData>();
        foreach (var obj in data.SelectMany(r => r.SelfAndDescendants()))
            foreach (NodeData node in obj.Components.Cast<NodeData>().Prepend(obj))
                if (node.Id is { } id) ids[id] = node;
        var tree = new TreeData(description, data, ids);
        tree.Validate();
        return tree;
    }

    private ObjectData Describe(string? parentPath, WriteScope scope, List<(ComponentBuilder, ComponentData)> components)
    {
        var data = new ObjectData(parentPath is null ? Name : $"{parentPath}/{Name}")
        {
            Name = Name,
            Active = _active,
            Position = _position,
            Rotation = _rotation,
            Scale = _scale,
        };
        scope.AddMember(this, data);
        data.Transform = new ComponentData(data, _transform.Type);
        components.Add((_transform, data.Transform));
        foreach (var component in _components)
        {
            var node = new ComponentData(data, component.Type) { Enabled = component.EnabledFlag };
            scope.AddMember(component, node);
            data.Components.Add(node);
            components.Add((component, node));
        }
        foreach (var child in _children) data.Children.Add(child.Describe(data.Path, scope, components));
        return data;
    }
}
