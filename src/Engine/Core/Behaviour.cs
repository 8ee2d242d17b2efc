using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A component with an enabled flag and the frame callbacks.</summary>
/// <remarks>
/// Callbacks, in the order they can happen: <see cref="Awake"/> once, when the object is (or first becomes)
/// active in the hierarchy; <see cref="OnEnable"/> each time it becomes enabled and active; <see cref="Start"/>
/// once, before its first Update, in the frame after it was enabled; <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame; <see cref="OnDisable"/>; <see cref="OnDestroy"/> once, if it awoke.
/// </remarks>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool EnabledInEffect;
    internal bool Started;
    internal bool PendingDestroy;
    internal readonly BehaviourTypeInfo TypeInfo;

    /// <summary>Made by <see cref="SceneObject.AddComponent(Type)"/>; the callbacks the type overrides are found once per type.</summary>
    protected Behaviour()
    {
        TypeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Whether the behaviour wants its callbacks; it gets them only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) SceneObjectOrNull?.Reconcile(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledInEffect;

    /// <summary>Once, when the object is (or first becomes) active in the hierarchy.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the behaviour becomes enabled on an object active in the hierarchy.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, in the frame after the behaviour was enabled, before its first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every fixed step, before the physics hooks.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame, after the fixed steps.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after routines, posted work, operations and animations.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Each time the behaviour stops being enabled and active; also before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the behaviour is destroyed, if it ever awoke.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {GetType().Name}.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name}: its object '{Name}' is inactive.");
        return EngineContext.Require().Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => EngineContext.Current?.Routines.StopAll(this);

    private protected override void Teardown()
    {
        if (EnabledInEffect)
        {
            EnabledInEffect = false;
            EngineContext.Current?.Behaviours.Remove(this);
            Invoke(static b => b.OnDisable());
        }
        StopAllRoutines();
        if (Awoken) Invoke(static b => b.OnDestroy());
    }

    /// <summary>Runs a callback; an exception is logged and does not break the caller's loop.</summary>
    internal void Invoke(Action<Behaviour> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    // Weakly keyed: a type of downloaded code must not stay loaded because the engine once looked at it.
    private static readonly ConditionalWeakTable<Type, BehaviourTypeInfo> Cache = new();
    public bool HasFixedUpdate { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    /// <summary>Whether the type overrides <paramref name="callback"/>.</summary>
    public bool Overrides(BehaviourCallback callback) => callback switch
    {
        BehaviourCallback.FixedUpdate => HasFixedUpdate,
        BehaviourCallback.Update => HasUpdate,
        BehaviourCallback.LateUpdate => HasLateUpdate,
        _ => throw new ArgumentOutOfRangeException(nameof(callback)),
    };

    public static BehaviourTypeInfo Of(Type type) => Cache.GetValue(type, static t => new BehaviourTypeInfo
    {
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        HasUpdate = Overrides(t, nameof(Behaviour.Update)),
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
