namespace Engine.UI;

/// <summary>A list of callbacks run once per frame; callbacks may subscribe and unsubscribe while it runs.</summary>
/// <remarks>
/// A callback added during a run first runs in the next frame; one removed during a run does not run again,
/// even later in the same run. A callback that throws is logged and the others still run.
/// </remarks>
internal sealed class BeforeRenderHook
{
    private sealed class Entry(Action action)
    {
        public readonly Action Action = action;
        public bool Removed;
    }

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    public void Add(Action? action)
    {
        if (action is null) return;
        _entries.Add(new Entry(action));
    }

    public void Remove(Action? action)
    {
        if (action is null) return;
        // The latest registration goes first, as with delegates.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Action != action) continue;
            _entries[i].Removed = true;
            _entries.RemoveAt(i);
            return;
        }
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        foreach (var entry in _entries.ToArray())
        {
            if (entry.Removed) continue;
            try { entry.Action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Clear() => _entries.Clear();
}
