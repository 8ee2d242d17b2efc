namespace Engine;

/// <summary>Builds live objects from scene or template data: all objects and components first, then their fields, then the load callbacks.</summary>
/// <remarks>
/// Creation callbacks are held back for the whole build, so a behaviour's Awake sees every field of every object
/// set. When anything fails, everything built so far is destroyed before the error goes on: no half-built tree stays.
/// </remarks>
internal static class TreeInstantiator
{
    /// <summary>Builds the roots of <paramref name="tree"/>, under <paramref name="parent"/> (local placement) or at the root of the active scene.</summary>
    /// <exception cref="FormatException">A value does not fit (a missing asset, for instance); nothing built remains.</exception>
    public static List<SceneObject> Build(TreeData tree, Transform? parent)
    {
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var scope = new TreeReadScope(tree, dry: false);
        var created = new List<SceneObject>();
        var roots = new List<SceneObject>();
        using (EngineContext.Require().SuspendActivation())
        {
            try
            {
                foreach (var root in tree.Roots) roots.Add(Create(root, parent, scope, created));
                foreach (var obj in tree.AllObjects)
                {
                    scope.ReadFields(obj.Transform, ((SceneObject)scope.LiveOf(obj)).Transform);
                    foreach (var component in obj.Components) scope.ReadFields(component, scope.LiveOf(component));
                }
                foreach (var obj in created)
                    foreach (var component in obj.Components.ToArray())
                        if (component is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
            }
            catch
            {
                foreach (var obj in created) EngineObject.DestroyImmediate(obj);
                throw;
            }
        }
        return roots;
    }

    private static SceneObject Create(ObjectData data, Transform? parent, TreeReadScope scope, List<SceneObject> created)
    {
        var obj = new SceneObject(data.Name, data.Transform.Type);
        created.Add(obj);
        scope.Built(data, obj);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = data.Position;
        obj.Transform.LocalRotation = data.Rotation;
        obj.Transform.LocalScale = data.Scale;
        foreach (var componentData in data.Components)
        {
            var component = obj.AddComponent(componentData.Type);
            scope.Built(componentData, component);
            if (componentData.Enabled is { } enabled && component is Behaviour behaviour) behaviour.Enabled = enabled;
        }
        obj.SetActive(data.Active);
        foreach (var child in data.Children) Create(child, obj.Transform, scope, created);
        return obj;
    }
}
