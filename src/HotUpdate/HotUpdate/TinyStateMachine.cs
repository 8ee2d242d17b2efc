using Engine;

namespace Vael.Runtime;

/// <summary>A small state machine over two enumerations whose transitions are created, begun and ended in three
/// steps that a caller may spread over several frames.</summary>
/// <remarks>Main thread only. Every refusal is a log line and a false result; nothing is thrown except a duplicate
/// permit of <see cref="StateDef{TState, TTrigger}.Permit"/>.</remarks>
public class TinyStateMachine<TState, TTrigger>
    where TState : struct, Enum
    where TTrigger : struct, Enum
{
    private Dictionary<TState, StateDef<TState, TTrigger>>? _stateDefs;
    private Dictionary<TTrigger, TState>? _globalPermit;
    private (TTrigger trigger, TState target)? _transiting;

    /// <summary>A machine in <paramref name="initState"/> with no definitions and nothing pending.</summary>
    public TinyStateMachine(TState initState)
    {
        curState = initState;
    }

    /// <summary>The current state.</summary>
    public TState curState { get; private set; }

    /// <summary>The definition of <paramref name="state"/>, made on first use (active when it is the current state then).</summary>
    public StateDef<TState, TTrigger> Config(TState state)
    {
        _stateDefs ??= new Dictionary<TState, StateDef<TState, TTrigger>>();
        if (_stateDefs.TryGetValue(state, out var existing)) return existing;
        var def = new StateDef<TState, TTrigger>(this, state, SameState(state, curState));
        _stateDefs.Add(state, def);
        return def;
    }

    /// <summary>From every state, <paramref name="trigger"/> leads to <paramref name="state"/>; a second call replaces the target.</summary>
    public void PermitGlobal(TTrigger trigger, TState state)
    {
        _globalPermit ??= new Dictionary<TTrigger, TState>();
        _globalPermit[trigger] = state;
    }

    /// <summary>Checks <paramref name="trigger"/> and records the pending transition.</summary>
    /// <param name="transition">The transition, handed out once both states are defined, even when a later check refuses it.</param>
    public bool TryCreateTransition(TTrigger trigger, out Transition<TState, TTrigger>? transition)
    {
        transition = null;
        var from = GetStateDef(curState);
        if (from is null) return false;

        TState target;
        if (_globalPermit is not null && _globalPermit.TryGetValue(trigger, out var global)) target = global;
        else if (!from.CanTransit(trigger, out target))
        {
            Log.Warning("[TinyStateMachine] No such trigger responser: {0}, Current state: {1}", trigger, curState);
            return false;
        }

        var to = GetStateDef(target);
        if (to is null) return false;
        transition = new Transition<TState, TTrigger>(from, to);

        if (SameState(target, curState))
        {
            Log.Warning("[TinyStateMachine] Can't transit to the same state: {0}, trigger: {1}", curState, trigger);
            return false;
        }
        if (_transiting is not null)
        {
            Log.Error("[TinyStateMachine] State is transiting! Current transiting state: {0}", curState);
            return false;
        }
        _transiting = (trigger, target);
        return true;
    }

    /// <summary>Leaves the old state of the pending transition; the pending pair stays set.</summary>
    public bool BeginTransition(Transition<TState, TTrigger>? transition)
    {
        if (transition is null || _transiting is not { } pending) return false;
        if (!SameState(transition.fromStateDef.state, curState)) return false;
        return transition.fromStateDef.Exit(pending.target, pending.trigger);
    }

    /// <summary>Enters the new state and clears the pending transition; the entry callback may create the next one.</summary>
    public bool EndTransition(Transition<TState, TTrigger>? transition)
    {
        if (transition is null || _transiting is not { } pending) return false;
        if (!SameState(transition.fromStateDef.state, curState) || !SameState(transition.toStateDef.state, pending.target)) return false;
        _transiting = null;
        curState = pending.target;
        return transition.toStateDef.Enter(transition.fromStateDef.state, pending.trigger);
    }

    /// <summary>Creates, begins and ends a transition at once; each step runs only when the one before succeeded.</summary>
    public void Fire(TTrigger trigger)
    {
        if (!TryCreateTransition(trigger, out var transition)) return;
        if (!BeginTransition(transition)) return;
        EndTransition(transition);
    }

    private StateDef<TState, TTrigger>? GetStateDef(TState state)
    {
        if (_stateDefs is not null && _stateDefs.TryGetValue(state, out var def)) return def;
        Log.Error("[TinyStateMachine] No such State Define: {0}", state);
        return null;
    }

    private static bool SameState(TState a, TState b) => EqualityComparer<TState>.Default.Equals(a, b);
}
