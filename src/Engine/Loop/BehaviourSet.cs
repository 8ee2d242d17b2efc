namespace Engine;

/// <summary>The frame callbacks a behaviour type can override, each walked in its own pass.</summary>
internal enum BehaviourCallback
{
    FixedUpdate,
    Update,
    LateUpdate,
}

/// <summary>The enabled behaviours in the order they were enabled, and those still waiting for Start.</summary>
/// <remarks>
/// Each callback keeps its own list of the enabled behaviours whose type overrides it, so a pass walks only those:
/// a scene of thousands of renderers and a few scripts costs a frame a few calls, not thousands of checks.
/// Removal leaves a hole that the next pass compacts, so behaviours can come and go during a pass.
/// </remarks>
internal sealed class BehaviourSet
{
    // One pass per callback, indexed by BehaviourCallback.
    private readonly Pass[] _passes = [new(), new(), new()];
    private List<(Behaviour Behaviour, int Frame)> _pendingStart = new();

    public void Add(Behaviour b)
    {
        for (int c = 0; c < _passes.Length; c++)
            if (b.TypeInfo.Overrides((BehaviourCallback)c)) _passes[c].Add(b);
    }

    public void Remove(Behaviour b)
    {
        for (int c = 0; c < _passes.Length; c++)
            if (b.TypeInfo.Overrides((BehaviourCallback)c)) _passes[c].Remove(b);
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

    /// <summary>Calls <paramref name="call"/> on each started, enabled behaviour overriding <paramref name="callback"/> present when the pass began.</summary>
    public void ForEach(BehaviourCallback callback, Action<Behaviour> call) => _passes[(int)callback].ForEach(call);

    public void Clear()
    {
        foreach (var pass in _passes) pass.Clear();
        _pendingStart.Clear();
    }

    /// <summary>One callback's behaviours in the order they were enabled.</summary>
    private sealed class Pass
    {
        private readonly List<Behaviour?> _items = new();
        private readonly Dictionary<Behaviour, int> _slots = new(ReferenceEqualityComparer.Instance);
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

        public void ForEach(Action<Behaviour> call)
        {
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || b.IsDestroyed || !b.Started || !b.EnabledInEffect || b.PendingDestroy) continue;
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
            _holes = 0;
        }
    }
}
