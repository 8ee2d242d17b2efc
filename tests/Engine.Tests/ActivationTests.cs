/*
 * Pins down when Awake and OnEnable run for components made while activation is suspended. A test
 * takes a suspension from the engine context, builds or changes objects inside it, and disposes
 * it, which resumes activation and runs the waiting callbacks. The probe components write their
 * callbacks to the shared Journal, and the tests compare its entries with the expected order.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class ActivationTests
{
    [Fact]
    public void While_suspended_everything_is_made_first_then_callbacks_run_in_creation_order()
    {
        using var e = new TestEngine();
        var seen = new List<string>();
        // The hook runs inside a's Awake, the first callback after the resume, so whatever it
        // finds must have been made before any callback ran.
        Journal.When("a.Awake", b =>
        {
            // Neighbours made after this component already exist, with their fields set.
            seen.Add("own marker " + b.GetComponent<Marker>()!.Value);
            seen.Add("child " + b.Transform.GetChild(0).GetComponent<SecondProbe>()!.Name);
            seen.Add("found b " + (e.Scenes.FindObject("b") is not null));
        });

        using (e.Host.Context.SuspendActivation())
        {
            var a = new SceneObject("a");
            a.AddComponent<Probe>();
            var b = SceneObject.Create("b", typeof(Probe));
            a.AddComponent<SecondProbe>();  // made after b's probe, so it wakes after it
            a.AddComponent<Marker>().Value = 5;
            var child = new SceneObject("child");
            child.Transform.SetParent(a.Transform);
            child.AddComponent<SecondProbe>();
            var off = SceneObject.Create("off", typeof(Probe));
            // Switched off before its probe could wake, so it must be missing from the list below.
            off.SetActive(false);
            Assert.Empty(Journal.Take());
        }

        Assert.Equal(new[] { "own marker 5", "child child", "found b True" }, seen);
        // Order follows the creation of components, not of objects: a's second component wakes
        // after b's probe. A component gets its OnEnable straight after its own Awake, before the
        // next one wakes.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "b.Awake", "b.OnEnable",
            "a#2.Awake", "a#2.OnEnable",
            "child#2.Awake", "child#2.OnEnable",
        }, Journal.Take());
    }

    [Fact]
    public void Only_the_outermost_resume_runs_the_callbacks()
    {
        using var e = new TestEngine();
        // Suspensions nest: with two taken and one released, x must keep waiting.
        var outer = e.Host.Context.SuspendActivation();
        var inner = e.Host.Context.SuspendActivation();
        SceneObject.Create("x", typeof(Probe));
        inner.Dispose();
        inner.Dispose();  // a second dispose does not resume the outer suspension
        Assert.Empty(Journal.Take());
        outer.Dispose();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void A_component_disabled_while_suspended_awakes_without_on_enable()
    {
        using var e = new TestEngine();
        Probe probe;
        using (e.Host.Context.SuspendActivation())
        {
            probe = SceneObject.Create("quiet", typeof(Probe)).GetComponent<Probe>()!;
            // Awake does not depend on Enabled, but OnEnable and the frame updates do, so only the
            // first may be journalled and the update count stays 0 after a step.
            probe.Enabled = false;
        }
        Assert.Equal(new[] { "quiet.Awake" }, Journal.Take());
        e.Step();
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void An_object_destroyed_while_suspended_never_wakes()
    {
        using var e = new TestEngine();
        using (e.Host.Context.SuspendActivation())
        {
            var obj = SceneObject.Create("gone", typeof(Probe));
            // The probe is already waiting for its Awake at this point; destroying its object must
            // take it off the list before the resume.
            EngineObject.DestroyImmediate(obj);
        }
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Awake_can_build_more_objects_under_its_own_suspension()
    {
        using var e = new TestEngine();
        Journal.When("spawner.Awake", _ =>
        {
            // The outer suspension is already over when this Awake runs, so disposing this one
            // wakes the spawned object at once, before the next line notes that building is done.
            using (e.Host.Context.SuspendActivation())
                SceneObject.Create("spawned", typeof(Probe));
            Journal.Note("spawner built");
        });
        using (e.Host.Context.SuspendActivation())
            SceneObject.Create("spawner", typeof(Probe));

        // The spawner's own OnEnable comes last because it waits for its Awake to return, and that
        // includes the spawned object's callbacks.
        Assert.Equal(new[] { "spawner.Awake", "spawned.Awake", "spawned.OnEnable", "spawner built", "spawner.OnEnable" }, Journal.Take());
    }
}
