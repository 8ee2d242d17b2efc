namespace Vael.Runtime;

/// <summary>One configured state of a <see cref="TinyStateMachine{TState, TTrigger}"/>: its permits and its entry and exit callbacks.</summary>
public class StateDef<TState, TTrigger>
    where TState : struct, Enum
    where TTrigger : struct, Enum
{
    private readonly Dictionary<TTrigger, TState> _trigger2State = new();
    private readonly TinyStateMachine<TState, TTrigger> _machine;

    /// <summary>A definition of <paramref name="state"/> owned by <paramref name="machine"/>.</summary>
    public StateDef(TinyStateMachine<TState, TTrigger> machine, TState state, bool isActive)
    {
        _machine = machine ?? throw new ArgumentNullException(nameof(machine));
        this.state = state;
        this.isActive = isActive;
    }

    /// <summary>The state it defines.</summary>
    public TState state { get; }

    /// <summary>True from the moment the state is entered until it is left.</summary>
    public bool isActive { get; private set; }

    /// <summary>Called on entry with (fromState, trigger); may be empty.</summary>
    public Action<TState, TTrigger>? enterFunc { get; private set; }

    /// <summary>Called on exit with (newState, trigger); may be empty.</summary>
    public Action<TState, TTrigger>? exitFunc { get; private set; }

    internal TinyStateMachine<TState, TTrigger> machine => _machine;

    /// <summary>Lets <paramref name="trigger"/> lead from this state to <paramref name="toState"/>.</summary>
    /// <exception cref="ArgumentException">This state already permits <paramref name="trigger"/>.</exception>
    public StateDef<TState, TTrigger> Permit(TTrigger trigger, TState toState)
    {
        if (!_trigger2State.TryAdd(trigger, toState))
            throw new ArgumentException($"State {state} already permits trigger {trigger} (to {_trigger2State[trigger]}).", nameof(trigger));
        return this;
    }

    /// <summary>Replaces the entry callback.</summary>
    public StateDef<TState, TTrigger> OnEnter(Action<TState, TTrigger>? callback)
    {
        enterFunc = callback;
        return this;
    }

    /// <summary>Replaces the exit callback.</summary>
    public StateDef<TState, TTrigger> OnExit(Action<TState, TTrigger>? callback)
    {
        exitFunc = callback;
        return this;
    }

    /// <summary>Enters the state: false when it is already active, else the entry callback runs and the state becomes active.</summary>
    public bool Enter(TState fromState, TTrigger trigger)
    {
        if (isActive) return false;
        enterFunc?.Invoke(fromState, trigger);
        isActive = true;
        return true;
    }

    /// <summary>Leaves the state: false when it is not active, else the exit callback runs and the state becomes inactive.</summary>
    public bool Exit(TState newState, TTrigger trigger)
    {
        if (!isActive) return false;
        exitFunc?.Invoke(newState, trigger);
        isActive = false;
        return true;
    }

    /// <summary>The target of <paramref name="trigger"/> among this state's own permits.</summary>
    public bool CanTransit(TTrigger trigger, out TState newState) => _trigger2State.TryGetValue(trigger, out newState);
}
