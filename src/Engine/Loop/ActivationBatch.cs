namespace Engine;

/// <summary>Holds back creation and enable callbacks while a scene or template is being built.</summary>
/// <remarks>Objects that asked for callbacks while suspended are brought up, in the order they asked, when the last suspension ends.</remarks>
internal sealed class ActivationBatch
{
    private int _depth;
    private readonly List<SceneObject> _waiting = new();
    private readonly HashSet<SceneObject> _seen = new(ReferenceEqualityComparer.Instance);

    public IDisposable Suspend()
    {
        _depth++;
        return new Resume(this);
    }

    /// <summary>True (and the object remembered) when callbacks are held back.</summary>
    public bool Defer(SceneObject obj)
    {
        if (_depth == 0) return false;
        if (_seen.Add(obj)) _waiting.Add(obj);
        return true;
    }

    private void End()
    {
        if (--_depth > 0) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        _seen.Clear();
        foreach (var obj in waiting)
            if (EngineObject.IsAlive(obj)) obj.ReconcileOwn();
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
