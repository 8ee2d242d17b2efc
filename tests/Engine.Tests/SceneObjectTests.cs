/*
 * Exercises the scene-object tree and object lifetime on a running engine: effective activity,
 * sibling order, lookup by name and path, instance ids, and destruction at once, at frame end or
 * after a delay. Each test opens a TestEngine before it builds objects with Make, acts on them
 * through their transforms or the static EngineObject calls, and steps the host where time must
 * pass. The id lookup and Time are static, so the class joins the "Engine" collection, whose tests
 * xUnit does not run in parallel with one another.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class SceneObjectTests
{
    /// <summary>
    /// With no parent the object stays where its constructor put it, among the roots of the active
    /// scene. The parent is attached through the transforms, since these hold the hierarchy.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_ancestor_active()
    {
        using var e = new TestEngine();
        var root = Make("root");
        var child = Make("child", root);
        var leaf = Make("leaf", child);

        // Only the root is switched off, so the child's own flag must stay true while its
        // effective state, and that of the leaf two levels down, turns false.
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        // The child goes off while the root is still off. Turning the root back on must then not
        // revive the branch, because the leaf is now blocked by its middle ancestor alone.
        child.SetActive(false);
        root.SetActive(true);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        child.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var inactive = Make("inactive");
        inactive.SetActive(false);
        // Moving an object is enough to recompute its effective state: the leaf turns inactive
        // under the new parent and active again once detached, with no SetActive call on it.
        leaf.Transform.SetParent(inactive.Transform);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Children_and_roots_keep_their_sibling_order()
    {
        using var e = new TestEngine();
        var parent = Make("parent");
        var a = Make("a", parent);
        var b = Make("b", parent);
        var c = Make("c", parent);
        // Reads the live child list anew on each call, so each assertion sees the order left by
        // the move just before it.
        string Order() => string.Join(",", Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Name));

        Assert.Equal("a,b,c", Order());
        c.Transform.SetAsFirstSibling();
        Assert.Equal("c,a,b", Order());
        // The index is the final position after the move: in c,a,b the b goes from 2 to 1 and
        // pushes a to 2, which gives c,b,a.
        b.Transform.SiblingIndex = 1;
        Assert.Equal("c,b,a", Order());
        c.Transform.SetAsLastSibling();
        Assert.Equal("b,a,c", Order());
        Assert.Equal(1, a.Transform.SiblingIndex);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Same(parent.Transform, a.Transform.Root);

        var other = Make("other");
        // Only these two are roots, in creation order, because a, b and c were parented as they
        // were made.
        Assert.Equal(new[] { "parent", "other" }, e.Scenes.Active.RootObjects.Select(r => r.Name));
        other.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "other", "parent" }, e.Scenes.Active.RootObjects.Select(r => r.Name));

        // Detaching closes the gap among the former siblings and appends the object to the end of
        // the scene's roots, hence the check on the last entry.
        a.Transform.SetParent(null);
        Assert.Equal("b,c", Order());
        Assert.Equal("a", e.Scenes.Active.RootObjects[^1].Name);
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_path()
    {
        using var e = new TestEngine();
        var ui = Make("UI");
        var panel = Make("Panel", ui);
        var button = Make("Button", panel);
        var hidden = Make("Hidden", panel);
        hidden.SetActive(false);
        // A second root with the same name forces the path search to go on to later roots when the
        // first match has no such child.
        var second = Make("UI");
        var onlyInSecond = Make("Extra", second);

        // A search by name alone reaches objects at any depth, here the grandchild of a root, but
        // skips inactive ones unless asked to include them.
        Assert.Same(button, e.Scenes.FindObject("Button"));
        Assert.Null(e.Scenes.FindObject("Hidden"));
        Assert.Same(hidden, e.Scenes.FindObject("Hidden", includeInactive: true));
        Assert.Null(e.Scenes.FindObject("Nothing"));

        Assert.Same(button, e.Scenes.FindByPath("UI/Panel/Button"));
        Assert.Same(hidden, e.Scenes.FindByPath("UI/Panel/Hidden"));  // paths reach inactive objects
        Assert.Same(onlyInSecond, e.Scenes.FindByPath("UI/Extra"));    // the first root of that name lacks it
        Assert.Same(ui, e.Scenes.FindByPath("UI"));
        Assert.Null(e.Scenes.FindByPath("UI/Panel/Nothing"));
        Assert.Null(e.Scenes.FindByPath(""));

        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(ui.Transform.Find("Button"));  // only a path from the children down
    }

    [Fact]
    public void Instance_ids_are_never_reused_even_by_a_later_host()
    {
        int firstId;
        int lastIdOfFirstHost;
        using (var e = new TestEngine())
        {
            var a = Make("a");
            firstId = a.InstanceId;
            // The first object is destroyed before the second is made, so an allocator that
            // recycled freed ids would be caught by the comparison below.
            EngineObject.DestroyImmediate(a);
            var b = Make("b");
            Assert.True(b.InstanceId > firstId);
            // An object and its transform are separate engine objects: they have different ids,
            // and the lookup resolves both.
            Assert.NotEqual(b.InstanceId, b.Transform.InstanceId);
            Assert.Same(b, EngineObject.FindByInstanceId(b.InstanceId));
            Assert.Same(b.Transform, EngineObject.FindByInstanceId(b.Transform.InstanceId));
            Assert.Null(EngineObject.FindByInstanceId(firstId));
            // Stored outside the using block so that the id outlives its host and can be compared
            // with those given out by the next one.
            lastIdOfFirstHost = b.Transform.InstanceId;
        }
        using (var e = new TestEngine())
        {
            var c = Make("c");
            Assert.True(c.InstanceId > lastIdOfFirstHost, $"id {c.InstanceId} was handed out before");
            Assert.Null(EngineObject.FindByInstanceId(lastIdOfFirstHost));
        }
    }

    [Fact]
    public void A_destroyed_object_reads_as_null_and_takes_its_children_and_components_along()
    {
        using var e = new TestEngine();
        var parent = Make("parent");
        var child = Make("child", parent);
        var marker = child.AddComponent<Marker>();
        // A second reference to the same object shows that destruction is recorded in the object
        // and not in the variable passed to the destroy call.
        SceneObject? alias = parent;

        Assert.True(EngineObject.IsAlive(parent));
        Assert.True(parent);
        Assert.True(alias == parent);

        EngineObject.DestroyImmediate(parent);

        Assert.True(parent == null);
        Assert.True(alias == null);
        Assert.False(alias is null);  // the reference stays; only the engine's == treats it as gone
        Assert.False(parent);
        Assert.False(EngineObject.IsAlive(child));
        Assert.True(marker == null);
        Assert.True(child.Transform == null);
        // The id can still be read from the destroyed object, but it no longer resolves to
        // anything.
        Assert.Null(EngineObject.FindByInstanceId(child.InstanceId));
        Assert.Empty(e.Scenes.Active.RootObjects);
        Assert.Throws<InvalidOperationException>(() => parent!.AddComponent<Marker>());
        EngineObject.DestroyImmediate(parent);  // a second destroy is a no-op
        EngineObject.Destroy(parent);
    }

    [Fact]
    public void Deferred_destroy_waits_for_the_frames_destroy_step()
    {
        using var e = new TestEngine();
        var obj = Make("doomed");
        // Both flags start at the opposite of the expected value, so a hook that never ran would
        // fail the test.
        bool aliveInLateUpdate = false;
        using var late = e.Host.Context.Frame.AddHook(FramePhase.LateUpdate, () => aliveInLateUpdate = EngineObject.IsAlive(obj));
        bool aliveAfterDestroys = true;
        // A hook added to the Destroy phase runs after the pending destroys of that phase, so it
        // already sees the object gone.
        using var after = e.Host.Context.Frame.AddHook(FramePhase.Destroy, () => aliveAfterDestroys = EngineObject.IsAlive(obj));

        EngineObject.Destroy(obj);
        Assert.True(EngineObject.IsAlive(obj));
        e.Step();
        Assert.True(aliveInLateUpdate);
        Assert.False(aliveAfterDestroys);
    }

    [Fact]
    public void A_destroy_delay_that_is_not_a_number_is_refused()
    {
        using var e = new TestEngine();
        var obj = Make("later");

        Assert.Throws<ArgumentOutOfRangeException>(() => EngineObject.Destroy(obj, float.NaN));
        // A long step after the refused call shows that no destroy was left scheduled by it.
        e.Step(10f);

        Assert.True(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_game_time()
    {
        using var e = new TestEngine();
        var obj = Make("later");
        // The delay adds up as 0.5 at scale 1, then 5 × 0 = 0 while stopped, then 0.5 again. That
        // makes exactly 1, and reaching the delay is enough to destroy the object.
        EngineObject.Destroy(obj, 1f);
        e.Step(0.5f);
        Assert.True(EngineObject.IsAlive(obj));
        Time.TimeScale = 0f;
        e.Step(5f);
        Assert.True(EngineObject.IsAlive(obj));
        Time.TimeScale = 1f;
        e.Step(0.5f);
        Assert.False(EngineObject.IsAlive(obj));
    }
}
