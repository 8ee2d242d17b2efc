namespace Engine;

/// <summary>The enabled behaviours in the order they were enabled, and those still waiting for Start.</summary>
/// <remarks>Removal leaves a hole that the next pass compacts, so behaviours can come and go during a pass.</remarks>
internal sealed class BehaviourSet
{
    private readonly List<Behaviour?> _items = new();
    private readonly Dictionary<Behaviour, int> _slots = new(ReferenceEqualityComparer.Instance);
    private List<(Behaviour Behaviour, int Frame)> _pendingStart = new();
    private int _holes;

    public void Add(Behaviour b)
    {
        if (_slots.ContainsKey(b)) return;
        _slots[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_slots.Remove(b, out int slot)) return;
        _items[slot] = null;
        _holes++;
    }

    public void QueueStart(Behaviour b) => _pendingStart.Add((b, Time.FrameCount));

    /// <summary>Runs Start for behaviours enabled before this frame; later ones wait for the next frame.</summary>
    public void RunStarts(int frame)
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart;
        _pendingStart = new List<(Behaviour, int)>();
        foreach (var (b, queuedFrame) in batch)
        {
            if (b.IsDestroyed || b.Started || !b.EnabledInEffect) continue;
            if (queuedFrame >= frame) { _pendingStart.Add((b, queuedFrame)); continue; }
            b.Started = true;
            b.Invoke(static x => x.Start());
        }
    }

    /// <summary>Calls <paramref name="call"/> on each started, enabled behaviour present when the pass began.</summary>
    public void ForEach(Func<Behaviour, bool> wants, Action<Behaviour> call)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b is null || b.IsDestroyed || !b.Started || !b.EnabledInEffect || b.PendingDestroy || !wants(b)) continue;
            b.Invoke(call);
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            _slots[b] = write;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public void Clear()
    {
        _items.Clear();
        _slots.Clear();
        _pendingStart.Clear();
        _holes = 0;
    }
}
