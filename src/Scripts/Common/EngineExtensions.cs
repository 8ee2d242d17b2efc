using Engine;

/// <summary>Extension operations on scene objects and components.</summary>
public static partial class EngineExtensions
{
    /// <summary>Looks up an engine object by its instance id.</summary>
    public delegate EngineObject? FindSceneNodeFromInstanceIDDelegate(int instanceID);

    /// <summary>The engine object with that instance id, or none.</summary>
    public static readonly FindSceneNodeFromInstanceIDDelegate FindSceneNodeFromInstanceID = EngineObject.FindByInstanceId;

    /// <summary>The component of type <typeparamref name="T"/> on the component's object, added first when missing.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject.GetOrAddComponent<T>();
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when missing.</summary>
    public static T GetOrAddComponent<T>(this SceneObject node) where T : Component
    {
        ArgumentNullException.ThrowIfNull(node);
        var existing = node.GetComponent<T>();
        return existing != null ? existing : node.AddComponent<T>();
    }

    /// <summary>A descendant named <paramref name="name"/>: direct children first, then each child's subtree in order.</summary>
    public static SceneObject? FindChildByName(this SceneObject node, string name)
    {
        ArgumentNullException.ThrowIfNull(node);
        var transform = node.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.Name == name) return child;
        }
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var hit = transform.GetChild(i).SceneObject.FindChildByName(name);
            if (hit != null) return hit;
        }
        return null;
    }
}
