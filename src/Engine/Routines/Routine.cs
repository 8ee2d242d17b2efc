using System.Collections;

namespace Engine;

/// <summary>A resumable routine started from a behaviour; it can itself be waited for.</summary>
/// <remarks>
/// A routine yields <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, another <see cref="Routine"/>, a nested <see cref="IEnumerator"/>, an
/// <see cref="IOperation"/> or a <see cref="Task"/>. An exception inside it, or inside anything it waits for,
/// ends it as failed; whoever waits for it then fails too instead of waiting forever.
/// </remarks>
public sealed class Routine : IOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private double _dueTime;
    private int _resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that started the routine; the routine dies with it.</summary>
    public Behaviour Owner { get; }

    /// <summary>Whether the routine runs, completed, was stopped or failed.</summary>
    public RoutineState State { get; private set; } = RoutineState.Running;

    /// <summary>True once the routine no longer runs.</summary>
    public bool IsDone => State != RoutineState.Running;

    /// <summary>What ended a failed routine, else null.</summary>
    public Exception? Failure { get; private set; }

    Exception? IOperation.Error => Failure;

    /// <summary>Ends the routine where it stands; it never resumes.</summary>
    public void Stop()
    {
        if (State == RoutineState.Running) State = RoutineState.Stopped;
        _stack.Clear();
        _waitingFor = null;
    }

    /// <summary>Runs until the next unmet wait; called at start and once per frame.</summary>
    internal void Step()
    {
        while (State == RoutineState.Running)
        {
            if (!EngineObject.IsAlive(Owner)) { Stop(); return; }
            if (_waitingFor is not null && !WaitOver()) return;
            if (State != RoutineState.Running) return;
            _waitingFor = null;

            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Fail(e);
                return;
            }
            if (State != RoutineState.Running) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) State = RoutineState.Completed;
                continue;
            }
            if (!BeginWait(top.Current)) return;
        }
    }

    private void Fail(Exception e)
    {
        Failure = e;
        State = RoutineState.Failed;
        _stack.Clear();
        _waitingFor = null;
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine must pause until the next frame.</summary>
    private bool BeginWait(object? yielded)
    {
        switch (yielded)
        {
            case IEnumerator nested:
                _stack.Push(nested);
                return true;
            // A timed wait lasts at least until the next frame, like yield null, even when it is already over.
            case WaitSeconds w:
                _dueTime = Time.GameTimeAsDouble + w.Seconds;
                _resumeFrame = Time.FrameCount + 1;
                _waitingFor = w;
                return false;
            case WaitRealSeconds w:
                _dueTime = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                _resumeFrame = Time.FrameCount + 1;
                _waitingFor = w;
                return false;
            case IOperation or Task or WaitUntil:
                // Checked at once: a wait that is already over does not cost a frame.
                _waitingFor = yielded;
                return true;
            default:
                _resumeFrame = Time.FrameCount + 1;
                _waitingFor = NextFrame.Instance;
                return false;
        }
    }

    private bool WaitOver()
    {
        switch (_waitingFor)
        {
            case NextFrame:
                return Time.FrameCount >= _resumeFrame;
            case WaitSeconds:
                return Time.FrameCount >= _resumeFrame && Time.GameTimeAsDouble >= _dueTime;
            case WaitRealSeconds:
                return Time.FrameCount >= _resumeFrame && Time.RealtimeSinceStartupAsDouble >= _dueTime;
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception e) { Log.Exception(e); Fail(e); return false; }
            case Task task:
                if (!task.IsCompleted) return false;
                if (task.IsFaulted || task.IsCanceled)
                {
                    Fail(new RoutineFailedException("A task this routine waited for did not complete.", task.Exception?.GetBaseException()));
                    return false;
                }
                return true;
            case IOperation op:
                if (!op.IsDone) return false;
                if (op.Error is not null)
                {
                    Fail(new RoutineFailedException("An operation this routine waited for failed.", op.Error));
                    return false;
                }
                return true;
            default:
                return true;
        }
    }

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}
