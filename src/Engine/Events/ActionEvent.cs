namespace Engine;

/// <summary>An event without argument: persistent listeners from scene data, then listeners added at run time.</summary>
/// <remarks>A listener that throws is logged and the others still run. Listeners added or removed during a call take effect on the next call.</remarks>
public class ActionEvent : ActionEventBase
{
    private Action[] _listeners = [];

    internal override Type? ArgumentType => null;

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a run-time listener; it is not saved and not copied with the object.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners = _listeners.Where(l => l != listener).ToArray();

    /// <summary>Removes the run-time listeners; persistent ones stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the persistent listeners, then the run-time ones, in order.</summary>
    public void Invoke()
    {
        InvokePersistent(null);
        foreach (var listener in _listeners)
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
