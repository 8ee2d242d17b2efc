using System.Numerics;

namespace Engine;

/// <summary>Copies live object trees the way a template is instantiated.</summary>
/// <remarks>
/// Only saved fields travel: plain data (lists, arrays, nested [Serializable] data) is copied deeply; references to
/// objects and components inside the original tree point at their copies; references outside it (assets, other scene
/// objects) are shared. Persistent event listeners are copied with their targets remapped the same way; listeners
/// added at run time are not. Copies keep the originals' names, active flags and local poses. Creation callbacks run
/// only after every field of the copy is set, and then <see cref="ISerializationCallbacks.OnAfterDeserialize"/> has run.
/// </remarks>
public static class SceneObjectCloner
{
    /// <summary>A copy of <paramref name="original"/> and its subtree, under <paramref name="parent"/> with the original's local pose (or at the root of the active scene).</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => Clone(original, parent, null);

    /// <summary>A copy of <paramref name="original"/> placed at a world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Clone(original, parent, (position, rotation));

    private static SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var scope = new CopyScope();
        var pairs = new List<(Component Original, Component Copy)>();
        var created = new List<SceneObject>();
        using (EngineContext.Require().SuspendActivation())
        {
            try
            {
                var copy = CreateCopy(original, parent, scope, pairs, created);
                if (pose is { } p)
                {
                    copy.Transform.Position = p.Position;
                    copy.Transform.Rotation = p.Rotation;
                }
                foreach (var (from, to) in pairs) FieldSchema.Of(from.GetType()).Copy(from, to, scope);
                foreach (var (_, to) in pairs)
                    if (to is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
                return copy;
            }
            catch
            {
                foreach (var obj in created) EngineObject.DestroyImmediate(obj);
                throw;
            }
        }
    }

    private static SceneObject CreateCopy(SceneObject original, Transform? parent, CopyScope scope, List<(Component, Component)> pairs, List<SceneObject> created)
    {
        // Taken first: the copy may be going under the original itself.
        var children = original.Transform.ChildrenSnapshot();
        var copy = new SceneObject(original.Name, original.Transform.GetType());
        created.Add(copy);
        scope.Add(original, copy);
        scope.Add(original.Transform, copy.Transform);
        pairs.Add((original.Transform, copy.Transform));
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var component in original.Components.ToArray())
        {
            if (component is Transform || component.IsDestroyed) continue;
            var added = copy.AddComponent(component.GetType());
            scope.Add(component, added);
            pairs.Add((component, added));
            if (component is Behaviour { Enabled: false } && added is Behaviour behaviour) behaviour.Enabled = false;
        }
        copy.SetActive(original.ActiveSelf);
        foreach (var child in children)
            CreateCopy(child.SceneObject, copy.Transform, scope, pairs, created);
        return copy;
    }
}
