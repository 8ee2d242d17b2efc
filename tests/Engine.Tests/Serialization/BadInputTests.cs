/*
 * Feeds malformed, misspelt and hostile JSON to the template and scene loaders and checks that
 * they refuse it with a precise message or ignore the odd part, without leaving objects behind.
 * Failures come at two stages: FromJson rejects bad syntax, structure, type names, values and
 * local references, while a missing asset shows up only when Instantiate or LoadScene builds the
 * objects. The theories take their rows from BadFiles and TypeMembers, whose JSON is mostly
 * wrapped by Template and WithFields. SerializationHost supplies the log, the resources and the
 * live-object count that the assertions compare.
 */
namespace Engine.Tests.Serialization;

[Collection("Engine")]
public sealed class BadInputTests
{
    /// <summary>
    /// In a $$ raw string single braces are plain text and only {{root}} is filled in, so the JSON
    /// needs no escaping. Inside this class the method hides the engine type of the same name,
    /// which is why the tests below write Engine.Template in full.
    /// </summary>
    private static string Template(string root) => $$"""{ "format": "template", "root": {{root}} }""";

    /// <summary>
    /// Puts the component on a child and not on the root, so messages must give a real path: the
    /// expected location is 'Root/Child' and not just 'Root'.
    /// </summary>
    private static string WithFields(string fields, string type = "Everything")
        => Template($$"""{ "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "{{type}}", "fields": {{fields}} } ] } ] }""");

    /// <summary>
    /// Each row pairs a file text with fragments that must all occur in the one error message, so a
    /// row can check file, object, component and field together. Nested positions are spelled as a
    /// path: for waves [ {}, { "delays": [1, true] } ] the wrong value is the second delay of the
    /// second wave, hence 'waves[1].delays[1]'. Range rows sit just past the limit where they can,
    /// such as 256 for a Byte. A row added here needs fragments specific enough to tell its error
    /// from its neighbours'.
    /// </summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        { "{ \"format\": \"template\", ", ["bad.json", "not a JSON object"] },
        { "[1, 2]", ["bad.json", "not a JSON object (the top is array)"] },
        { "{ \"format\": \"template\", \"root\": { \"name\": \"R\" } } {}", ["not a JSON object (Additional text"] },
        { "{ \"format\": \"template\", \"format\": \"template\", \"root\": { \"name\": \"R\" } }", ["not a JSON object", "format"] },
        { "{ \"root\": { \"name\": \"R\" } }", ["missing member 'format'"] },
        { "{ \"format\": \"scene\", \"root\": { \"name\": \"R\" } }", ["'format' must be \"template\""] },
        { "{ \"format\": \"template\", \"version\": 2, \"root\": { \"name\": \"R\" } }", ["version 2 is not supported"] },
        { "{ \"format\": \"template\" }", ["missing member 'root'"] },
        // Integers past 64 bits are read as big numbers: they must be refused like any other out-of-range value.
        { "{ \"format\": \"template\", \"version\": 99999999999999999999, \"root\": { \"name\": \"R\" } }", ["version 99999999999999999999 is not supported"] },
        // Structure.
        { Template("""{ "name": "Root", "children": [ { "active": true } ] }"""), ["object 'Root/children[0]'", "missing member 'name'"] },
        { Template("""{ "name": 5 }"""), ["member 'name' expects a string"] },
        { Template("""{ "name": "Root", "chidren": [] }"""), ["object 'Root'", "no member 'chidren'"] },
        { Template("""{ "name": "Root", "active": "yes" }"""), ["object 'Root'", "'active' expects true or false"] },
        { Template("""{ "name": "Root", "transform": { "position": [1, 2] } }"""), ["object 'Root', transform", "'position'", "3 numbers"] },
        { Template("""{ "name": "Root", "transform": { "rotation": [0, 0, 0, 0] } }"""), ["'rotation' is no rotation"] },
        { Template("""{ "name": "Root", "transform": { "type": "Holder" } }"""), ["'Holder' is no transform type"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Engine.Transform" } ] }"""), ["transform type goes in the object's \"transform\""] },
        { Template("""{ "name": "Root", "components": [ { "fields": {} } ] }"""), ["component [0]", "missing member 'type'"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Holder", "enabled": false } ] }"""), ["component 'Holder'", "'enabled' is only for behaviours"] },
        { Template("""{ "id": 1, "name": "Root", "children": [ { "id": 1, "name": "Child" } ] }"""), ["object 'Root/Child'", "id 1 is already used by object 'Root'"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Holder", "id": 2 }, { "type": "Reader", "id": 2 } ] }"""), ["component 'Reader'", "id 2 is already used by a Holder on 'Root'"] },
        { Template("""{ "id": 99999999999999999999, "name": "Root" }"""), ["object 'Root'", "member 'id' expects an integer"] },
        // Unknown type names: never looked up anywhere but the registry.
        { Template("""{ "name": "Root", "components": [ { "type": "Game.Missing" } ] }"""), ["bad.json", "object 'Root'", "unknown component type 'Game.Missing'"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Engine.Tests.Serialization.NeverRegistered" } ] }"""), ["unknown component type 'Engine.Tests.Serialization.NeverRegistered'"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Engine.Tests.Serialization.Holder, Engine.Tests" } ] }"""), ["unknown component type"] },
        // Field values.
        { WithFields("""{ "count": "three" }"""), ["bad.json", "object 'Root/Child'", "component 'Everything'", "field 'count'", "expects a whole number"] },
        { WithFields("""{ "count": 1.5 }"""), ["field 'count'", "expects a whole number"] },
        { WithFields("""{ "small": 256 }"""), ["field 'small'", "out of range for Byte"] },
        { WithFields("""{ "flag": 1 }"""), ["field 'flag'", "expects true or false"] },
        { WithFields("""{ "mood": "Happy" }"""), ["field 'mood'", "'Happy' is not a name of Mood"] },
        { WithFields("""{ "mood": "1" }"""), ["field 'mood'"] },
        { WithFields("""{ "v2": [1, 2, 3] }"""), ["field 'v2'", "2 numbers"] },
        { WithFields("""{ "numbers": [1, "x"] }"""), ["field 'numbers[1]'", "whole number"] },
        { WithFields("""{ "waves": [ {}, { "delays": [1, true] } ] }"""), ["field 'waves[1].delays[1]'", "expects a number"] },
        { WithFields("""{ "wave": [] }"""), ["field 'wave'", "expects an object (Wave)"] },
        // References.
        { WithFields("""{ "sibling": { "ref": 9 } }"""), ["component 'Everything'", "field 'sibling'", "no object or component has the local id 9"] },
        { Template("""{ "id": 1, "name": "Root", "components": [ { "type": "Everything", "fields": { "sibling": { "ref": 1 } } } ] }"""), ["field 'sibling'", "scene object 'Root', which is no Everything"] },
        { WithFields("""{ "other": { "asset": "x" } }"""), ["field 'other'", "referenced by local id"] },
        { WithFields("""{ "text": { "asset": "../secret" } }"""), ["field 'text'", "is not a resource name"] },
        { WithFields("""{ "text": { "ref": 1, "asset": "a" } }"""), ["field 'text'", "exactly one of"] },
        { WithFields("""{ "text": "hello" }"""), ["field 'text'", "expects null, {\"ref\": id} or {\"asset\": \"name\"}"] },
        { WithFields("""{ "sibling": { "ref": 99999999999999999999 } }"""), ["field 'sibling'", "99999999999999999999 is no local id"] },
        // Persistent listeners.
        { Template("""{ "id": 1, "name": "Root", "components": [ { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 1 }, "method": "Explode" } ] } } ] }"""),
            ["field 'clicked[0].method'", "SceneObject has no public instance method Explode()"] },
        { Template("""{ "name": "Root", "components": [ { "id": 1, "type": "Target" }, { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 1 }, "method": "Count", "string": "x" } ] } } ] }"""),
            ["field 'clicked[0].method'", "Target has no public instance method Count(String)"] },
        { Template("""{ "name": "Root", "components": [ { "id": 1, "type": "Target" }, { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 1 }, "method": "Count", "int": 1, "float": 2 } ] } } ] }"""),
            ["field 'clicked[0]'", "at most one constant"] },
        { Template("""{ "name": "Root", "components": [ { "id": 1, "type": "Target" }, { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 1 }, "method": "Count", "int": 99999999999999999999 } ] } } ] }"""),
            ["field 'clicked[0].int'", "expects an int"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "clicked": [ { "target": { "ref": 99999999999999999999 }, "method": "Ping" } ] } } ] }"""),
            ["field 'clicked[0].target'", "99999999999999999999 is no local id"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "clicked": [ { "target": { "asset": "t" }, "method": "Ping" } ] } } ] }"""),
            ["field 'clicked[0].target'", "same file"] },
        { Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "clicked": [ { "method": "Ping" } ] } } ] }"""),
            ["field 'clicked[0]'", "needs a \"target\""] },
        { Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "clicked": { "target": null } } } ] }"""),
            ["field 'clicked'", "expects an array of listeners"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_template_file_is_refused_with_a_message_naming_where(string json, string[] fragments)
    {
        using var host = new SerializationHost();
        // Counted before parsing and compared after the failure, so a loader that created objects
        // while still checking the file would be caught.
        int before = host.LiveObjects;
        // The error must come from FromJson itself, before anything is instantiated. The second
        // argument is the name that the message has to start with.
        var error = Assert.Throws<FormatException>(() => Engine.Template.FromJson(json, "bad.json"));
        Assert.StartsWith("bad.json: ", error.Message);
        foreach (string fragment in fragments) Assert.Contains(fragment, error.Message);
        Assert.Equal(before, host.LiveObjects);
    }

    [Fact]
    public void Naming_a_type_in_an_assembly_that_is_not_loaded_loads_nothing()
    {
        using var host = new SerializationHost();
        // Looks through the loaded assemblies by simple name without loading any, so the check
        // cannot cause what it looks for.
        static bool MailLoaded() => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "System.Net.Mail");
        // A precondition: if something else had already loaded the assembly, the final check would
        // prove nothing, so the test stops here instead.
        Assert.False(MailLoaded());
        // The type name is assembly-qualified, the form from which reflection could load an
        // assembly. The loader must treat it as a plain unknown name and quote it whole in the
        // error.
        string json = Template("""{ "name": "Root", "components": [ { "type": "System.Net.Mail.SmtpClient, System.Net.Mail" } ] }""");

        var error = Assert.Throws<FormatException>(() => Engine.Template.FromJson(json, "mail.json"));

        Assert.Contains("unknown component type 'System.Net.Mail.SmtpClient, System.Net.Mail'", error.Message);
        Assert.False(MailLoaded());
    }

    /// <summary>
    /// Each row puts a "$type" member at a different level of the file: where it sits, the JSON,
    /// and the component type names expected on the built root. The names are joined by spaces in
    /// component order, with the transform first, so an extra or swapped component changes the
    /// string.
    /// </summary>
    public static TheoryData<string, string, string> TypeMembers => new()
    {
        { "document", """{ "$type": "System.IO.FileInfo, System.IO.FileSystem", "format": "template", "root": { "name": "Root" } }""", "Transform" },
        { "object", Template("""{ "$type": "System.IO.FileInfo, System.IO.FileSystem", "name": "Root" }"""), "Transform" },
        { "component", Template("""{ "name": "Root", "components": [ { "$type": "Engine.Tests.Serialization.Target, Engine.Tests", "type": "Holder" } ] }"""), "Transform Holder" },
        { "fields", Template("""{ "name": "Root", "components": [ { "type": "Holder", "fields": { "$type": "System.Object", "value": 1 } } ] }"""), "Transform Holder" },
        { "plain data", Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "wave": { "$type": "System.IO.FileInfo, System.IO.FileSystem", "name": "w" } } } ] }"""), "Transform Everything" },
        { "reference", Template("""{ "name": "Root", "components": [ { "type": "Everything", "fields": { "text": { "$type": "System.IO.FileInfo, System.IO.FileSystem", "asset": "texts/a" } } } ] }"""), "Transform Everything" },
    };

    [Theory]
    [MemberData(nameof(TypeMembers))]
    public void A_type_member_in_the_input_is_ignored_and_creates_nothing(string where, string json, string components)
    {
        using var host = new SerializationHost();
        // Only the "reference" row reads this resource, through its "texts/a" asset name. The
        // others ignore it.
        host.WriteResource("texts/a.txt", "a");

        var root = Engine.Template.FromJson(json, where + ".json").Instantiate();

        // Comparing the whole list shows both that the named type was not created and that the
        // component declared by "type" was.
        Assert.Equal(components, string.Join(" ", root.Components.Select(c => c.GetType().Name)));
        // Two rows build a Holder. In the "fields" row the value next to "$type" must still load
        // as 1, while the "component" row sets no fields and keeps 0.
        if (root.GetComponent<Holder>() is { } holder) Assert.Equal(where == "fields" ? 1 : 0, holder.value);
        if (root.GetComponent<Everything>() is { } e)
        {
            // IsType demands exactly Wave, so the field's declared type decided what was built and
            // not the type named in the data. The name "w" shows that the member after "$type" was
            // still read.
            if (where == "plain data") Assert.Equal("w", Assert.IsType<Wave>(e.wave).name);
            else Assert.Equal("a", e.text!.Text);
        }
        // Unlike an unknown field name, which is logged as a warning, a "$type" member passes
        // without one.
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_build_destroys_everything_it_made_and_loads_no_half_scene()
    {
        using var host = new SerializationHost();
        // Valid structure; the asset on the last object is missing, so the build fails at its end.
        const string objects = """
            { "name": "Root", "components": [ { "type": "Reader" } ], "children": [
                { "name": "A", "components": [ { "type": "Holder", "fields": { "value": 1 } } ] },
                { "name": "B", "components": [ { "type": "Everything", "fields": { "text": { "asset": "texts/missing" } } } ] } ] }
            """;
        // Both parses must succeed, since the asset name is well formed and is looked up only when
        // the objects are built. The same object text serves as the template's root and as the
        // only entry in the scene's list.
        var template = Engine.Template.FromJson($$"""{ "format": "template", "root": {{objects}} }""", "t.json");
        var scene = SceneFile.FromJson($$"""{ "format": "scene", "name": "Level", "objects": [ {{objects}} ] }""", "level.json");
        // The parent is made before the count is taken, so it is part of the number that must be
        // restored after the failed build.
        var keep = new SceneObject("Keep");
        int before = host.LiveObjects;

        // By the time the asset on B turns out to be missing, Root and A come earlier in the file
        // and may already exist. The message still has to name the file, the object path, the
        // component and the field.
        var error = Assert.Throws<FormatException>(() => template.Instantiate(keep.Transform));
        Assert.Contains("t.json: object 'Root/B', component 'Everything', field 'text': there is no asset 'texts/missing'", error.Message);
        Assert.Equal(before, host.LiveObjects);
        // The failed copy must be gone from its parent's child list too, not just be marked as
        // destroyed.
        Assert.Equal(0, keep.Transform.ChildCount);

        // The same failure by way of a scene load. The message now starts with the scene's file
        // name.
        error = Assert.Throws<FormatException>(() => host.Scenes.LoadScene(scene));
        Assert.StartsWith("level.json: object 'Root/B'", error.Message);
        // An empty list means that Keep is not in the active scene either. A failure in the build
        // is thus different from a failure in parsing, which leaves the existing objects alive, as
        // the last test of this class checks.
        Assert.Empty(host.Scenes.Active.RootObjects);
        Assert.Null(host.Scenes.FindObject("Root", includeInactive: true));
        // One frame runs before the log is read, so that a wake-up still queued for a destroyed
        // object would have its chance to show. Reader notes its callbacks in Calls, which makes
        // an empty log meaningful.
        host.Host.Step();
        // Nothing built ever woke up.
        Assert.Empty(Calls.Take());
    }

    [Fact]
    public void An_unknown_field_name_is_logged_and_the_rest_loads()
    {
        using var host = new SerializationHost();
        // The misspelt "valeu" comes before a valid field, so the check on items shows that
        // loading carries on past the unknown name.
        var root = Engine.Template.FromJson(Template("""{ "name": "Root", "components": [ { "type": "Holder", "fields": { "valeu": 1, "items": [2] } } ] }"""), "typo.json").Instantiate();

        Assert.Equal([2], root.GetComponent<Holder>()!.items);
        // The warning carries the same location as the errors do: file, object and component, then
        // the name as it was written.
        Assert.True(host.Log.Contains(LogLevel.Warning, "typo.json: object 'Root', component 'Holder', 'valeu' is not a saved field of Holder"));
    }

    [Fact]
    public void A_bad_scene_file_fails_before_the_loaded_scene_is_touched()
    {
        using var host = new SerializationHost();
        // Made before the parse attempts, so its survival shows that reading a bad file does not
        // disturb the running scene.
        var existing = new SceneObject("Existing");

        // Parsing is separate from loading: these calls throw before there is a SceneFile that
        // could be handed to LoadScene. The first text names an unregistered component type, the
        // second has no "name" member.
        Assert.Throws<FormatException>(() => SceneFile.FromJson("""{ "format": "scene", "name": "S", "objects": [ { "name": "R", "components": [ { "type": "Nope" } ] } ] }""", "s.json"));
        Assert.Throws<FormatException>(() => SceneFile.FromJson("""{ "format": "scene", "objects": [] }""", "s.json"));

        Assert.True(EngineObject.IsAlive(existing));
    }
}
