/*
 * Checks TinyStateMachine along both of its routes: Fire, which takes a trigger through in one
 * call, and the separate steps TryCreateTransition, BeginTransition and EndTransition. A
 * successful create records one pending pair that blocks further creates; begin runs the exit and
 * leaves curState alone, and end clears the pair, moves curState and runs the entry. Machine
 * builds the named setups, and the tests read curState, the isActive flags and the lines caught by
 * a log sink. The constructor adds that sink and Dispose removes it, so it lives for one test
 * case.
 */
using Engine;
using Vael.Runtime;

namespace HotUpdate.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. Log is static, so a test of this
/// collection running at the same time would write into this sink too.
/// </summary>
[Collection("Engine")]
public sealed class TinyStateMachineTests : IDisposable
{
    public enum S { A, B, C }

    public enum T { ToA, ToB, ToC }

    private readonly CapturingLogSink _logs = new();

    public TinyStateMachineTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(_logs);
    }

    public void Dispose() => Log.RemoveSink(_logs);

    /// <summary>
    /// Returns a machine whose current state is A, with the states and permits that the setup name
    /// calls for. The name must match a case exactly; one without a case gives a machine with no
    /// states configured.
    /// </summary>
    private static TinyStateMachine<S, T> Machine(string setup)
    {
        var m = new TinyStateMachine<S, T>(S.A);
        switch (setup)
        {
            case "A->B":
                m.Config(S.A).Permit(T.ToB, S.B);
                // Config without a permit still defines the state. Without this line the move to B
                // would be refused like the one in "A->C, C undefined".
                m.Config(S.B);
                break;
            case "A->B, global ToB->C":
                m.Config(S.A).Permit(T.ToB, S.B);
                m.Config(S.B);
                m.Config(S.C);
                m.PermitGlobal(T.ToB, S.C);
                break;
            case "global ToB->B then ->C":
                m.Config(S.A);
                m.Config(S.B);
                m.Config(S.C);
                // Two global permits for one trigger do not clash: the later target, C, replaces
                // B. Permit on a single state throws instead.
                m.PermitGlobal(T.ToB, S.B);
                m.PermitGlobal(T.ToB, S.C);
                break;
            case "global ToA->A":
                m.Config(S.A);
                m.PermitGlobal(T.ToA, S.A);
                break;
            case "A->C, C undefined":
                m.Config(S.A).Permit(T.ToC, S.C);
                // Permit accepts a target that has no definition; the refusal comes only when the
                // trigger fires.
                break;
            case "A undefined":
                m.Config(S.B).Permit(T.ToC, S.C);
                m.Config(S.C);
                break;
            case "nothing configured":
                break;
        }
        return m;
    }

    [Theory]
    [InlineData("A->B", T.ToB, S.B, null, null)]
    [InlineData("A->B", T.ToC, S.A, LogLevel.Warning, "[TinyStateMachine] No such trigger responser: ToC, Current state: A")]
    [InlineData("A->B, global ToB->C", T.ToB, S.C, null, null)]                 // the global permit wins over the state's own
    [InlineData("global ToB->B then ->C", T.ToB, S.C, null, null)]              // a second global permit replaces the target
    [InlineData("global ToA->A", T.ToA, S.A, LogLevel.Warning, "[TinyStateMachine] Can't transit to the same state: A, trigger: ToA")]
    [InlineData("A->C, C undefined", T.ToC, S.A, LogLevel.Error, "[TinyStateMachine] No such State Define: C")]
    [InlineData("A undefined", T.ToC, S.A, LogLevel.Error, "[TinyStateMachine] No such State Define: A")]   // the initial state was never configured
    [InlineData("nothing configured", T.ToB, S.A, LogLevel.Error, "[TinyStateMachine] No such State Define: A")]
    public void Fire_moves_or_refuses_with_the_exact_log_line(string setup, T trigger, S expected, LogLevel? level, string? message)
    {
        var m = Machine(setup);
        m.Fire(trigger);

        Assert.Equal(expected, m.curState);
        var lines = _logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => (e.Level, e.Message)).ToArray();
        // A null level stands for a clean move with no warning or error. Otherwise there must be
        // exactly one such line, so a second complaint about the same refusal fails the test as
        // well.
        if (level is null) Assert.Empty(lines);
        else Assert.Equal([(level.Value, message!)], lines);
        // A refused trigger leaves nothing pending: a good trigger still goes through afterwards.
        if (setup == "A->B" && trigger == T.ToC)
        {
            Assert.True(m.TryCreateTransition(T.ToB, out _));
        }
    }

    [Fact]
    public void Same_state_refusal_hands_out_the_transition_and_leaves_nothing_pending()
    {
        var m = Machine("global ToA->A");
        // The out value is filled although the call returns false, so a caller has to go by the
        // return value and not by a null check.
        Assert.False(m.TryCreateTransition(T.ToA, out var transition));
        Assert.Equal("Transition: A -> A", transition!.ToString());
        m.Config(S.A).Permit(T.ToB, S.B);
        m.Config(S.B);
        Assert.True(m.TryCreateTransition(T.ToB, out _));
    }

    /// <summary>
    /// The first Config call for a state makes its definition and later calls return the same one.
    /// isActive starts true only if the state is current at that moment; after that, transitions
    /// change it, as Fire(ToB) turns A off and B on.
    /// </summary>
    [Fact]
    public void Config_returns_one_definition_whose_active_flag_is_fixed_when_it_is_made()
    {
        var m = new TinyStateMachine<S, T>(S.A);
        var b = m.Config(S.B);                  // made while A is current: inactive
        var a = m.Config(S.A).Permit(T.ToB, S.B).Permit(T.ToC, S.C);
        Assert.Same(a, m.Config(S.A));
        Assert.True(a.isActive);
        Assert.False(b.isActive);

        m.Fire(T.ToB);
        Assert.False(a.isActive);
        Assert.True(b.isActive);
        var c = m.Config(S.C);                  // made later, while B is current: inactive
        Assert.False(c.isActive);
        Assert.Same(b, m.Config(S.B));
    }

    [Fact]
    public void A_second_permit_of_one_trigger_is_an_error_for_the_caller()
    {
        var m = new TinyStateMachine<S, T>(S.A);
        var a = m.Config(S.A).Permit(T.ToB, S.B);
        // The target differs from the first permit's, but the trigger alone decides: one state
        // holds at most one permit per trigger.
        Assert.Throws<ArgumentException>(() => a.Permit(T.ToB, S.C));
    }

    [Fact]
    public void Two_phase_transition_runs_exit_then_entry_with_the_documented_view()
    {
        var m = new TinyStateMachine<S, T>(S.A);
        var seen = new List<string>();
        // The handler reads the machine while the exit runs: curState is still A and A is still
        // active, so the flag is cleared only after the handler returns.
        m.Config(S.A).Permit(T.ToB, S.B).OnExit((next, trigger) => seen.Add($"exit A to {next} by {trigger}, current {m.curState}, a active {m.Config(S.A).isActive}"));
        m.Config(S.B).Permit(T.ToC, S.C).OnEnter((from, trigger) =>
        {
            // The pending pair is already cleared: the entry may start the next transition at once.
            seen.Add($"enter B from {from} by {trigger}, current {m.curState}, next ok {m.TryCreateTransition(T.ToC, out _)}");
        });
        m.Config(S.C);

        Assert.True(m.TryCreateTransition(T.ToB, out var transition));
        // Creating a transition only records it; neither curState nor A's flag has moved yet.
        Assert.Equal(S.A, m.curState);
        Assert.True(m.Config(S.A).isActive);
        // The pair A to B is still pending, so even the same trigger is refused, this time with an
        // error in the log.
        Assert.False(m.TryCreateTransition(T.ToB, out _));
        Assert.True(_logs.Contains(LogLevel.Error, "[TinyStateMachine] State is transiting! Current transiting state: A"));

        Assert.True(m.BeginTransition(transition));
        Assert.Equal(S.A, m.curState);
        Assert.True(m.EndTransition(transition));
        Assert.Equal(S.B, m.curState);
        Assert.Equal(["exit A to B by ToB, current A, a active True", "enter B from A by ToB, current B, next ok True"], seen);
    }

    /// <summary>
    /// The first begin turns A inactive, which is why the second one fails. That failure does not
    /// drop the pending pair: creates stay blocked until the end succeeds and clears it.
    /// </summary>
    [Fact]
    public void A_failed_begin_keeps_the_pair_pending_until_its_end()
    {
        var m = Machine("A->B");
        // Gives B a way out, so the last create can succeed once the pair is cleared.
        m.Config(S.B).Permit(T.ToA, S.A);
        Assert.True(m.TryCreateTransition(T.ToB, out var transition));
        Assert.True(m.BeginTransition(transition));
        Assert.False(m.BeginTransition(transition));      // A is no longer active
        Assert.False(m.TryCreateTransition(T.ToB, out _));
        Assert.True(m.EndTransition(transition));
        Assert.Equal(S.B, m.curState);
        Assert.True(m.TryCreateTransition(T.ToA, out _));
    }

    /// <summary>
    /// EndTransition does not demand a begin before it. Skipping begin skips A's exit, so A's flag
    /// stays true although curState is B.
    /// </summary>
    [Fact]
    public void End_without_begin_still_enters_the_new_state()
    {
        var m = Machine("A->B");
        Assert.True(m.TryCreateTransition(T.ToB, out var transition));
        Assert.True(m.EndTransition(transition));
        Assert.Equal(S.B, m.curState);
        Assert.True(m.Config(S.A).isActive);             // the exit never ran
    }

    [Theory]
    [InlineData("null transition")]
    [InlineData("nothing pending")]
    [InlineData("from is not current")]
    [InlineData("to is not the pending target")]
    public void Begin_and_end_refuse_silently(string fault)
    {
        var m = Machine("A->B, global ToB->C");
        m.Config(S.A).Permit(T.ToC, S.C);
        // Transitions are built by hand here to get mismatches that TryCreateTransition would not
        // hand out. With A current and C pending, B to C has only the wrong source and A to B only
        // the wrong target.
        Transition<S, T>? transition = fault switch
        {
            "null transition" => null,
            "nothing pending" => new Transition<S, T>(m.Config(S.A), m.Config(S.B)),
            "from is not current" => new Transition<S, T>(m.Config(S.B), m.Config(S.C)),
            _ => new Transition<S, T>(m.Config(S.A), m.Config(S.B)),
        };
        if (fault != "nothing pending") Assert.True(m.TryCreateTransition(T.ToC, out _));   // pending target C

        // For a wrong target only the refusal by EndTransition is checked; BeginTransition is not
        // called in that case.
        if (fault != "to is not the pending target") Assert.False(m.BeginTransition(transition));
        Assert.False(m.EndTransition(transition));
        Assert.Equal(S.A, m.curState);
        Assert.DoesNotContain(_logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Fire_while_a_transition_is_pending_changes_nothing()
    {
        var m = Machine("A->B");
        Assert.True(m.TryCreateTransition(T.ToB, out _));
        // Fire meets the same pending check as a direct create, so it logs the error and leaves
        // the waiting pair and curState as they are.
        m.Fire(T.ToB);
        Assert.Equal(S.A, m.curState);
        Assert.True(_logs.Contains(LogLevel.Error, "[TinyStateMachine] State is transiting! Current transiting state: A"));
    }

    [Fact]
    public void An_entry_that_fires_the_next_trigger_starts_it_inside_the_outer_fire()
    {
        var m = new TinyStateMachine<S, T>(S.A);
        var order = new List<string>();
        m.Config(S.A).Permit(T.ToB, S.B).OnExit((_, _) => order.Add("exit A"));
        m.Config(S.B).Permit(T.ToC, S.C).OnEnter((_, _) =>
        {
            order.Add("enter B");
            // curState is already B while its entry runs, so ToC is looked up among B's permits
            // and finds C.
            m.Fire(T.ToC);
            order.Add("after inner fire");
        }).OnExit((_, _) => order.Add("exit B"));
        m.Config(S.C).OnEnter((_, _) => order.Add("enter C"));

        m.Fire(T.ToB);

        // The inner Fire recorded its transition, but B becomes active only after its entry returns, so the inner
        // begin was refused and the transition waits: the outer Fire had already finished its own steps.
        Assert.Equal(S.B, m.curState);
        Assert.Equal(["exit A", "enter B", "after inner fire"], order);
        Assert.False(m.TryCreateTransition(T.ToC, out _));
        // A new object with the same two definitions can finish the waiting transition, so the
        // match is on source and target and not on the instance. B is active by now, so its begin
        // is accepted.
        var pending = new Transition<S, T>(m.Config(S.B), m.Config(S.C));
        Assert.True(m.BeginTransition(pending));
        Assert.True(m.EndTransition(pending));
        Assert.Equal(S.C, m.curState);
        Assert.Equal(["exit A", "enter B", "after inner fire", "exit B", "enter C"], order);
    }
}
