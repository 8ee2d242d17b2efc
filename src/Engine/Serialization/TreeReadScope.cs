namespace Engine;

/// <summary>Resolves local ids of one scene or template to the objects and components built from it (or to their types when dry).</summary>
internal sealed class TreeReadScope(TreeData tree, bool dry) : ReadScope(tree.SourceName, dry, warnUnknownFields: dry)
{
    // Unknown field names are reported once, when the data is checked after parsing, not on every build.
    private readonly Dictionary<NodeData, EngineObject> _built = new(ReferenceEqualityComparer.Instance);

    public void Built(NodeData node, EngineObject live) => _built[node] = live;

    public EngineObject LiveOf(NodeData node) => _built[node];

    public override EngineObject? ResolveLocal(int id, Type wanted, out Type resolvedType)
    {
        if (!tree.Ids.TryGetValue(id, out var node))
            throw new FieldProblem($"no object or component has the local id {id}");
        EngineObject? live = Dry ? null : _built[node];
        switch (node)
        {
            case ObjectData obj when wanted.IsAssignableFrom(typeof(SceneObject)):
                resolvedType = typeof(SceneObject);
                return live;
            case ObjectData obj when wanted.IsAssignableFrom(obj.Transform.Type):
                // An object's id stands for its transform too: the two are never apart.
                resolvedType = obj.Transform.Type;
                return live is null ? null : ((SceneObject)live).Transform;
            case ObjectData obj:
                throw new FieldProblem($"local id {id} is the scene object '{obj.Path}', which is no {wanted.Name}; give the component its own id");
            case ComponentData component when wanted.IsAssignableFrom(component.Type):
                resolvedType = component.Type;
                return live;
            case ComponentData component when wanted == typeof(SceneObject):
                resolvedType = typeof(SceneObject);
                return live is null ? null : ((Component)live).SceneObject;
            case ComponentData component:
                throw new FieldProblem($"local id {id} is a {component.Type.Name} on '{component.Owner.Path}', which is no {wanted.Name}");
            default:
                throw new FieldProblem($"local id {id} cannot be referenced");
        }
    }

    /// <summary>Reads one component's fields into <paramref name="target"/> (null only checks).</summary>
    /// <exception cref="FormatException">A value does not fit; the message names source, object, component and field.</exception>
    public void ReadFields(ComponentData component, object? target)
    {
        Location = component.Location;
        try { FieldSchema.Of(component.Type).Read(target, component.Fields, this); }
        catch (FieldProblem problem) { throw new FormatException(Describe(problem), problem); }
    }
}
