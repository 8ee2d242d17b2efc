/*
 * Checks the event type that carries two kinds of listener: persistent ones, stored as target,
 * method name and optional constant and saved with the object, and run-time delegates that exist
 * only in memory. Target's methods write to the shared Calls log, and Calls.Take returns what was
 * noted and empties it, so successive assertions see only the latest Invoke. The later tests send
 * events through JSON, templates and the cloner to show that persistent listeners follow their
 * targets.
 */
namespace Engine.Tests.Serialization;

[Collection("Engine")]
public sealed class EventTests
{
    [Fact]
    public void Persistent_listeners_run_first_then_run_time_ones_and_a_throwing_one_stops_nobody()
    {
        using var host = new SerializationHost();
        var target = new SceneObject("T").AddComponent<Target>();
        target.label = "t";
        var clicked = new ActionEvent();
        // Persistent and run-time listeners are added in mixed order on purpose: "first" is
        // registered before Ping yet must be noted after it.
        clicked.AddListener(() => Calls.Note("first"));
        clicked.AddListener(() => throw new InvalidOperationException("boom"));
        clicked.AddPersistentListener(target, nameof(Target.Fail));
        clicked.AddPersistentListener(target, nameof(Target.Ping));
        clicked.AddListener(() => Calls.Note("last"));

        clicked.Invoke();

        Assert.Equal(["t.Ping", "first", "last"], Calls.Take());
        // One exception comes from the persistent Fail and one from the throwing delegate. Invoke
        // catches and logs both, so the listeners after them still run and the caller sees no
        // error.
        Assert.Equal(2, host.Log.Messages(LogLevel.Exception).Count());
        Assert.True(host.Log.Contains(LogLevel.Exception, "listener failed"));
    }

    [Fact]
    public void Removing_run_time_listeners_keeps_the_persistent_ones()
    {
        using var host = new SerializationHost();
        var target = new SceneObject("T").AddComponent<Target>();
        var clicked = new ActionEvent();
        Action a = () => Calls.Note("a");
        clicked.AddListener(a);
        // The same delegate is added twice, and the single RemoveListener call below must take out
        // both entries, since no "a" is noted afterwards.
        clicked.AddListener(a);
        clicked.AddListener(() => Calls.Note("b"));
        clicked.AddPersistentListener(target, nameof(Target.Ping));

        clicked.RemoveListener(a);
        clicked.Invoke();
        // The label was never set in this test, so the noted call begins with the dot.
        Assert.Equal([".Ping", "b"], Calls.Take());

        clicked.RemoveAllListeners();
        clicked.Invoke();
        Assert.Equal([".Ping"], Calls.Take());
    }

    /// <summary>
    /// The run-time type of the boxed constant selects the method signature. Null means that no
    /// constant is passed, which calls the method without arguments.
    /// </summary>
    public static TheoryData<object?, string> Constants => new()
    {
        { null, "t.Ping" },
        { true, "t.Toggle(True)" },
        { 5, "t.Count(5)" },
        { 2.5f, "t.Speed(2.5)" },
        { "hi", "t.Say(hi)" },
    };

    [Theory]
    [MemberData(nameof(Constants))]
    public void A_persistent_constant_picks_the_method_overload_and_survives_a_file(object? constant, string expected)
    {
        using var host = new SerializationHost();
        // Mirrors the rows of Constants. The last arm takes the string, so a new kind of constant
        // needs an arm of its own or it would be sent to Say.
        string method = constant switch { null => "Ping", bool => "Toggle", int => "Count", float => "Speed", _ => "Say" };
        var root = new SceneObject("Root");
        var target = root.AddComponent<Target>();
        target.label = "t";
        var e = root.AddComponent<Everything>();
        e.clicked.AddPersistentListener(target, method, constant);

        // The target sits on the same object as the event, so it goes into the file too. The "t."
        // in the expected call comes from the copied label, which must survive the trip along with
        // the listener.
        var copy = Engine.Template.FromJson(Engine.Template.FromObject(root).ToJson(), "events.json").Instantiate();
        copy.GetComponent<Everything>()!.clicked.Invoke();

        Assert.Equal([expected], Calls.Take());
        Assert.Equal(constant, copy.GetComponent<Everything>()!.clicked.PersistentListeners[0].Argument);
    }

    [Fact]
    public void An_event_with_an_argument_hands_it_to_persistent_listeners_that_take_it()
    {
        using var host = new SerializationHost();
        var target = new SceneObject("T").AddComponent<Target>();
        var scored = new ActionEvent<int>();
        // Without a constant the event's own argument is handed on, so Invoke(7) gives Count(7).
        // The next line stores 100, which wins over the 7, and Ping takes no argument and drops
        // it.
        scored.AddPersistentListener(target, nameof(Target.Count));
        scored.AddPersistentListener(target, nameof(Target.Count), 100);
        scored.AddPersistentListener(target, nameof(Target.Ping));
        scored.AddListener(n => Calls.Note($"run-time {n}"));

        scored.Invoke(7);

        Assert.Equal([".Count(7)", ".Count(100)", ".Ping", "run-time 7"], Calls.Take());
        Assert.True(scored.PersistentListeners[0].PassesEventArgument);
        Assert.False(scored.PersistentListeners[1].PassesEventArgument);
    }

    [Theory]
    [InlineData("Explode", null)]      // no such method
    [InlineData("Count", "text")]      // no Count(string)
    [InlineData("ToString", null)]     // methods of every object are no handlers
    [InlineData("Ping", 1.5)]          // a double is no listener constant
    public void A_persistent_listener_without_a_fitting_method_is_refused(string method, object? constant)
    {
        using var host = new SerializationHost();
        var target = new SceneObject("T").AddComponent<Target>();
        var clicked = new ActionEvent();
        // The method is resolved when the listener is added, so a wrong name or constant fails
        // here and not at the first Invoke. The list must stay empty after the refusal.
        Assert.Throws<ArgumentException>(() => clicked.AddPersistentListener(target, method, constant));
        Assert.Empty(clicked.PersistentListeners);
    }

    [Fact]
    public void A_listener_whose_target_is_destroyed_does_nothing()
    {
        using var host = new SerializationHost();
        var target = new SceneObject("T").AddComponent<Target>();
        var clicked = new ActionEvent();
        clicked.AddPersistentListener(target, nameof(Target.Ping));
        // Destroys the whole object, which takes the component with it. The listener stays in the
        // event, and Invoke has to skip it without throwing.
        EngineObject.DestroyImmediate(target.SceneObject);

        clicked.Invoke();

        Assert.Empty(Calls.Take());
    }

    [Fact]
    public void An_event_type_of_its_own_loads_under_its_former_name_and_copies_its_listeners()
    {
        using var host = new SerializationHost();
        const string json = """
            { "format": "template", "root": { "name": "Button", "components": [
                { "id": 1, "type": "Target", "fields": { "label": "b" } },
                { "type": "Engine.Tests.Serialization.Pressable", "fields": { "onPress": [ { "target": { "ref": 1 }, "method": "Say", "string": "pressed" } ] } } ] } }
            """;
        // The file stores the listeners under "onPress", while the code below reaches them through
        // OnPressed.
        var button = Engine.Template.FromJson(json, "button.json").Instantiate();
        var pressable = button.GetComponent<Pressable>()!;
        // Added only at run time, so it must be noted for the original and be missing from the
        // clone's calls below.
        pressable.OnPressed.AddListener(() => Calls.Note("code"));

        pressable.OnPressed.Invoke();
        Assert.Equal(["b.Say(pressed)", "code"], Calls.Take());

        var copy = SceneObjectCloner.Clone(button).GetComponent<Pressable>()!;
        // The copy must have the derived event class itself and not its base, which IsType checks
        // exactly.
        Assert.IsType<Pressable.PressedEvent>(copy.OnPressed);
        copy.OnPressed.Invoke();
        Assert.Equal(["b.Say(pressed)"], Calls.Take());
        // Original and copy both carry the label "b", so the call log cannot tell them apart. Only
        // the identity check shows that the listener now points at the clone's own Target.
        Assert.Same(copy.GetComponent<Target>(), copy.OnPressed.PersistentListeners[0].Target);
    }

    [Fact]
    public void A_listener_can_target_a_scene_object_of_the_file()
    {
        using var host = new SerializationHost();
        const string json = """
            { "format": "template", "root": { "name": "Dialog",
                "components": [ { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 1 }, "method": "SetActive", "bool": false } ] } } ],
                "children": [ { "id": 1, "name": "Panel" } ] } }
            """;
        // Id 1 belongs to a child that the file declares after the component referring to it, so
        // the reference can be resolved only once the whole tree is known.
        var dialog = Engine.Template.FromJson(json, "dialog.json").Instantiate();

        dialog.GetComponent<Everything>()!.clicked.Invoke();

        Assert.False(dialog.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}
