namespace Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
/// <remarks>
/// NOTE: a destroyed object compares equal to null through <c>==</c>, like a dangling handle.
/// The C# operators <c>?.</c> and <c>??</c> bypass that comparison, so engine code never uses them
/// on engine objects; use <see cref="IsAlive"/> or <c>== null</c> instead.
/// </remarks>
public abstract class EngineObject
{
    private string _name;

    /// <summary>Registers the object with the running engine under a new instance id.</summary>
    protected EngineObject(string? name = null)
    {
        _name = name ?? string.Empty;
        var context = EngineContext.Require();
        InstanceId = context.Objects.Register(this);
    }

    /// <summary>Identity given at creation; never reused within a process.</summary>
    public int InstanceId { get; }

    /// <summary>Display and lookup name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of its frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the start of the object's tear-down; it is still alive while its callbacks run.</summary>
    internal bool IsTearingDown { get; private protected set; }

    /// <summary>True when <paramref name="obj"/> is a live engine object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (after LateUpdate).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled game time, at a frame's end.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        // Refused here rather than at the frame's end, where the caller is long gone.
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "A destroy that is never due would never happen.");
        if (!IsAlive(obj)) return;
        if (obj is Transform) throw new InvalidOperationException("A transform is destroyed with its scene object only.");
        EngineContext.Require().Objects.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now: callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>The live object with the given instance id, or null.</summary>
    public static EngineObject? FindByInstanceId(int instanceId)
        => EngineContext.Current?.Objects.Find(instanceId);

    internal void DestroyNow()
    {
        // A callback run by this tear-down may ask for it again; the first one finishes the job.
        if (IsDestroyed || IsTearingDown) return;
        OnDestroying();
        MarkDestroyed();
    }

    /// <summary>Runs the object's own tear-down while it is still alive.</summary>
    private protected virtual void OnDestroying() { }

    private protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        EngineContext.Current?.Objects.Unregister(this);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reads as "is alive" in conditions: <c>if (obj)</c>.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
