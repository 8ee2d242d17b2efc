namespace Engine;

/// <summary>A named node of a scene: a transform, a list of components and an active flag.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;

    /// <summary>Makes an active object at the root of the active scene, with a plain transform.</summary>
    public SceneObject(string name = "SceneObject") : this(name, typeof(Transform)) { }

    /// <summary>Makes an object whose transform is of <paramref name="transformType"/> (a <see cref="Transform"/> type).</summary>
    public SceneObject(string name, Type transformType) : base(name)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(transformType);
            if (!typeof(Transform).IsAssignableFrom(transformType) || transformType.IsAbstract)
                throw new ArgumentException($"{transformType.Name} is not a concrete transform type.", nameof(transformType));
            Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        }
        catch
        {
            // The base constructor has registered the object: left among the live ones without a transform,
            // it would break the shutdown that tears every live object down.
            MarkDestroyed();
            throw;
        }
        var context = EngineContext.Require();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        context.Scenes.Active.AddRoot(this);
    }

    /// <summary>Makes an object with components added in order (transform types choose the transform).</summary>
    public static SceneObject Create(string name, params Type[] components)
    {
        var transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        var obj = new SceneObject(name, transformType);
        try
        {
            foreach (var type in components)
                if (!typeof(Transform).IsAssignableFrom(type)) obj.AddComponent(type);
        }
        catch
        {
            // The caller gets no object, so no half-made one may stay in the scene.
            DestroyImmediate(obj);
            throw;
        }
        return obj;
    }

    /// <summary>The object's transform (or rectangle transform); it lives as long as the object.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>The object's layer (0 to 31); cameras draw the layers in their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32u ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => Transform.Root.SceneObject._scene ?? throw new InvalidOperationException($"'{Name}' is in no scene.");

    internal void SetRootScene(Scene? scene) => _scene = scene;
    internal Scene? RootScene => _scene;

    /// <summary>Every component, transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the object's own active flag; enable and disable callbacks follow in the subtree.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (!now) StopRoutinesOfComponents();
        ReconcileOwn();
        foreach (var child in Transform.ChildrenSnapshot())
            if (IsAlive(child)) child.SceneObject.RefreshActiveInHierarchy();
    }

    private void StopRoutinesOfComponents()
    {
        foreach (var component in _components)
            if (component is Behaviour b) b.StopAllRoutines();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type found at run time.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A component added during the tear-down would outlive its object.
        if (IsDestroyed || IsTearingDown) throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': the object is destroyed or being destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{Name}' has its transform already; a {type.Name} is chosen when the object is made.", nameof(type));
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour) Reconcile(behaviour);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, when there is one.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) list.Add(match);
        return list.ToArray();
    }

    /// <summary>This object's or the nearest ancestor's component of type T.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's or the first descendant's component of type T, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T in this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject obj, List<T> into, bool inactive)
        {
            if (!inactive && !obj.ActiveInHierarchy) return;
            foreach (var c in obj._components)
                if (c is T match && !c.IsDestroyed) into.Add(match);
            for (int i = 0; i < obj.Transform.ChildCount; i++)
                Collect(obj.Transform.GetChild(i).SceneObject, into, inactive);
        }
    }

    /// <summary>Brings one behaviour's callbacks in line with its flags and the object's activity.</summary>
    internal void Reconcile(Behaviour b)
    {
        var context = EngineContext.Require();
        if (b.IsDestroyed || context.Activation.Defer(b)) return;
        // Nothing wakes or enables once its tear-down began, even when a callback there asks for it.
        bool dying = IsTearingDown || b.IsTearingDown;
        if (ActiveInHierarchy && !b.Awoken && !dying)
        {
            b.Awoken = true;
            b.Invoke(static x => x.Awake());
            if (b.IsDestroyed) return;
        }
        bool should = ActiveInHierarchy && b.Enabled && !dying;
        if (should && !b.EnabledInEffect)
        {
            b.EnabledInEffect = true;
            context.Behaviours.Add(b);
            if (!b.Started) context.Behaviours.QueueStart(b);
            b.Invoke(static x => x.OnEnable());
        }
        else if (!should && b.EnabledInEffect)
        {
            b.EnabledInEffect = false;
            context.Behaviours.Remove(b);
            b.Invoke(static x => x.OnDisable());
        }
    }

    /// <summary>Reconciles every behaviour of this object (not its children).</summary>
    internal void ReconcileOwn()
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed && ReferenceEquals(b.SceneObjectOrNull, this)) Reconcile(b);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    private protected override void OnDestroying()
    {
        // Mark the whole subtree first, so no callback below can wake, re-enable, re-parent or re-destroy part of it;
        // then disable it, then let every component say goodbye, parents before children.
        MarkTree(this);
        DisableTree(this);
        DestroyTree(this);
        Transform.DetachFromParentForDestroy();
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    private static void MarkTree(SceneObject obj)
    {
        obj.IsTearingDown = true;
        foreach (var child in obj.Transform.ChildrenSnapshot()) MarkTree(child.SceneObject);
    }

    private static void DisableTree(SceneObject obj)
    {
        foreach (var c in obj._components.ToArray())
            if (c is Behaviour b && b.EnabledInEffect) obj.Reconcile(b);
        foreach (var child in obj.Transform.ChildrenSnapshot()) DisableTree(child.SceneObject);
    }

    private static void DestroyTree(SceneObject obj)
    {
        foreach (var c in obj._components.ToArray())
        {
            if (c.IsDestroyed || c.IsTearingDown) continue;
            c.BeginTeardown();
            c.FinishDestroy();
        }
        foreach (var child in obj.Transform.ChildrenSnapshot())
        {
            DestroyTree(child.SceneObject);
            child.SceneObject.MarkDestroyed();
        }
    }
}
