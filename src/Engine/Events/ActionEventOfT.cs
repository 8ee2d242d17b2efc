namespace Engine;

/// <summary>An event with one argument: persistent listeners from scene data, then listeners added at run time.</summary>
/// <remarks>
/// A persistent listener without a constant receives the argument when its method takes a <typeparamref name="T"/>.
/// A listener that throws is logged and the others still run.
/// </remarks>
public class ActionEvent<T> : ActionEventBase
{
    private Action<T>[] _listeners = [];

    internal override Type? ArgumentType => typeof(T);

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a run-time listener; it is not saved and not copied with the object.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = _listeners.Where(l => l != listener).ToArray();

    /// <summary>Removes the run-time listeners; persistent ones stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the persistent listeners, then the run-time ones, in order.</summary>
    public void Invoke(T argument)
    {
        InvokePersistent(argument);
        foreach (var listener in _listeners)
        {
            try { listener(argument); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
