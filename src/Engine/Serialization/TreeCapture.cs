/*
 * Captures live objects in two passes that share one WriteScope. Describe first walks each root
 * depth first, makes a data node for each object and living component, and registers it with the
 * scope. Only then does Capture write the field values, so a field may refer to a member that
 * comes later in the walk or under another root. The ids the nodes hold by then go into the table
 * of the returned TreeData.
 */
namespace Engine;

/// <summary>Turns live object trees into scene or template data, for saving.</summary>
internal static class TreeCapture
{
    /// <summary>The data of <paramref name="roots"/> and everything below them.</summary>
    /// <exception cref="InvalidOperationException">A field cannot be saved (a reference outside the roots, an asset made in memory ...).</exception>
    public static TreeData Capture(IReadOnlyList<SceneObject> roots, string description)
    {
        foreach (var root in roots)
        {
            if (!EngineObject.IsAlive(root)) throw new ArgumentException("Cannot save a destroyed object.", nameof(roots));
            // A root below another root would be captured twice, once by itself and once as a
            // descendant.
            foreach (var other in roots)
                if (!ReferenceEquals(other, root) && root.Transform.IsChildOf(other.Transform))
                    throw new ArgumentException($"'{root.Name}' lies below '{other.Name}', which is saved already.", nameof(roots));
        }
        var scope = new WriteScope(description);
        var components = new List<(Component Live, ComponentData Data)>();
        var data = roots.Select(root => Describe(root, null, scope, components)).ToList();
        foreach (var (live, node) in components)
        {
            try { node.Fields = FieldSchema.Of(node.Type).Write(live, scope); }
            catch (FieldProblem problem) { throw new InvalidOperationException($"{description}: {node.Location}field '{problem.Path}': {problem.Message}", problem); }
        }
        // Describe sets no ids, so they are collected only after the fields are written. Transform
        // nodes are left out because they carry none.
        var ids = new Dictionary<int, NodeData>();
        foreach (var obj in data.SelectMany(r => r.SelfAndDescendants()))
            foreach (NodeData node in obj.Components.Cast<NodeData>().Prepend(obj))
                if (node.Id is { } id) ids[id] = node;
        return new TreeData(description, data, ids);
    }

    /// <summary>
    /// Appends to components each node whose fields Capture must write, transforms included. A
    /// child 'Ok' under 'Root/Panel' gets the path 'Root/Panel/Ok'.
    /// </summary>
    private static ObjectData Describe(SceneObject obj, string? parentPath, WriteScope scope, List<(Component, ComponentData)> components)
    {
        var data = new ObjectData(parentPath is null ? obj.Name : $"{parentPath}/{obj.Name}")
        {
            Name = obj.Name,
            Active = obj.ActiveSelf,
            Position = obj.Transform.LocalPosition,
            Rotation = obj.Transform.LocalRotation,
            Scale = obj.Transform.LocalScale,
        };
        scope.AddMember(obj, data);
        // Not registered with the scope: references to a transform use its object's id.
        data.Transform = new ComponentData(data, obj.Transform.GetType());
        components.Add((obj.Transform, data.Transform));
        foreach (var component in obj.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var node = new ComponentData(data, component.GetType());
            // Only a disabled behaviour is marked; null stands for the type's default.
            if (component is Behaviour { Enabled: false }) node.Enabled = false;
            scope.AddMember(component, node);
            data.Components.Add(node);
            components.Add((component, node));
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            data.Children.Add(Describe(obj.Transform.GetChild(i).SceneObject, data.Path, scope, components));
        return data;
    }
}
