/*
 * Compares the ways of building objects, namely cloning a live tree, instantiating a template,
 * going through JSON, loading a scene and using ObjectBuilder, and demands the same result from
 * them. Copies must own their lists and nested data, share assets and outside objects, and have
 * inner references point at the copy. TwoCopies supplies the pairs for the theories over Way,
 * while the Build theory fixes when creation callbacks run. The remaining tests cover placement,
 * cloning under the original and templates shared by name.
 */
using System.Numerics;

namespace Engine.Tests.Serialization;

[Collection("Engine")]
public sealed class InstantiateTests
{
    public enum Way
    {
        Clone,            // SceneObjectCloner on the live tree
        TemplateOfObject, // Template.FromObject, then Instantiate
        TemplateFromJson, // through JSON text and back
    }

    /// <summary>Two copies of <paramref name="original"/> made the given way.</summary>
    private static (SceneObject A, SceneObject B) TwoCopies(SceneObject original, Way way)
    {
        // Two copies are made because data could be shared with the original or between the
        // copies. Both template ways instantiate one template twice, so a template that handed out
        // its own lists instead of fresh ones would be found out.
        switch (way)
        {
            case Way.Clone:
                return (SceneObjectCloner.Clone(original), SceneObjectCloner.Clone(original));
            case Way.TemplateOfObject:
                var template = Template.FromObject(original);
                return (template.Instantiate(), template.Instantiate());
            default:
                // Goes through text, so whatever the JSON form cannot express is lost here. The
                // file name serves as the label for messages.
                var fromJson = Template.FromJson(Template.FromObject(original).ToJson(), "copy.json");
                return (fromJson.Instantiate(), fromJson.Instantiate());
        }
    }

    [Theory]
    [InlineData(Way.Clone)]
    [InlineData(Way.TemplateOfObject)]
    [InlineData(Way.TemplateFromJson)]
    public void Copies_get_their_own_lists_and_nested_data_but_share_assets(Way way)
    {
        using var host = new SerializationHost();
        host.WriteResource("texts/hello.txt", "hello");
        var original = new SceneObject("Original");
        var e = original.AddComponent<Everything>();
        e.numbers = [1, 2];
        // Nests a list in a list element, and an array in a member of that element, so a copy that
        // stops at the outer list would still share the inner data.
        e.waves = [new Wave { name = "w", delays = [1f], spot = new Spot { values = [5] } }];
        e.spot = new Spot { values = [7] };
        e.text = Resources.LoadText("texts/hello");

        var (a, b) = TwoCopies(original, way);
        var ea = a.GetComponent<Everything>()!;
        var eb = b.GetComponent<Everything>()!;
        // Changes are made to the first copy alone, at different depths: an array element, a
        // nested list, an array within nested data and the outer list itself.
        ea.numbers![0] = 100;
        ea.waves![0].delays.Add(2f);
        ea.waves[0].spot.values![0] = 50;
        ea.spot.values![0] = 70;
        ea.waves.Add(new Wave());

        // The original and the second copy must both keep their starting values. The first would
        // change if a copy shared its data, the second if the copies shared data with each other.
        foreach (var untouched in new[] { e, eb })
        {
            Assert.Equal([1, 2], untouched.numbers!);
            Assert.Single(untouched.waves!);
            Assert.Equal([1f], untouched.waves![0].delays);
            Assert.Equal([5], untouched.waves[0].spot.values!);
            Assert.Equal([7], untouched.spot.values!);
        }
        Assert.NotSame(e.waves[0], eb.waves![0]);
        // Nested data gets its own after-load callback, in the cloned copy just as in the one read
        // from JSON.
        Assert.True(eb.waves[0].afterDeserialize);
        // Assets are the exception to deep copying: the field must hold the very same loaded text
        // in the original and in both copies.
        Assert.Same(e.text, ea.text);
        Assert.Same(e.text, eb.text);
    }

    [Theory]
    [InlineData(Way.Clone)]
    [InlineData(Way.TemplateOfObject)]
    [InlineData(Way.TemplateFromJson)]
    public void References_inside_point_at_the_copy_and_listeners_follow(Way way)
    {
        using var host = new SerializationHost();
        var original = new SceneObject("Panel");
        var button = new SceneObject("Button");
        button.Transform.SetParent(original.Transform, false);
        var target = button.AddComponent<Target>();
        target.label = "button";
        var inner = button.AddComponent<Everything>();
        var e = original.AddComponent<Everything>();
        // Covers the kinds of reference into the copied tree: a component, a scene object, a
        // transform and a list of mixed components. A loader that treats one kind differently
        // fails in its own assertion.
        e.sibling = inner;
        e.other = button;
        e.otherTransform = button.Transform;
        e.parts = [inner, target];
        e.clicked.AddPersistentListener(target, nameof(Target.Count), 2);
        e.clicked.AddListener(() => Calls.Note("run-time"));

        var (copy, _) = TwoCopies(original, way);
        var copyButton = copy.Transform.GetChild(0).SceneObject;
        var ec = copy.GetComponent<Everything>()!;
        Assert.Same(copyButton.GetComponent<Everything>(), ec.sibling);
        Assert.Same(copyButton, ec.other);
        Assert.Same(copyButton.Transform, ec.otherTransform);
        // Checks order as well as identity: the copied list must hold the copy's components in the
        // positions where the original has its own.
        Assert.Equal(new Component[] { copyButton.GetComponent<Everything>()!, copyButton.GetComponent<Target>()! }, ec.parts);

        var listener = Assert.Single(ec.clicked.PersistentListeners);
        Assert.Same(copyButton.GetComponent<Target>(), listener.Target);
        // ListenerCount covers run-time listeners only. It is 0 here although one persistent
        // listener was found just above, since delegates are not copied.
        Assert.Equal(0, ec.clicked.ListenerCount);
        // The copied label equals the original's, so it is changed to show in the log which Target
        // was called.
        copyButton.GetComponent<Target>()!.label = "copy";
        Calls.Clear();
        ec.clicked.Invoke();
        Assert.Equal(["copy.Count(2)"], Calls.Take());
        // The original must still call its own target and keep its run-time listener, so copying
        // neither moved nor redirected anything.
        e.clicked.Invoke();
        Assert.Equal(["button.Count(2)", "run-time"], Calls.Take());
    }

    [Fact]
    public void A_clone_shares_references_to_objects_outside_the_cloned_tree()
    {
        using var host = new SerializationHost();
        var outside = new SceneObject("Outside");
        var outsideTarget = outside.AddComponent<Target>();
        outsideTarget.label = "outside";
        var original = new SceneObject("Original");
        var e = original.AddComponent<Everything>();
        // The three references lead out of the tree being cloned. There is no copy to redirect
        // them to, so the clone must keep pointing at the same outside objects.
        e.other = outside;
        e.sibling = outside.AddComponent<Everything>();
        e.clicked.AddPersistentListener(outsideTarget, nameof(Target.Ping));

        var copy = SceneObjectCloner.Clone(original).GetComponent<Everything>()!;

        Assert.Same(outside, copy.other);
        Assert.Same(e.sibling, copy.sibling);
        Assert.Same(outsideTarget, copy.clicked.PersistentListeners[0].Target);
        Calls.Clear();
        copy.clicked.Invoke();
        Assert.Equal(["outside.Ping"], Calls.Take());
    }

    public enum Build
    {
        TemplateFile,
        SceneFile,
        Builder,
        Clone,
    }

    [Theory]
    [InlineData(Build.TemplateFile)]
    [InlineData(Build.SceneFile)]
    [InlineData(Build.Builder)]
    [InlineData(Build.Clone)]
    public void Creation_callbacks_run_only_after_every_field_is_set(Build build)
    {
        // Reader notes what it sees in its callbacks, which turns the order of field setting and
        // waking into text that can be compared.
        using var host = new SerializationHost();
        // The reader comes first and refers forward to a holder on a later object.
        const string objects = """
            { "name": "Root", "children": [
                { "name": "First", "components": [ { "type": "Reader", "fields": { "own": 1, "holder": { "ref": 7 } } } ] },
                { "name": "Second", "components": [ { "id": 7, "type": "Holder", "fields": { "value": 42 } } ] } ] }
            """;
        switch (build)
        {
            case Build.TemplateFile:
                Template.FromJson($$"""{ "format": "template", "root": {{objects}} }""", "t.json").Instantiate();
                break;
            case Build.SceneFile:
                host.Scenes.LoadScene(SceneFile.FromJson($$"""{ "format": "scene", "name": "S", "objects": [ {{objects}} ] }""", "s.json"));
                break;
            case Build.Builder:
                // The out variable is a handle to a component that does not exist yet. It plays
                // the part that the local id 7 has in the JSON, and the reader's object still
                // comes before the holder's.
                var second = new ObjectBuilder("Second").Add<Holder>(out var holder, h => h.Set("value", 42));
                new ObjectBuilder("Root")
                    .Child("First", f => f.Add<Reader>(r => r.Set("own", 1).Set("holder", holder)))
                    .Child(second)
                    .ToTemplate().Instantiate();
                break;
            default:
                var root = Template.FromJson($$"""{ "format": "template", "root": {{objects}} }""", "t.json").Instantiate();
                // Instantiating the source has already noted the same two lines. They are cleared
                // so that only the clone's callbacks are compared.
                Calls.Clear();
                SceneObjectCloner.Clone(root);
                break;
        }
        // The 42 can appear only if the holder, on a later object, had its value before the reader
        // woke up. The exact list also shows that the callbacks ran once and in this order.
        Assert.Equal(["AfterDeserialize own=1", "Awake own=1 holder=42"], Calls.Take());
    }

    [Fact]
    public void Instantiate_places_the_copy_locally_under_a_parent_or_at_a_world_pose()
    {
        using var host = new SerializationHost();
        var template = new ObjectBuilder("Thing").Position(1, 2).ToTemplate();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // With only a parent given, the template's own position counts as local: 1 under a parent
        // at x = 10 makes 11 in the world.
        var local = template.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), local.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 0), local.Transform.Position);

        // Here the pose is in world space even with a parent, so the local position is derived
        // from it: 5 - 10 = -5. The template's own position of (1, 2) is replaced.
        var placed = template.Instantiate(new Vector3(5, 5, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(5, 5, 0), placed.Transform.Position);
        Assert.Equal(new Vector3(-5, 5, 0), placed.Transform.LocalPosition);

        // The source sits under a parent, but a clone given a pose and no parent becomes a root
        // and does not inherit that parent.
        var clone = SceneObjectCloner.Clone(local, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Null(clone.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), clone.Transform.Position);
    }

    [Fact]
    public void Cloning_under_the_original_copies_the_tree_once()
    {
        using var host = new SerializationHost();
        var original = new SceneObject("Original");
        new SceneObject("Child").Transform.SetParent(original.Transform, false);

        // The destination lies inside the tree being copied. If the copy were attached before the
        // source's children had been read, it could become part of its own source.
        var copy = SceneObjectCloner.Clone(original, original.Transform);

        // Two children are the first Child and the copy. The copy has one child, and that one has
        // none, so the copy does not contain itself.
        Assert.Equal(2, original.Transform.ChildCount);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal(0, copy.Transform.GetChild(0).ChildCount);
    }

    [Fact]
    public void A_template_loaded_by_name_is_one_shared_asset_that_fields_can_reference()
    {
        using var host = new SerializationHost();
        host.WriteResource("templates/sword.json", """{ "format": "template", "root": { "name": "Sword", "components": [ { "type": "Holder", "fields": { "value": 3 } } ] } }""");
        host.WriteResource("templates/spawner.json", """
            { "format": "template", "root": { "name": "Spawner", "components": [
                { "type": "Everything", "fields": { "template": { "asset": "templates/sword" } } } ] } }
            """);

        var spawner = Template.Load("templates/spawner")!.Instantiate();
        var sword = spawner.GetComponent<Everything>()!.template!;

        // The sword was first loaded through the spawner's field, and asking for it by name must
        // return the same instance and not parse the file again.
        Assert.Same(Template.Load("templates/sword"), sword);
        // An unknown name gives null here, whereas a missing asset named in a field makes the
        // whole build fail.
        Assert.Null(Template.Load("templates/missing"));
        // The field holds the template itself and not a built object, so a sword exists only once
        // Instantiate is called.
        Assert.Equal(3, sword.Instantiate().GetComponent<Holder>()!.value);
    }
}
