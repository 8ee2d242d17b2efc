namespace Engine;

/// <summary>Live engine objects by instance id, and the destroys waiting for a frame's end.</summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<int, EngineObject> _live = new();
    private readonly List<(EngineObject Target, double DueGameTime)> _pendingDestroys = new();
    // Process-wide: an id kept from an earlier context must never name an object of a later one.
    private static int _lastId;

    public int Register(EngineObject obj)
    {
        int id = Interlocked.Increment(ref _lastId);
        _live[id] = obj;
        return id;
    }

    public void Unregister(EngineObject obj) => _live.Remove(obj.InstanceId);

    public EngineObject? Find(int id) => _live.TryGetValue(id, out var obj) ? obj : null;

    public int LiveCount => _live.Count;

    public void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        double due = Time.GameTimeAsDouble + Math.Max(0f, delaySeconds);
        _pendingDestroys.Add((obj, due));
        if (obj is Behaviour behaviour && delaySeconds <= 0f) behaviour.PendingDestroy = true;
    }

    /// <summary>Destroys what is due; destroys scheduled by those destroys wait for the next frame.</summary>
    public void ProcessDestroys(double gameTime)
    {
        if (_pendingDestroys.Count == 0) return;
        var due = new List<EngineObject>();
        for (int i = 0; i < _pendingDestroys.Count;)
        {
            var entry = _pendingDestroys[i];
            if (entry.DueGameTime <= gameTime || !EngineObject.IsAlive(entry.Target))
            {
                due.Add(entry.Target);
                _pendingDestroys.RemoveAt(i);
            }
            else i++;
        }
        foreach (var obj in due) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Every live object, newest last; used when the context shuts down.</summary>
    public List<EngineObject> Snapshot() => _live.Values.ToList();
}
