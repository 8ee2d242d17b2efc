namespace Engine.Tests.Serialization;

[Collection("Engine")]
public sealed class TemplatePrefetchTests
{
    public enum Change { None, ReplacedAfterPrefetch, Broken, UnknownField }

    private const string Sword = """{ "format": "template", "root": { "name": "Sword", "components": [ { "type": "Holder", "fields": { "value": 3 } } ] } }""";

    // Each row: what "templates/sword" is after it was read ahead, and what its load must then give; the prefetch itself
    // runs on another thread and logs nothing, whatever the file holds.
    [Theory]
    [InlineData(Change.None, 3)]                   // the tree read ahead, as a load of its own would give it
    [InlineData(Change.ReplacedAfterPrefetch, 7)]  // the file changed since: read again, never the stale tree
    [InlineData(Change.Broken, 0)]                 // broken: left to the load, which names the file
    [InlineData(Change.UnknownField, 5)]           // a stale field: the load reads it and warns, as without a prefetch
    public void A_template_read_ahead_loads_as_the_file_is_now(Change change, int value)
    {
        using var host = new SerializationHost();
        host.WriteResource("templates/sword.json", change switch
        {
            Change.Broken => """{ "format": "template", "root": { "name": "Sword", "components": [ { "type": "Holder", "fields": { "value": "three" } } ] } }""",
            Change.UnknownField => """{ "format": "template", "root": { "name": "Sword", "components": [ { "type": "Holder", "fields": { "value": 5, "valeu": 1 } } ] } }""",
            _ => Sword,
        });
        TestEngine.OnOtherThread(() => Template.Prefetch(host.ResourcesFolder, ["templates/sword", "templates/sword", "templates/none", "../outside", ""]));
        Assert.Empty(host.Log.Entries);
        if (change == Change.ReplacedAfterPrefetch) host.WriteResource("templates/sword.json", Sword.Replace("3", "7", StringComparison.Ordinal));

        if (change == Change.Broken)
        {
            var error = Assert.Throws<FormatException>(() => Template.Load("templates/sword"));
            Assert.StartsWith("templates/sword: ", error.Message);
            Assert.Contains("'value'", error.Message);
            return;
        }
        var sword = Template.Load("templates/sword")!.Instantiate();
        Assert.Equal(("Sword", value), (sword.Name, sword.GetComponent<Holder>()!.value));
        Assert.Equal(change == Change.UnknownField, host.Log.Contains(LogLevel.Warning, "'valeu' is not a saved field of Holder"));
    }

    [Fact]
    public void A_tree_read_ahead_is_taken_once()
    {
        using var host = new SerializationHost();
        host.WriteResource("templates/sword.json", Sword);
        Template.Prefetch(host.ResourcesFolder, ["templates/sword"]);
        var first = Template.Load("templates/sword")!;
        EngineObject.DestroyImmediate(first);
        // Loaded again after the first was destroyed: read from the file, its own asset, the same content.
        var second = Template.Load("templates/sword")!;
        Assert.NotSame(first, second);
        Assert.Equal(3, second.Instantiate().GetComponent<Holder>()!.value);
    }
}
