/*
 * Turns scripted finger calls into one touch per finger per poll. Begin, Move and End only change
 * the stored fingers; Poll compares each with what it last reported to pick phase and delta, then
 * drops those whose lift it has reported.
 */
using System.Numerics;

namespace Engine;

/// <summary>Fingers a script puts down, moves and lifts; each poll reports them with the phase of that frame.</summary>
internal sealed class ScriptedTouches
{
    private sealed class Finger
    {
        public Vector2 Position;
        public Vector2 LastReported;
        public bool Reported;
        public bool Lifted;
        public bool Canceled;
    }

    /// <summary>
    /// Sorted, so touches come out by ascending id, not in the order the fingers went down.
    /// </summary>
    private readonly SortedDictionary<int, Finger> _fingers = new();

    public void Begin(int fingerId, Vector2 position)
    {
        if (_fingers.TryGetValue(fingerId, out var f) && !f.Lifted)
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _fingers[fingerId] = new Finger { Position = position, LastReported = position };
    }

    public void Move(int fingerId, Vector2 position) => Get(fingerId).Position = position;

    public void End(int fingerId, bool canceled)
    {
        var f = Get(fingerId);
        f.Lifted = true;
        f.Canceled = canceled;
    }

    private Finger Get(int fingerId)
        => _fingers.TryGetValue(fingerId, out var f) && !f.Lifted ? f : throw new InvalidOperationException($"Finger {fingerId} is not down.");

    public void Poll(List<Touch> into)
    {
        into.Clear();
        List<int>? gone = null;
        foreach (var (id, f) in _fingers)
        {
            TouchPhase phase;
            var delta = f.Position - f.LastReported;
            // Moves before the first poll show only in the position: begun at x 0 and moved to 5,
            // it reports Began at 5 with zero delta.
            if (!f.Reported) { phase = TouchPhase.Began; delta = Vector2.Zero; }
            else if (f.Lifted) phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            into.Add(new Touch(id, f.Position, delta, phase));
            f.LastReported = f.Position;
            // A finger put down and lifted before any poll still shows its Began frame first.
            if (f.Reported && f.Lifted) (gone ??= new List<int>()).Add(id);
            // Set after the check above, or a finger lifted before its first poll would go without
            // an Ended or Canceled frame.
            f.Reported = true;
        }
        // Removal waits until here because changing the dictionary while enumerating it throws.
        if (gone is not null) foreach (var id in gone) _fingers.Remove(id);
    }
}
