/*
 * Checks how components are added, looked up, enabled and destroyed, and which callbacks each of
 * these steps sets off. Each test first starts a TestEngine, because objects and components then
 * made through static calls and constructors belong to that engine and its active scene. Probe
 * behaviours write entries such as "p.Awake" to the shared Journal, and the tests compare whole
 * lists, so an extra, missing or misplaced callback fails them. Journal.Take hands over what was
 * noted and empties the journal. Without withFrameCallbacks it leaves Start and the updates out of
 * the result, but still discards them.
 */
namespace Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The tests reach the engine and the
/// Journal through static members, so two of them running at once would mix their entries.
/// </summary>
[Collection("Engine")]
public sealed class ComponentTests
{
    [Fact]
    public void Components_are_added_by_type_also_one_found_at_run_time()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("obj");
        var marker = obj.AddComponent<Marker>();
        // The name is resolved at run time, so the compiler knows no type argument and the
        // overload taking a Type is used. throwOnError makes a wrong name fail here instead of
        // passing null on.
        var found = Type.GetType("Engine.Tests.Probe, Engine.Tests", throwOnError: true)!;
        var probe = obj.AddComponent(found);

        Assert.IsType<Probe>(probe);
        Assert.Same(obj, probe.SceneObject);
        Assert.Same(obj.Transform, probe.Transform);
        Assert.Equal("obj", probe.Name);
        // The transform takes the first place and the others follow in the order they were added.
        Assert.Equal(new Component[] { obj.Transform, marker, probe }, obj.Components);
        // A lookup also accepts derived types: asking for the abstract Behaviour gives the Probe.
        Assert.Same(probe, obj.GetComponent(typeof(Behaviour)));
        Assert.Same(marker, obj.GetComponent<Marker>());
        Assert.True(obj.TryGetComponent<Probe>(out var p) && p == probe);
        Assert.Single(obj.GetComponents<Probe>());
        var withTransform = SceneObject.Create("made", typeof(Marker), typeof(Probe));
        Assert.NotNull(withTransform.GetComponent<Marker>());
        Assert.NotNull(withTransform.GetComponent<Probe>());
    }

    [Theory]
    [InlineData(typeof(string))]     // not a component
    [InlineData(typeof(Behaviour))]  // abstract
    [InlineData(typeof(Transform))]  // every object has its transform already
    [InlineData(typeof(NoDefaultConstructor))]
    public void Adding_an_unusable_type_is_refused_naming_it(Type type)
    {
        using var e = new TestEngine();
        var obj = new SceneObject("obj");
        var error = Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        Assert.Contains(type.Name, error.Message);
        // The one component left is the transform, so a refused type adds nothing to the object.
        Assert.Single(obj.Components);
    }

    [Theory]
    [InlineData(typeof(Marker))]             // a component, but no transform
    [InlineData(typeof(string))]             // no component at all
    [InlineData(typeof(AbstractTransform))]  // cannot be made
    public void An_object_with_an_unusable_transform_type_is_refused_and_leaves_nothing_behind(Type type)
    {
        var e = new TestEngine();
        try
        {
            // Taken after the engine has started, so the later comparison counts only what the
            // failed constructor leaves behind.
            int live = e.Host.Context.LiveObjectCount;
            // The second constructor argument is the type of transform to make, in place of the
            // plain Transform.
            var error = Assert.Throws<ArgumentException>(() => new SceneObject("obj", type));

            Assert.Contains(type.Name, error.Message);
            Assert.Equal(live, e.Host.Context.LiveObjectCount);
            Assert.Empty(e.Scenes.Active.RootObjects);
        }
        finally
        {
            // Shutting down tears every live object down; a half-made one must not break it.
            e.Dispose();
        }
    }

    /// <summary>
    /// Derives from Transform, so it is refused only because an abstract class cannot be
    /// instantiated.
    /// </summary>
    public abstract class AbstractTransform : Transform;

    [Fact]
    public void Making_an_object_with_an_unusable_component_type_leaves_no_half_made_object()
    {
        using var e = new TestEngine();
        int live = e.Host.Context.LiveObjectCount;

        // The types are added in order: the Probe is already on the object and awake when string
        // is refused, so there is real work to undo.
        var error = Assert.Throws<ArgumentException>(() => SceneObject.Create("half", typeof(Probe), typeof(string)));

        Assert.Contains("String", error.Message);
        Assert.Empty(e.Scenes.Active.RootObjects);
        Assert.Equal(live, e.Host.Context.LiveObjectCount);
        // Undoing goes through the ordinary teardown: the Probe that got Awake and OnEnable also
        // gets OnDisable and OnDestroy before the exception reaches the caller.
        Assert.Equal(["half.Awake", "half.OnEnable", "half.OnDisable", "half.OnDestroy"], Journal.Take());
    }

    /// <summary>
    /// The primary constructor takes a value, so the class has no parameterless one for
    /// AddComponent to call.
    /// </summary>
    public sealed class NoDefaultConstructor(int value) : Component
    {
        public int Value { get; } = value;
    }

    [Fact]
    public void Components_are_found_in_parents_and_children_inactive_ones_on_request()
    {
        using var e = new TestEngine();
        // Builds root (1) with the children mid and sibling (3), and leaf (2) below mid. Only mid
        // has no Marker, so searches starting there have to move on.
        var root = SceneObject.Create("root", typeof(Marker));
        var mid = SceneObject.Create("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = SceneObject.Create("leaf", typeof(Marker));
        leaf.Transform.SetParent(mid.Transform);
        var sibling = SceneObject.Create("sibling", typeof(Marker));
        sibling.Transform.SetParent(root.Transform);
        root.GetComponent<Marker>()!.Value = 1;
        leaf.GetComponent<Marker>()!.Value = 2;
        sibling.GetComponent<Marker>()!.Value = 3;

        Assert.Equal(2, leaf.Transform.GetComponentInParent<Marker>()!.Value);  // the object itself comes first
        Assert.Equal(1, mid.GetComponentInParent<Marker>()!.Value);
        Assert.Equal(2, mid.GetComponentInChildren<Marker>()!.Value);
        // The search goes depth first: leaf (2) comes before sibling (3), although sibling is
        // nearer to the root. Going level by level would give 1, 3, 2.
        Assert.Equal(new[] { 1, 2, 3 }, root.GetComponentsInChildren<Marker>().Select(m => m.Value));

        // Switching mid off also makes leaf inactive in the hierarchy, though leaf's own flag
        // stays on. That is why 2 drops out of the next result.
        mid.SetActive(false);
        Assert.Equal(new[] { 1, 3 }, root.GetComponentsInChildren<Marker>().Select(m => m.Value));
        Assert.Equal(new[] { 1, 2, 3 }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Value));
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Equal(2, mid.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Equal(1, leaf.GetComponentInParent<Marker>()!.Value);  // inactive objects on the way are passed over
        Assert.Equal(2, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Value);

        // Takes effect within the call, so the lookups below need no frame step first.
        EngineObject.DestroyImmediate(leaf.GetComponent<Marker>());
        Assert.Null(leaf.GetComponent<Marker>());
        Assert.Equal(new Component[] { leaf.Transform }, leaf.Components);
    }

    [Fact]
    public void A_behaviour_on_an_active_object_runs_through_its_whole_life()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("p");
        var probe = obj.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame. Start is left to the next
        // frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Journal.Take());
        Assert.True(probe.IsActiveAndEnabled);

        e.Step();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, Journal.Take(withFrameCallbacks: true));
        e.Step();
        Assert.Equal(new[] { "p.Update", "p.LateUpdate" }, Journal.Take(withFrameCallbacks: true));

        probe.Enabled = false;
        Assert.False(probe.IsActiveAndEnabled);
        e.Step();
        probe.Enabled = true;
        e.Step();
        // Covers two frames. The first adds nothing because the probe is disabled; the second has
        // the updates but no new Awake or Start, as these run once in a lifetime.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, Journal.Take(withFrameCallbacks: true));

        EngineObject.DestroyImmediate(probe);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Journal.Take());
        Assert.True(EngineObject.IsAlive(obj));
        e.Step();
        // The object outlives its component, and a frame after the removal calls nothing on the
        // destroyed probe.
        Assert.Empty(Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void Awake_waits_until_the_object_first_becomes_active_in_the_hierarchy()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("c");
        // Has to come before AddComponent: the child is active by itself, so a probe added while
        // it still had no parent would awake at once.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        e.Step();
        Assert.Empty(Journal.Take(withFrameCallbacks: true));

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Take());
        parent.SetActive(false);
        parent.SetActive(true);
        // Only the first activation brings Awake; later ones give OnDisable and OnEnable alone.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void A_component_that_never_awoke_gets_no_on_destroy()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        // OnDestroy is the counterpart of Awake. This probe was added to an inactive object and
        // never awoke, so its teardown stays silent.
        EngineObject.DestroyImmediate(obj);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Enabling_and_disabling_run_through_the_hierarchy_parents_first()
    {
        using var e = new TestEngine();
        var root = SceneObject.Create("root", typeof(Probe));
        var child = SceneObject.Create("child", typeof(Probe));
        child.Transform.SetParent(root.Transform);
        var grandchild = SceneObject.Create("grandchild", typeof(Probe));
        grandchild.Transform.SetParent(child.Transform);
        // The Probe is added while the object is still active, so it has had its Awake before
        // being switched off. The last check therefore expects OnEnable alone.
        var off = SceneObject.Create("off", typeof(Probe));
        off.SetActive(false);
        off.Transform.SetParent(child.Transform);
        e.Step();
        // Drops the entries of the set-up and the first frame, so the lists below hold only what
        // SetActive causes.
        Journal.Take();

        root.SetActive(false);
        // "off" is missing because its own flag had already disabled it. Switching the root on
        // again does not wake it either, since that flag is still off.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "grandchild.OnDisable" }, Journal.Take());
        root.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable", "grandchild.OnEnable" }, Journal.Take());
        off.SetActive(true);
        Assert.Equal(new[] { "off.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_and_updates_in_the_next_frame()
    {
        using var e = new TestEngine();
        var host = SceneObject.Create("host", typeof(Probe));
        e.Step();
        Journal.Take();
        // The action runs while host's Update is being noted, so the new component arrives in the
        // middle of the update phase.
        Journal.When("host.Update", b => b.SceneObject.AddComponent<SecondProbe>());

        e.Step();
        // Awake and OnEnable run at once, nested in host's Update. The newcomer gets no
        // LateUpdate, even though that phase is still to come in this frame.
        Assert.Equal(new[] { "host.Update", "host#2.Awake", "host#2.OnEnable", "host.LateUpdate" }, Journal.Take(withFrameCallbacks: true));
        e.Step();
        // The pending Start runs ahead of all updates, even that of the older host, and each phase
        // finishes for both behaviours before the next begins.
        Assert.Equal(new[] { "host#2.Start", "host.Update", "host#2.Update", "host.LateUpdate", "host#2.LateUpdate" }, Journal.Take(withFrameCallbacks: true));
    }

    [Fact]
    public void A_deferred_destroy_lets_the_frame_finish_then_tears_down_at_the_destroy_step()
    {
        using var e = new TestEngine();
        var killer = SceneObject.Create("killer", typeof(Probe));
        var victim = SceneObject.Create("victim", typeof(Probe));
        e.Step();
        Journal.Take();
        Journal.When("killer.Update", _ =>
        {
            EngineObject.Destroy(victim.GetComponent<Probe>());
            // Destroy only marks the component: it still counts as alive until the destroy step of
            // this frame.
            Assert.True(EngineObject.IsAlive(victim.GetComponent<Probe>()));
        });
        // A hook runs after its phase's own work, so this entry must follow the victim's
        // OnDestroy.
        using var hook = e.Host.Context.Frame.AddHook(FramePhase.Destroy, () => Journal.Note("destroy step over"));

        e.Step();
        // The victim comes after the killer and has no Update or LateUpdate here: once marked, it
        // gets no more frame callbacks, only its teardown at the destroy step.
        Assert.Equal(new[] { "killer.Update", "killer.LateUpdate", "victim.OnDisable", "victim.OnDestroy", "destroy step over" },
            Journal.Take(withFrameCallbacks: true));
        Assert.Null(victim.GetComponent<Probe>());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_other_behaviours_go_on()
    {
        using var e = new TestEngine();
        var bad = SceneObject.Create("bad", typeof(Thrower));
        var good = SceneObject.Create("good", typeof(Probe));
        // The exception from Awake is caught inside Create, which still returns the object.
        Assert.True(e.Log.Contains(LogLevel.Exception, "awake failed"));
        Assert.True(bad.GetComponent<Thrower>()!.IsActiveAndEnabled);  // a failing Awake does not stop OnEnable

        e.StepFrames(3);
        Assert.Equal(3, good.GetComponent<Probe>()!.Updates);
        // One entry for each of the three frames: a behaviour whose Update throws is neither
        // disabled nor skipped afterwards.
        Assert.Equal(3, e.Log.Messages(LogLevel.Exception).Count(m => m.Contains("update failed")));
        Assert.Contains(e.Log.Entries, x => x.Exception is InvalidOperationException);
    }

    /// <summary>
    /// Its two messages differ so that the log checks can tell a failed Awake from a failed Update.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake failed");
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
