namespace Vael.Runtime;

/// <summary>A transition between two configured states of one machine.</summary>
public class Transition<TState, TTrigger>
    where TState : struct, Enum
    where TTrigger : struct, Enum
{
    /// <summary>A transition from <paramref name="fromStateDef"/> to <paramref name="toStateDef"/>.</summary>
    public Transition(StateDef<TState, TTrigger> fromStateDef, StateDef<TState, TTrigger> toStateDef)
    {
        this.fromStateDef = fromStateDef ?? throw new ArgumentNullException(nameof(fromStateDef));
        this.toStateDef = toStateDef ?? throw new ArgumentNullException(nameof(toStateDef));
    }

    /// <summary>The state left.</summary>
    public StateDef<TState, TTrigger> fromStateDef { get; }

    /// <summary>The state entered.</summary>
    public StateDef<TState, TTrigger> toStateDef { get; }

    public override string ToString() => $"Transition: {fromStateDef.state} -> {toStateDef.state}";
}
