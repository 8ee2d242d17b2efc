namespace Engine;

/// <summary>A part attached to a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>Made by <see cref="SceneObject.AddComponent(Type)"/>, never on its own.</summary>
    protected Component() : base(null) { }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>A component is named after its scene object.</summary>
    public override string Name
    {
        get => _owner is null ? base.Name : _owner.Name;
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal SceneObject? SceneObjectOrNull => _owner;

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of <paramref name="type"/> on the same object, or null.</summary>
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>Every component of type <typeparamref name="T"/> on the same object.</summary>
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>The component of type <typeparamref name="T"/> on the object or its nearest ancestor, or null.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The component of type <typeparamref name="T"/> on the object or its first descendant, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on the object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>After an animation wrote this component's fields: recompute what follows from them.</summary>
    /// <remarks>Clips write saved fields directly, past property setters, as loading does; this runs once per clip
    /// evaluation that wrote any of them, after all of that evaluation's values are in.</remarks>
    protected internal virtual void OnAnimationPropertiesApplied() { }

    /// <summary>Lets animation systems report that they wrote this component's fields.</summary>
    public void NotifyAnimationPropertiesApplied() => OnAnimationPropertiesApplied();

    private protected override void OnDestroying()
    {
        if (this is Transform && _owner is not null && !_owner.IsTearingDown)
            throw new InvalidOperationException("A transform is destroyed with its scene object only.");
        _owner?.DetachComponent(this);
        BeginTeardown();
    }

    internal void BeginTeardown()
    {
        IsTearingDown = true;
        Teardown();
    }

    /// <summary>Last words of the component while it is still alive; behaviours raise their callbacks here.</summary>
    private protected virtual void Teardown() { }

    internal void FinishDestroy() => MarkDestroyed();
}
