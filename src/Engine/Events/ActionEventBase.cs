namespace Engine;

/// <summary>What every action event shares: the persistent listeners that are saved, loaded and copied with the field.</summary>
/// <remarks>Run-time listeners live in the derived events; they are never saved nor copied.</remarks>
public abstract class ActionEventBase
{
    private readonly List<PersistentListener> _persistent = new();

    private protected ActionEventBase() { }

    /// <summary>The persistent listeners in call order.</summary>
    public IReadOnlyList<PersistentListener> PersistentListeners => _persistent;

    /// <summary>The event's argument type, or null for an event without one.</summary>
    internal abstract Type? ArgumentType { get; }

    /// <summary>Adds a persistent listener that calls <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public void AddPersistentListener(EngineObject target, string methodName) => AddPersistentListener(target, methodName, (object?)null);

    /// <summary>Adds a persistent listener that calls <paramref name="methodName"/>(<paramref name="argument"/>).</summary>
    public void AddPersistentListener(EngineObject target, string methodName, bool argument) => AddPersistentListener(target, methodName, (object)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="methodName"/>(<paramref name="argument"/>).</summary>
    public void AddPersistentListener(EngineObject target, string methodName, int argument) => AddPersistentListener(target, methodName, (object)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="methodName"/>(<paramref name="argument"/>).</summary>
    public void AddPersistentListener(EngineObject target, string methodName, float argument) => AddPersistentListener(target, methodName, (object)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="methodName"/>(<paramref name="argument"/>); a null text means no constant.</summary>
    public void AddPersistentListener(EngineObject target, string methodName, string? argument) => AddPersistentListener(target, methodName, (object?)argument);

    /// <summary>Adds a persistent listener; <paramref name="argument"/> is null or a bool, int, float or string.</summary>
    /// <exception cref="ArgumentException">The target has no fitting public method, or the constant has another type.</exception>
    public void AddPersistentListener(EngineObject target, string methodName, object? argument)
    {
        if (!EngineObject.IsAlive(target)) throw new ArgumentException("A persistent listener needs a live target.", nameof(target));
        _persistent.Add(PersistentListener.Create(target, methodName, argument, ArgumentType));
    }

    /// <summary>Removes the persistent listener at <paramref name="index"/>.</summary>
    public void RemovePersistentListener(int index) => _persistent.RemoveAt(index);

    internal void AddLoaded(PersistentListener listener) => _persistent.Add(listener);

    private protected void InvokePersistent(object? argument)
    {
        if (_persistent.Count == 0) return;
        foreach (var listener in _persistent.ToArray()) listener.Invoke(argument);
    }
}
