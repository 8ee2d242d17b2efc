namespace Engine;

/// <summary>Holds back creation and enable callbacks while a scene or template is being built.</summary>
/// <remarks>Behaviours that asked for callbacks while suspended are brought up when the last suspension ends,
/// in the order they first asked: the order they were made in.</remarks>
internal sealed class ActivationBatch
{
    private int _depth;
    private readonly List<Behaviour> _waiting = new();
    private readonly HashSet<Behaviour> _seen = new(ReferenceEqualityComparer.Instance);

    public IDisposable Suspend()
    {
        _depth++;
        return new Resume(this);
    }

    /// <summary>True (and the behaviour remembered) when callbacks are held back.</summary>
    public bool Defer(Behaviour behaviour)
    {
        if (_depth == 0) return false;
        if (_seen.Add(behaviour)) _waiting.Add(behaviour);
        return true;
    }

    private void End()
    {
        if (--_depth > 0) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        _seen.Clear();
        foreach (var behaviour in waiting)
        {
            var owner = behaviour.SceneObjectOrNull;
            if (EngineObject.IsAlive(behaviour) && EngineObject.IsAlive(owner)) owner!.Reconcile(behaviour);
        }
    }

    private sealed class Resume(ActivationBatch batch) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            batch.End();
        }
    }
}
