namespace Engine;

/// <summary>The loaded scenes of the running context: one active scene plus the keep-alive scene.</summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept alive across scene loads.</summary>
    public const string KeepAliveSceneName = "KeepAlive";

    // Tear-downs that keep making objects get this many chances before the unload gives up on them.
    private const int MaxUnloadPasses = 16;

    private readonly List<Scene> _scenes = new();
    private int _lastHandle;

    internal SceneManager()
    {
        KeepAliveScene = new Scene(KeepAliveSceneName, ++_lastHandle);
        Active = CreateScene("Untitled");
    }

    /// <summary>Where new root objects go.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects moved here survive <see cref="LoadScene(string, Action{Scene})"/>.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>Loaded scenes, the keep-alive scene last.</summary>
    public IEnumerable<Scene> Loaded => _scenes.Append(KeepAliveScene);

    /// <summary>Adds an empty scene beside the others.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, ++_lastHandle);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Makes <paramref name="scene"/> the one new root objects go to.</summary>
    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, KeepAliveScene))
            throw new ArgumentException($"{scene} cannot be the active scene.", nameof(scene));
        Active = scene;
    }

    /// <summary>Unloads every scene but the keep-alive one, then builds a new active scene with <paramref name="build"/>.</summary>
    /// <remarks>All objects are made and their fields set before any creation callback runs.</remarks>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // The active scene goes last: objects made by the other scenes' tear-downs land in it and go with it.
        foreach (var old in _scenes.OrderBy(s => ReferenceEquals(s, Active)).ToArray()) Unload(old);
        var scene = CreateScene(name);
        Active = scene;
        using (EngineContext.Require().Activation.Suspend())
            build(scene);
        return scene;
    }

    /// <summary>Destroys a scene's objects and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (ReferenceEquals(scene, KeepAliveScene)) throw new ArgumentException("The keep-alive scene is never unloaded.", nameof(scene));
        if (!scene.IsLoaded) return;
        Unload(scene);
        if (ReferenceEquals(Active, scene))
            Active = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Untitled");
    }

    private void Unload(Scene scene)
    {
        // Tear-down callbacks may make new objects, and they land in this scene while it is still active:
        // destroy until it is empty, so nothing is left alive in a scene nobody can reach.
        for (int pass = 0; scene.RootObjects.Count > 0; pass++)
        {
            if (pass == MaxUnloadPasses)
            {
                Log.Error("Scene '{0}' still had {1} objects after {2} passes; its tear-down keeps making new ones.", scene.Name, scene.RootObjects.Count, pass);
                break;
            }
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        }
        scene.IsLoaded = false;
        _scenes.Remove(scene);
    }

    /// <summary>Moves the root of <paramref name="obj"/> into the keep-alive scene.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var root = obj.Transform.Root.SceneObject;
        var from = root.RootScene;
        if (ReferenceEquals(from, KeepAliveScene)) return;
        from?.RemoveRoot(root);
        KeepAliveScene.AddRoot(root);
    }

    /// <summary>The first object with <paramref name="name"/> in the loaded scenes, depth first; inactive ones only on request.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var scene in Loaded)
            foreach (var root in scene.RootObjects)
            {
                var hit = FindIn(root.Transform, name, includeInactive);
                if (hit is not null) return hit;
            }
        return null;

        static SceneObject? FindIn(Transform t, string name, bool inactive)
        {
            if (!inactive && !t.SceneObject.ActiveInHierarchy) return null;
            if (t.Name == name) return t.SceneObject;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var hit = FindIn(t.GetChild(i), name, inactive);
                if (hit is not null) return hit;
            }
            return null;
        }
    }

    /// <summary>An object by a path from a root ("root/child/leaf"), inactive ones included.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Loaded)
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != parts[0]) continue;
                if (parts.Length == 1) return root;
                var hit = root.Transform.Find(parts[1]);
                if (hit is not null) return hit.SceneObject;
            }
        return null;
    }

    /// <summary>The first component of type T on an object active in the hierarchy, in scene order.</summary>
    public T? FindFirst<T>() where T : class => (T?)(object?)FindFirst(typeof(T));

    /// <summary>The first component of <paramref name="type"/> on an object active in the hierarchy, in scene order.</summary>
    public Component? FindFirst(Type type)
    {
        foreach (var scene in Loaded)
            foreach (var root in scene.RootObjects)
            {
                var hit = root.GetComponentsInChildren<Component>().FirstOrDefault(type.IsInstanceOfType);
                if (hit is not null) return hit;
            }
        return null;
    }

    /// <summary>Every component of type T on active objects in the loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Loaded)
            foreach (var root in scene.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal void DestroyAll()
    {
        foreach (var scene in _scenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        foreach (var root in KeepAliveScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
    }
}
