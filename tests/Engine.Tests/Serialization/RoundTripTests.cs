/*
 * Checks that object trees survive being turned into template or scene text and back. The tests
 * build objects inside a temporary headless engine, save them with Template or SceneFile, read the
 * text again and compare the second save and the fields of the copy. BuildTree supplies a richly
 * filled tree and WriteAssets the resource files it loads, so the assets have to be written first.
 * Other tests compare builder calls with a hand-written file, and check what is refused on saving.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Serialization;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because Calls,
/// the component registry and the engine log are static state shared with other test classes.
/// </summary>
[Collection("Engine")]
public sealed class RoundTripTests
{
    private const string EnemyTemplate = """
        { "format": "template", "root": { "name": "Enemy" } }
        """;

    /// <summary>A live tree with a value in every kind of saved field; the child holds what the root references.</summary>
    private static (SceneObject Root, SceneObject Child) BuildTree()
    {
        // Needs a running SerializationHost whose resources already hold the text, settings and
        // template, since the loads further down read them by path without extension.
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(1.5f, -2f, 0.25f);
        root.Transform.LocalRotationZ = 30f;
        root.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = new SceneObject("Child", typeof(AnchoredTransform));
        child.Transform.SetParent(root.Transform, false);
        ((AnchoredTransform)child.Transform).Anchor = new Vector2(0.5f, 1f);
        var inactive = new SceneObject("Sleeping");
        inactive.Transform.SetParent(child.Transform, false);
        inactive.SetActive(false);
        // Disabled, yet still a listener target: the copy has to keep the flag, and Invoke reaches
        // these methods all the same.
        var target = child.AddComponent<Target>();
        target.label = "child";
        target.Enabled = false;
        var holder = child.AddComponent<Everything>();
        holder.title = "inner";

        var e = root.AddComponent<Everything>();
        e.flag = true;
        e.count = -42;
        e.big = long.MinValue;
        // Above long.MaxValue and not exactly representable as a double, so a detour through
        // either type would change it.
        e.huge = ulong.MaxValue;
        e.small = 255;
        // 0.1f has no exact binary form and is later compared without tolerance, so the text has
        // to carry enough digits to restore the same float.
        e.speed = 0.1f;
        e.precise = Math.PI;
        e.money = 12.345m;
        e.letter = '字';
        e.title = "标题 \"quoted\"";
        e.mood = Mood.Sleepy;
        e.sides = Sides.Left | Sides.Right;
        e.optional = 7;
        e.v2 = new Vector2(1, 2);
        e.v3 = new Vector3(1, 2, 3);
        e.v4 = new Vector4(1, 2, 3, 4);
        e.q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        e.rect = new Rect(1, 2, 30, 40);
        e.numbers = [3, 1, 2];
        e.names = ["a", "b"];
        e.waves = [new Wave { name = "w1", count = 2, delays = [0.5f, 1f], spot = new Spot { offset = new Vector2(1, 1), values = [9] }, monster = Template.Load("templates/enemy") }];
        // Has to come back as null, not as a new Wave with its default count of 10.
        e.wave = null;
        e.spot = new Spot { offset = new Vector2(3, 4), values = [1, 2] };
        e.tint = new Tint(1f, 0.5f, 0.25f, 1f);
        e.pad = new Pad { left = 2, right = 3, tint = new Tint(0, 0, 0, 0.5f) };
        e.other = child;
        e.otherTransform = child.Transform;
        e.sibling = holder;
        e.parts = [target, holder, child.Transform];
        e.text = Resources.LoadText("texts/hello");
        e.settings = Resources.Load<GameSettings>("settings/game");
        e.template = Template.Load("templates/enemy");
        e.clicked.AddPersistentListener(target, nameof(Target.Ping));
        e.clicked.AddPersistentListener(target, nameof(Target.Speed), 0.75f);
        // Without a stored argument Count receives whatever Invoke passes, while Say below keeps
        // its stored text.
        e.scored.AddPersistentListener(target, nameof(Target.Count));
        e.scored.AddPersistentListener(target, nameof(Target.Say), "hi");
        // Hidden writes a private field marked [Serialized], while the next two lines fill fields
        // that are not saved. The values are nonzero so that a wrongly saved one shows up in the
        // copy.
        e.Hidden = 99;
        e.NotSaved = 5;
        e.skipped = 6;
        return (root, child);
    }

    private static void WriteAssets(SerializationHost host)
    {
        host.WriteResource("texts/hello.txt", "hello");
        // 5 differs from the default of 3 in GameSettings, so finding it later proves that the
        // file was read.
        host.WriteResource("settings/game.json", """{ "lives": 5 }""");
        host.WriteResource("templates/enemy.json", EnemyTemplate);
    }

    /// <summary>
    /// Equal text alone would miss a field that is dropped on every save, and the single assertions
    /// leave out some fields, such as v2 and v3, so the test does both.
    /// </summary>
    [Fact]
    public void A_saved_tree_loads_back_with_every_field_and_saves_to_the_same_text()
    {
        using var host = new SerializationHost();
        WriteAssets(host);
        var (root, _) = BuildTree();
        string json = Template.FromObject(root).ToJson();

        var copy = Template.FromJson(json, "saved.json").Instantiate();

        Assert.Equal(json, Template.FromObject(copy).ToJson());
        Assert.Equal("Root", copy.Name);
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), copy.Transform.LocalPosition);
        Assert.Equal(30f, copy.Transform.LocalRotationZ, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), copy.Transform.LocalScale);
        var child = copy.Transform.GetChild(0).SceneObject;
        Assert.IsType<AnchoredTransform>(child.Transform);
        Assert.Equal(new Vector2(0.5f, 1f), ((AnchoredTransform)child.Transform).Anchor);
        Assert.False(child.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(child.GetComponent<Target>()!.Enabled);

        var e = copy.GetComponent<Everything>()!;
        Assert.True(e.flag);
        Assert.Equal(-42, e.count);
        Assert.Equal(long.MinValue, e.big);
        Assert.Equal(ulong.MaxValue, e.huge);
        Assert.Equal(255, e.small);
        Assert.Equal(0.1f, e.speed);
        Assert.Equal(Math.PI, e.precise);
        Assert.Equal(12.345m, e.money);
        Assert.Equal('字', e.letter);
        Assert.Equal("标题 \"quoted\"", e.title);
        Assert.Equal(Mood.Sleepy, e.mood);
        Assert.Equal(Sides.Left | Sides.Right, e.sides);
        Assert.Equal(7, e.optional);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.v4);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), e.q);
        Assert.Equal(new Rect(1, 2, 30, 40), e.rect);
        Assert.Equal([3, 1, 2], e.numbers!);
        Assert.Equal(["a", "b"], e.names);
        var wave = Assert.Single(e.waves!);
        Assert.Equal(("w1", 2), (wave.name, wave.count));
        Assert.Equal([0.5f, 1f], wave.delays);
        Assert.Equal([9], wave.spot.values!);
        // The flag is [NonSerialized], so only a call of OnAfterDeserialize on this nested element
        // can have set it.
        Assert.True(wave.afterDeserialize);
        Assert.Null(e.wave);
        Assert.Equal([1, 2], e.spot.values!);
        Assert.Equal((1f, 0.5f, 0.25f, 1f), (e.tint.R, e.tint.G, e.tint.B, e.tint.A));
        Assert.Equal((2f, 3f, 0.5f), (e.pad.left, e.pad.right, e.pad.tint.A));
        // A Tint is written as an array of its four numbers, not as an object with named members.
        Assert.Contains("\"tint\": [1.0, 0.5, 0.25, 1.0]", json);
        // child is the copy's own child here, so these checks fail if a reference still leads to
        // the original tree.
        Assert.Same(child, e.other);
        Assert.Same(child.Transform, e.otherTransform);
        Assert.Same(child.GetComponent<Everything>(), e.sibling);
        Assert.Equal(new Component[] { child.GetComponent<Target>()!, child.GetComponent<Everything>()!, child.Transform }, e.parts);
        // Assets resolve to the instance that Resources hands out, so the copy shares them instead
        // of owning duplicates.
        Assert.Same(Resources.LoadText("texts/hello"), e.text);
        Assert.Same(Resources.Load<GameSettings>("settings/game"), e.settings);
        Assert.Equal(5, e.settings!.lives);
        Assert.Same(Template.Load("templates/enemy"), e.template);
        Assert.Same(e.template, wave.monster);
        Assert.Equal(99, e.Hidden);
        Assert.Equal((0, 0), (e.NotSaved, e.skipped));

        Calls.Clear();
        e.clicked.Invoke();
        e.scored.Invoke(3);
        // Listeners run in the order they were added. Speed gets its stored 0.75, Count the 3 from
        // Invoke, and Say its stored text, with the 3 ignored.
        Assert.Equal(["child.Ping", "child.Speed(0.75)", "child.Count(3)", "child.Say(hi)"], Calls.Take());
    }

    /// <summary>
    /// Mood names 0 to 2 and Sides names 0, 1 and 2, so 5 is Left plus the unnamed bit 4. Each row
    /// leaves the other enum at its named zero value.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]    // a mood that has no name
    [InlineData(-1, 0)]   // a negative one
    [InlineData(0, 4)]    // a flag bit that has no name
    [InlineData(0, 5)]    // a named flag with an unnamed one
    public void Enum_values_without_a_name_are_saved_as_numbers_and_load_back(int mood, int sides)
    {
        using var host = new SerializationHost();
        var root = new SceneObject("Root");
        var e = root.AddComponent<Everything>();
        e.mood = (Mood)mood;
        e.sides = (Sides)sides;

        string json = Template.FromObject(root).ToJson();
        var copy = Template.FromJson(json, "saved.json").Instantiate().GetComponent<Everything>()!;

        Assert.Equal((Mood)mood, copy.mood);
        Assert.Equal((Sides)sides, copy.sides);
    }

    [Fact]
    public void A_saved_scene_loads_back_through_the_scene_manager()
    {
        using var host = new SerializationHost();
        WriteAssets(host);
        // The returned objects are not needed: creating them already put them into the active
        // scene, which is what gets saved.
        BuildTree();
        new SceneObject("Second root").AddComponent<Holder>().value = 8;
        string json = SceneFile.Save(host.Scenes.Active);

        var scene = host.Scenes.LoadScene(SceneFile.FromJson(json, "saved-scene.json"));

        Assert.Equal(["Root", "Second root"], scene.RootObjects.Select(r => r.Name));
        Assert.Equal(8, scene.RootObjects[1].GetComponent<Holder>()!.value);
        Assert.Same(scene.RootObjects[0].Transform.GetChild(0).SceneObject, scene.RootObjects[0].GetComponent<Everything>()!.other);
        Assert.Equal(json, SceneFile.Save(scene));
    }

    [Fact]
    public void Builder_code_makes_the_same_data_as_the_file_it_stands_for()
    {
        using var host = new SerializationHost();
        host.WriteResource("templates/enemy.json", EnemyTemplate);
        // The ids are local to this text: 1 is the Ok object, 2 its Everything and 3 its Target.
        // The root refers to them before they appear, so they cannot be resolved in plain reading
        // order.
        const string file = """
            {
              "format": "template",
              "version": 1,
              "root": {
                "name": "Dialog",
                "transform": { "position": [0, 10, 0], "scale": [2, 2, 2] },
                "components": [
                  { "type": "Engine.Tests.Serialization.Everything", "fields": {
                      "count": 3, "title": "Hello", "v2": [1, 2], "names": ["x"],
                      "waves": [ { "name": "w", "count": 1, "delays": [], "spot": { "offset": [0, 0], "values": null }, "monster": { "asset": "templates/enemy" } } ],
                      "sibling": { "ref": 2 }, "other": { "ref": 1 }, "parts": [ { "ref": 2 }, { "ref": 1 } ],
                      "clicked": [ { "target": { "ref": 3 }, "method": "Count", "int": 4 } ] } }
                ],
                "children": [
                  { "id": 1, "name": "Ok", "active": false,
                    "components": [ { "id": 2, "type": "Engine.Tests.Serialization.Everything", "fields": { "count": 1 } },
                                    { "id": 3, "type": "Engine.Tests.Serialization.Target", "enabled": false } ] }
                ]
              }
            }
            """;
        // Built before its parent because the root's fields and listener refer to the out handles
        // okEverything and okTarget, which play the part of ids 2 and 3 in the file.
        var ok = new ObjectBuilder("Ok").Active(false)
            .Add<Everything>(out var okEverything, c => c.Set("count", 1))
            .Add<Target>(out var okTarget, c => c.Enabled(false));
        // Position leaves z at 0 and Scale(2) sets all three axes, matching [0, 10, 0] and [2, 2,
        // 2] in the file. The references to ok are given before Child(ok) adds it to the tree, and
        // that order works.
        var built = new ObjectBuilder("Dialog").Position(0, 10).Scale(2)
            .Add<Everything>(c => c
                .Set("count", 3).Set("title", "Hello").Set("v2", new Vector2(1, 2)).Set("names", new List<string> { "x" })
                .Set("waves", new List<Wave> { new() { name = "w", count = 1, monster = Template.Load("templates/enemy") } })
                .Set("sibling", okEverything).Set("other", ok).Set("parts", new object[] { okEverything, ok })
                .Listen("clicked", okTarget, nameof(Target.Count), 4))
            .Child(ok)
            .ToTemplate();

        // Both go through live objects, so number spellings and member order cannot differ.
        var fromFile = Template.FromJson(file, "dialog.json");
        Assert.Equal(Template.FromObject(fromFile.Instantiate()).ToJson(), Template.FromObject(built.Instantiate()).ToJson());
        Assert.True(JToken.DeepEquals(JObject.Parse(Template.FromJson(built.ToJson(), "again.json").ToJson()), JObject.Parse(built.ToJson())));

        var copy = built.Instantiate();
        var e = copy.GetComponent<Everything>()!;
        var okCopy = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(okCopy.GetComponent<Everything>(), e.sibling);
        // parts holds components, so a reference to the object itself, given as ok, ends up as
        // that object's Transform.
        Assert.Same(okCopy.Transform, e.parts![1]);
        Calls.Clear();
        e.clicked.Invoke();
        // Nothing set the label of this Target, so the note starts with the dot; 4 is the argument
        // stored by Listen.
        Assert.Equal([".Count(4)"], Calls.Take());
    }

    [Fact]
    public void Saving_refuses_what_a_file_cannot_hold()
    {
        using var host = new SerializationHost();
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        // outside is neither root nor below it, so a template of root has nothing to point the
        // reference at.
        root.AddComponent<Everything>().other = outside;
        var error = Assert.Throws<InvalidOperationException>(() => Template.FromObject(root));
        Assert.Contains("object 'Root'", error.Message);
        Assert.Contains("field 'other'", error.Message);
        Assert.Contains("outside the saved objects", error.Message);

        // Clears the first cause, so that the next error can only come from settings.
        root.GetComponent<Everything>()!.other = null;
        // Created in memory rather than loaded from a resource, so there is no asset path to
        // write.
        root.GetComponent<Everything>()!.settings = SettingsAsset.Create<GameSettings>();
        error = Assert.Throws<InvalidOperationException>(() => Template.FromObject(root));
        Assert.Contains("field 'settings'", error.Message);

        root.GetComponent<Everything>()!.settings = null;
        root.AddComponent<NeverRegistered>();
        var template = Template.FromObject(root);
        error = Assert.Throws<InvalidOperationException>(() => template.ToJson());
        Assert.Contains(typeof(NeverRegistered).FullName!, error.Message);
        // Not registered only means "not nameable in files": the data still instantiates.
        Assert.NotNull(template.Instantiate().GetComponent<NeverRegistered>());
    }
}
