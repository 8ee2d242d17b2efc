using System.Collections;

namespace Engine;

/// <summary>Owns the running routines and resumes them once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Listed before its first step: stopping the owner's routines (or deactivating its object) inside that step must reach it.
        _running.Add(routine);
        routine.Step();
        return routine;
    }

    /// <summary>Resumes the routines that were running when the pass began.</summary>
    public void ResumeAll()
    {
        if (_running.Count == 0) return;
        var batch = _running.ToArray();
        foreach (var routine in batch)
            if (!routine.IsDone) routine.Step();
        _running.RemoveAll(static r => r.IsDone);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _running)
            if (ReferenceEquals(routine.Owner, owner)) routine.Stop();
    }

    public void Clear()
    {
        foreach (var routine in _running) routine.Stop();
        _running.Clear();
    }
}
