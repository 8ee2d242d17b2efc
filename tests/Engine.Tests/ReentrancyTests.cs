/*
 * Checks that the engine stays consistent when a callback destroys, moves, enables or creates
 * objects in the middle of a walk over the scene. Probe components record entries such as
 * "child.OnDestroy" in the shared Journal. Journal.When attaches an action to an entry, and
 * Journal.Take returns what was recorded and starts afresh, leaving out Update and LateUpdate
 * unless asked for them. A test usually builds its objects, empties the journal, arms an action,
 * triggers it by a destroy, an activation or a Step, and compares the entries.
 */
namespace Engine.Tests;

/// <summary>Callbacks that change the scene while the engine walks it.</summary>
[Collection("Engine")]
public sealed class ReentrancyTests
{
    private static int Count(List<string> entries, string entry) => entries.Count(x => x == entry);

    [Fact]
    public void Destroying_the_parent_from_a_childs_teardown_runs_each_callback_once()
    {
        using var e = new TestEngine();
        var parent = SceneObject.Create("parent", typeof(Probe));
        var child = SceneObject.Create("child", typeof(Probe));
        child.Transform.SetParent(parent.Transform);
        // Throws away the entries from creating the objects, so only the teardown is counted.
        Journal.Take();
        Journal.When("child.OnDestroy", _ => EngineObject.DestroyImmediate(parent));
        // Together with the action above, this calls for the parent's destruction twice more while
        // it is already under way. Neither call may start a second teardown.
        Journal.When("child.OnDisable", _ => EngineObject.DestroyImmediate(parent));

        EngineObject.DestroyImmediate(parent);

        var seen = Journal.Take();
        foreach (var entry in new[] { "parent.OnDisable", "parent.OnDestroy", "child.OnDisable", "child.OnDestroy" })
            Assert.Equal(1, Count(seen, entry));
        // Destroyed objects compare equal to null even though the variables still hold references.
        Assert.True(parent == null && child == null);
    }

    [Fact]
    public void Destroying_an_object_from_its_own_on_destroy_runs_it_once()
    {
        using var e = new TestEngine();
        var obj = SceneObject.Create("self", typeof(Probe));
        Journal.Take();
        Journal.When("self.OnDestroy", b => EngineObject.DestroyImmediate(b.SceneObject));
        // Destroys only the component. Its OnDestroy then destroys the whole object, so the call
        // after this one meets an object that is already gone and must add no entries.
        EngineObject.DestroyImmediate(obj.GetComponent<Probe>());
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(new[] { "self.OnDisable", "self.OnDestroy" }, Journal.Take());
        Assert.True(obj == null);
    }

    [Fact]
    public void A_behaviour_re_enabled_during_its_teardown_is_not_updated_after_its_death()
    {
        using var e = new TestEngine();
        var obj = SceneObject.Create("stubborn", typeof(Probe));
        var probe = obj.GetComponent<Probe>()!;
        e.Step();
        // Switching Enabled off and on again could put the dying behaviour back among those to be
        // updated.
        Journal.When("stubborn.OnDisable", b =>
        {
            b.Enabled = false;
            b.Enabled = true;
        });

        EngineObject.DestroyImmediate(probe);
        // The C# object can still be read after its destruction, so its counter shows whether a
        // later frame updated it.
        int updates = probe.Updates;
        e.StepFrames(2);

        Assert.Equal(updates, probe.Updates);
        Assert.Equal(1, Count(Journal.Take(), "stubborn.OnDestroy"));
    }

    [Fact]
    public void Re_enabling_an_object_during_its_destroy_wakes_nothing()
    {
        using var e = new TestEngine();
        var parent = SceneObject.Create("parent", typeof(Probe));
        var dozing = SceneObject.Create("dozing", typeof(Probe));  // awoke, then went inactive
        dozing.SetActive(false);
        dozing.Transform.SetParent(parent.Transform);
        var neverAwake = new SceneObject("neverAwake");
        // Deactivated before the component is added, so this Probe never receives Awake.
        neverAwake.SetActive(false);
        neverAwake.AddComponent<Probe>();
        neverAwake.Transform.SetParent(parent.Transform);
        Journal.Take();
        Journal.When("parent.OnDisable", _ =>
        {
            dozing.SetActive(true);
            neverAwake.SetActive(true);
        });

        EngineObject.DestroyImmediate(parent);

        // "dozing" was already disabled, so it gets OnDestroy alone. "neverAwake" gets nothing at
        // all, because teardown callbacks go only to behaviours that have awoken.
        Assert.Equal(new[] { "parent.OnDisable", "parent.OnDestroy", "dozing.OnDestroy" }, Journal.Take());
    }

    [Fact]
    public void A_child_cannot_be_moved_out_of_or_into_an_object_being_destroyed()
    {
        using var e = new TestEngine();
        var parent = SceneObject.Create("parent", typeof(Probe));
        var child = SceneObject.Create("child", typeof(Probe));
        child.Transform.SetParent(parent.Transform);
        var outsider = new SceneObject("outsider");
        Exception? rescue = null, adopt = null;
        Journal.When("child.OnDisable", _ =>
        {
            // The exceptions are caught inside the callback so that the test can examine them
            // after the teardown has run to its end.
            rescue = Record.Exception(() => child.Transform.SetParent(null));
            adopt = Record.Exception(() => outsider.Transform.SetParent(parent.Transform));
        });

        EngineObject.DestroyImmediate(parent);

        Assert.IsType<InvalidOperationException>(rescue);
        Assert.IsType<InvalidOperationException>(adopt);
        Assert.True(child == null);
        Assert.True(EngineObject.IsAlive(outsider));
        // The refused move must leave the outsider as it was, alive and without a parent.
        Assert.Null(outsider.Transform.Parent);
    }

    [Fact]
    public void A_component_cannot_be_added_to_an_object_being_destroyed()
    {
        using var e = new TestEngine();
        var obj = SceneObject.Create("obj", typeof(Probe));
        Exception? error = null;
        Component? added = null;
        Journal.When("obj.OnDestroy", b => error = Record.Exception(() => added = b.SceneObject.AddComponent<Marker>()));
        EngineObject.DestroyImmediate(obj);
        Assert.IsType<InvalidOperationException>(error);
        // AddComponent throws before the assignment happens, so the variable stays null.
        Assert.Null(added);
    }

    [Fact]
    public void Components_added_and_destroyed_during_update_join_and_leave_cleanly()
    {
        using var e = new TestEngine();
        var a = SceneObject.Create("a", typeof(Probe));
        var b = SceneObject.Create("b", typeof(Probe));
        var c = SceneObject.Create("c", typeof(Probe));
        e.Step();
        Journal.Take();
        // The probes update in the order a, b, c, so this runs while b and c are still waiting for
        // their turn.
        Journal.When("a.Update", _ =>
        {
            EngineObject.DestroyImmediate(b.GetComponent<Probe>());  // later in the same pass
            c.SetActive(false);
            SceneObject.Create("d", typeof(Probe));
        });

        e.Step();
        // Neither b nor c gets its Update. The new d wakes and is enabled at once, but takes no
        // part in the rest of this frame.
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "b.OnDestroy", "c.OnDisable", "d.Awake", "d.OnEnable", "a.LateUpdate" },
            Journal.Take(withFrameCallbacks: true));
        e.Step();
        // Start runs ahead of the whole Update pass. No second d appears, which shows that a
        // Journal.When action fires only once.
        Assert.Equal(new[] { "d.Start", "a.Update", "d.Update", "a.LateUpdate", "d.LateUpdate" }, Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void Destroying_the_parent_during_a_childs_on_enable_stops_the_activation_there()
    {
        using var e = new TestEngine();
        var parent = SceneObject.Create("parent", typeof(Probe));
        var child = SceneObject.Create("child", typeof(Probe));
        var grandchild = SceneObject.Create("grandchild", typeof(Probe));
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // Everything awoke and was enabled on creation. Switching the parent off first lets the
        // later SetActive(true) walk down the tree again.
        parent.SetActive(false);
        Journal.Take();
        Journal.When("child.OnEnable", _ => EngineObject.DestroyImmediate(parent));

        parent.SetActive(true);

        var seen = Journal.Take();
        // The whole branch is disabled before any of it is destroyed. The grandchild was never
        // reached by the activation, so it has no OnEnable or OnDisable, but it awoke earlier and
        // so still gets OnDestroy.
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable", "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy" }, seen);
        Assert.True(grandchild == null);
        e.Step();
        Assert.Empty(Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void Moving_objects_during_update_changes_their_activity_at_once()
    {
        using var e = new TestEngine();
        var off = new SceneObject("off");
        off.SetActive(false);
        var mover = SceneObject.Create("mover", typeof(Probe));
        var moved = SceneObject.Create("moved", typeof(Probe));
        e.Step();
        Journal.Take();
        Journal.When("mover.Update", _ =>
        {
            moved.Transform.SetParent(off.Transform);
            mover.Transform.SetParent(moved.Transform);  // the mover itself goes inactive in its own Update
        });

        e.Step();
        // "moved" is disabled before its turn and so gets no Update; "mover" finishes its own
        // Update but gets no LateUpdate.
        Assert.Equal(new[] { "mover.Update", "moved.OnDisable", "mover.OnDisable" }, Journal.Take(withFrameCallbacks: true));
        e.Step();
        Assert.Empty(Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void A_behaviour_destroying_itself_in_awake_gets_no_enable()
    {
        using var e = new TestEngine();
        // Armed before the object exists, because Awake runs inside Create.
        Journal.When("short.Awake", b => EngineObject.DestroyImmediate(b));
        var obj = SceneObject.Create("short", typeof(Probe));
        Assert.Equal(new[] { "short.Awake", "short.OnDestroy" }, Journal.Take());
        // Only the component is gone; the object that held it remains and can be queried.
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void One_failing_deferred_destroy_does_not_keep_the_others_alive()
    {
        using var e = new TestEngine();
        var first = SceneObject.Create("first", typeof(Probe));
        var second = SceneObject.Create("second", typeof(Probe));
        Journal.When("first.OnDestroy", _ => throw new InvalidOperationException("teardown failed"));
        EngineObject.Destroy(first);
        EngineObject.Destroy(second);
        // Destroy only queues the objects; the teardown happens during this frame. The exception
        // from the first is logged and does not come out of Step.
        e.Step();
        Assert.True(first == null);
        Assert.True(second == null);
        Assert.True(e.Log.Contains(LogLevel.Exception, "teardown failed"));
    }

    [Theory]
    [InlineData(true)]   // immediately, in the middle of the Update pass
    [InlineData(false)]  // deferred to the frame's destroy step
    public void A_child_destroying_its_parent_in_update_ends_both_cleanly(bool immediate)
    {
        using var e = new TestEngine();
        var parent = SceneObject.Create("parent", typeof(Probe));
        var child = SceneObject.Create("child", typeof(Probe));
        child.Transform.SetParent(parent.Transform);
        var after = SceneObject.Create("after", typeof(Probe));
        parent.AddComponent<SecondProbe>();  // enabled after the child's probe: its Update comes later in the pass
        e.Step();
        Journal.Take();
        Journal.When("child.Update", _ =>
        {
            if (immediate) EngineObject.DestroyImmediate(parent);
            else EngineObject.Destroy(parent);
        });

        e.Step();

        var seen = Journal.Take(withFrameCallbacks: true);
        // Destroyed at once, the second probe is dead before its turn. With a deferred destroy the
        // pass runs to its end first, so it still gets one Update.
        Assert.Equal(immediate ? 0 : 1, Count(seen, "parent#2.Update"));
        // Removing entries in the middle of the pass must neither skip this object nor update it
        // twice.
        Assert.Equal(1, Count(seen, "after.Update"));
        Assert.Equal(1, Count(seen, "child.OnDestroy"));
        Assert.Equal(1, Count(seen, "parent#2.OnDestroy"));
        Assert.True(parent == null && child == null);
        e.Step();
        Assert.Equal(new[] { "after.Update", "after.LateUpdate" }, Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void A_frame_stepped_from_inside_a_frame_is_refused()
    {
        using var e = new TestEngine();
        SceneObject.Create("stepper", typeof(Probe));
        e.Step();
        Journal.Take();
        Journal.When("stepper.Update", _ => e.Step());

        e.Step();

        // The two frames are the one stepped during setup and the outer one.
        Assert.Equal(2, Time.FrameCount);   // no frame ran inside the second one
        Assert.Equal(1, Count(Journal.Take(withFrameCallbacks: true), "stepper.Update"));
        // The inner Step throws inside Update. The engine logs that like any other callback
        // exception, so the outer frame still completes.
        Assert.Contains(e.Log.Entries, x => x.Exception is InvalidOperationException { Message: var m } && m.Contains("cannot nest"));
        e.Step();
        Assert.Equal(3, Time.FrameCount);
        // Three frames of 1/60 second make 0.05 seconds; a fourth would show if the refused step
        // had advanced the clock.
        Assert.Equal(3f / 60f, Time.RealtimeSinceStartup, 5);   // the refused step moved no clock
    }

    [Fact]
    public void Start_may_destroy_a_behaviour_still_waiting_for_its_start_and_add_a_new_one()
    {
        using var e = new TestEngine();
        SceneObject.Create("first", typeof(Probe));
        var second = SceneObject.Create("second", typeof(Probe));
        Journal.Take();
        // No frame has run yet, so both probes are waiting for Start when the first one gets its
        // turn.
        Journal.When("first.Start", b =>
        {
            EngineObject.DestroyImmediate(second);
            b.SceneObject.AddComponent<SecondProbe>();
        });

        e.Step();
        // "second" never gets Start. The added component wakes and is enabled immediately, but its
        // Start and first Update wait for the next frame.
        Assert.Equal(new[] { "first.Start", "second.OnDisable", "second.OnDestroy", "first#2.Awake", "first#2.OnEnable", "first.Update" },
            Journal.Take(withFrameCallbacks: true).Where(x => !x.EndsWith("LateUpdate")));
        e.Step();
        Assert.Equal(new[] { "first#2.Start" }, Journal.Take());
    }
}
