/*
 * Tests how saved field names, settings files and component names are resolved. Former field names
 * are tried through templates, while GameSettings files go through Resources and show which
 * problems only log a warning and which throw a FormatException. The last tests ask
 * ComponentRegistry and FieldSchema directly, without creating a host. Where a host is used, its
 * resource files are written before the load that reads them.
 */
namespace Engine.Tests.Serialization;

[Collection("Engine")]
public sealed class SettingsAndNamesTests
{
    [Theory]
    [InlineData("""{ "runSpeed": 2 }""", 2f)]                        // current name
    [InlineData("""{ "speed": 3 }""", 3f)]                           // first former name
    [InlineData("""{ "velocity": 4 }""", 4f)]                        // second former name
    [InlineData("""{ "speed": 3, "runSpeed": 5 }""", 5f)]            // the current name wins over a former one
    [InlineData("""{ "runSpeed": 5, "velocity": 3 }""", 5f)]         // whatever the order
    public void A_field_reads_under_its_former_names(string fields, float expected)
    {
        using var host = new SerializationHost();
        // With $$ only double braces insert a value, so the single JSON braces stay literal.
        string json = $$"""{ "format": "template", "root": { "name": "R", "components": [ { "type": "Engine.Tests.Serialization.Renamed", "fields": {{fields}} } ] } }""";

        var renamed = Template.FromJson(json, "renamed.json").Instantiate().GetComponent<Renamed>()!;

        Assert.Equal(expected, renamed.runSpeed);
        // Whichever name was read, saving writes the current one.
        Assert.Contains("\"runSpeed\"", Template.FromObject(renamed.SceneObject).ToJson());
    }

    [Fact]
    public void Settings_assets_share_the_field_reader_with_scenes()
    {
        using var host = new SerializationHost();
        host.WriteResource("motd.txt", "welcome");
        host.WriteResource("settings/base.json", """{ "lives": 1 }""");
        // The $type entries name unrelated types, yet the results below are a GameSettings and two
        // Waves: types come from the declared fields, not from the file. speed is a former name of
        // runSpeed, extra matches no field, and notes holds a class without [Serializable].
        host.WriteResource("settings/game.json", """
            { "$type": "System.IO.FileInfo, System.IO.FileSystem", "lives": 9, "speed": 2.5,
              "waves": [ { "name": "a", "delays": [0.5] }, { "$type": "System.Object", "name": "b" } ],
              "motd": { "asset": "motd" }, "fallback": { "asset": "settings/base" }, "extra": 1, "notes": [ { "value": 1 } ] }
            """);

        var settings = Resources.Load<GameSettings>("settings/game")!;

        Assert.Equal(9, settings.lives);
        Assert.Equal(2.5f, settings.runSpeed);
        Assert.Equal(["a", "b"], settings.waves.Select(w => w.name));
        Assert.Equal([0.5f], settings.waves[0].delays);
        Assert.True(settings.waves[1].afterDeserialize);
        Assert.Equal("welcome", settings.motd!.Text);
        // The nested asset and a direct load of the same path give one shared instance.
        Assert.Same(Resources.Load<GameSettings>("settings/base"), settings.fallback);
        // Unknown or unsaved fields only warn, and the rest of the file still loads.
        Assert.True(host.Log.Contains(LogLevel.Warning, "'extra' is not a saved field of GameSettings"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "'notes' of GameSettings is a List<Unmarked>, which is not saved (plain classes need [Serializable])"));
        Assert.Null(settings.notes);
    }

    /// <summary>
    /// The rows are written to settings/bad.json, so the fallback row points at its own file. The
    /// index in waves[0].count shows that the reported path leads down to the nested member.
    /// </summary>
    [Theory]
    [InlineData("""{ "lives": "many" }""", "field 'lives': expects a whole number (Int32)")]
    [InlineData("""{ "waves": [ { "count": true } ] }""", "field 'waves[0].count'")]
    [InlineData("""{ "motd": { "asset": "nothing" } }""", "field 'motd': there is no asset 'nothing'")]
    [InlineData("""{ "motd": { "ref": 1 } }""", "field 'motd': local references work only inside scenes and templates")]
    [InlineData("""{ "fallback": { "asset": "settings/bad" } }""", "field 'fallback': the asset 'settings/bad' refers back to itself")]
    [InlineData("""not json""", "not a JSON object")]
    public void A_bad_settings_file_names_the_file_and_the_field(string json, string fragment)
    {
        using var host = new SerializationHost();
        host.WriteResource("settings/bad.json", json);

        var error = Assert.Throws<FormatException>(() => Resources.Load<GameSettings>("settings/bad"));

        Assert.Contains(Path.Combine(host.ResourcesFolder, "settings/bad.json"), error.Message);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void The_registry_refuses_a_taken_name_and_what_is_no_component()
    {
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Holder), "Reader"));
        // Wave is plain data and no component; Component itself is refused although registrable
        // types derive from it.
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Wave)));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Component)));
        ComponentRegistry.Register<Holder>();
        Assert.True(ComponentRegistry.TryGetType("Holder", out var alias));
        Assert.Equal(typeof(Holder), alias);
        Assert.True(ComponentRegistry.TryGetName(typeof(Holder), out var name));
        // Holder answers to its short alias too, but the reverse lookup gives the full name.
        Assert.Equal("Engine.Tests.Serialization.Holder", name);
        Assert.True(ComponentRegistry.TryGetType("Engine.Transform", out _));
        Assert.False(ComponentRegistry.IsRegistered(typeof(NeverRegistered)));
        Assert.True(ComponentRegistry.RegisterAssembly(typeof(Transform).Assembly) >= 1);
    }

    [Fact]
    public void Fields_of_types_that_are_not_saved_are_left_out()
    {
        // Private fields need [Serialized], which _hidden has and _notSaved lacks. skipped is
        // marked [NonSerialized]; the other three are public but have types that are not saved: a
        // delegate, a dictionary and an unmarked class.
        var names = FieldSchema.Of(typeof(Everything)).Fields.Select(f => f.Name).ToList();

        Assert.Contains("_hidden", names);
        Assert.DoesNotContain("_notSaved", names);
        Assert.DoesNotContain("skipped", names);
        Assert.DoesNotContain("callback", names);
        Assert.DoesNotContain("map", names);
        Assert.DoesNotContain("unmarked", names);
        // Asking twice gives the same object, so a schema is shared and not rebuilt per call.
        Assert.Same(FieldSchema.Of(typeof(Everything)), FieldSchema.Of(typeof(Everything)));
    }
}
