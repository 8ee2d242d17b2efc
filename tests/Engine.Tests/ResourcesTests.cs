/*
 * Checks how Resources finds, reads, caches and refuses files. Each test makes its own TestEngine,
 * writes files into that engine's resources folder and then calls the static Resources methods,
 * which look there. Text comes back through LoadText as an asset, or through ReadText as a bare
 * string, while Load fills a LaunchSettings from JSON. An unknown name gives null, whereas a
 * forbidden name or type throws.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because Resources is
/// static and follows the current engine.
/// </summary>
[Collection("Engine")]
public sealed class ResourcesTests
{
    public sealed class LaunchSettings : SettingsAsset
    {
        public string ServerUrl = "";
        public int Retries;
        public float Timeout;
        /// <summary>
        /// Binds under its exact field name, "_verbose" in the JSON, although it is private.
        /// Verbose lets the test read it.
        /// </summary>
        [Serialized] private bool _verbose = false;
        public bool Verbose => _verbose;
    }

    [Theory]
    [InlineData("lang", "lang")]          // the name as given
    [InlineData("lang", "lang.json")]
    [InlineData("lang", "lang.txt")]
    [InlineData("lang", "lang.bytes")]
    [InlineData("lang.json", "lang.json")]
    [InlineData("tables/lang", "tables/lang.json")]
    public void Text_assets_are_found_by_name_with_the_usual_endings(string name, string file)
    {
        using var e = new TestEngine();
        // The content holds the file name, so the text shows which file was read, and the
        // non-ASCII characters would come back changed under a wrong encoding.
        e.WriteResource(file, "文本 " + file);
        var asset = Resources.LoadText(name);
        Assert.NotNull(asset);
        Assert.Equal("文本 " + file, asset.Text);
        // The asset keeps the name that was asked for: "lang" found as lang.json is still named
        // "lang".
        Assert.Equal(name, asset.Name);
        Assert.True(Resources.Exists(name));
        // A second load returns the same instance, so callers share one asset per name.
        Assert.Same(asset, Resources.LoadText(name));
    }

    [Fact]
    public void The_name_as_given_wins_over_an_ending_and_a_missing_name_is_null()
    {
        using var e = new TestEngine();
        e.WriteResource("a", "exact");
        e.WriteResource("a.json", "json");
        // There is no file named just "b", so the endings decide, and .txt is tried before .bytes.
        e.WriteResource("b.txt", "txt");
        e.WriteResource("b.bytes", "bytes");
        Assert.Equal("exact", Resources.LoadText("a")!.Text);
        Assert.Equal("txt", Resources.LoadText("b")!.Text);
        Assert.Null(Resources.LoadText("c"));
        Assert.False(Resources.Exists("c"));
    }

    [Fact]
    public void Bytes_come_back_as_stored_and_a_byte_order_mark_is_dropped_from_the_text()
    {
        using var e = new TestEngine();
        // Three mark bytes and two for the braces make five. Text drops the mark and has two
        // characters, while ToArray and Bytes keep all five.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{}")).ToArray();
        File.WriteAllBytes(Path.Combine(e.ResourcesFolder, "bom.json"), bytes);
        var asset = Resources.LoadText("bom")!;
        Assert.Equal("{}", asset.Text);
        Assert.Equal(bytes, asset.ToArray());
        Assert.Equal(bytes.Length, asset.Bytes.Length);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/../../secret")]
    [InlineData("/etc/passwd")]
    public void A_name_that_leaves_the_folder_is_refused(string name)
    {
        using var e = new TestEngine();
        // A missing file would only give null, so the exception shows that the name itself was
        // refused. "sub/../../secret" goes down one folder and up two, ending one level above the
        // start.
        File.WriteAllText(Path.Combine(e.Folder, "secret.json"), "no");
        var error = Assert.Throws<ArgumentException>(() => Resources.LoadText(name));
        Assert.Contains(name, error.Message);
        Assert.Throws<ArgumentException>(() => Resources.Exists(name));
    }

    [Fact]
    public void A_destroyed_asset_is_read_again()
    {
        using var e = new TestEngine();
        e.WriteResource("t.txt", "one");
        var first = Resources.LoadText("t")!;
        // The cache must not hand out a destroyed asset. The file is rewritten before the next
        // load, so "two" can only come from a fresh read.
        EngineObject.DestroyImmediate(first);
        e.WriteResource("t.txt", "two");
        Assert.Equal("two", Resources.LoadText("t")!.Text);
    }

    [Fact]
    public void A_settings_asset_binds_its_fields_from_json()
    {
        using var e = new TestEngine();
        // "Unknown" matches no field and is passed over without an error.
        e.WriteResource("LaunchSettings.json", """{ "ServerUrl": "https://127.0.0.1:9443/", "Retries": 3, "Timeout": 2.5, "_verbose": true, "Unknown": 1 }""");
        var settings = Resources.Load<LaunchSettings>("LaunchSettings")!;
        Assert.Equal("https://127.0.0.1:9443/", settings.ServerUrl);
        Assert.Equal(3, settings.Retries);
        Assert.Equal(2.5f, settings.Timeout);
        Assert.True(settings.Verbose);
        Assert.Equal("LaunchSettings", settings.Name);
        Assert.Null(Resources.Load<LaunchSettings>("Missing"));
    }

    [Theory]
    // file content, what the message must name besides the file
    [InlineData("""{ "Retries": 3, """, "JSON")]  // cut short
    [InlineData("""[1, 2]""", "JSON")]            // not an object
    [InlineData("""{ "Retries": "many" }""", "Retries")]
    [InlineData("""{ "Timeout": { "seconds": 1 } }""", "Timeout")]
    public void Bad_settings_json_gives_a_format_error_naming_the_file_and_field(string json, string named)
    {
        using var e = new TestEngine();
        e.WriteResource("Broken.json", json);
        // Counted before the load, so that an asset created for binding and left behind by the
        // failure would show up as one extra.
        int live = e.Host.Context.LiveObjectCount;
        var error = Assert.Throws<FormatException>(() => Resources.Load<LaunchSettings>("Broken"));
        // The caller asked for "Broken", but the message gives the file name with its ending.
        Assert.Contains("Broken.json", error.Message);
        Assert.Contains(named, error.Message);
        // A failed load must leave the user's file as it was.
        Assert.Equal(json, File.ReadAllText(Path.Combine(e.ResourcesFolder, "Broken.json")));
        Assert.Equal(live, e.Host.Context.LiveObjectCount);   // the half-filled asset is gone
    }

    [Fact]
    public void Text_is_read_from_any_thread_without_making_an_asset()
    {
        using var e = new TestEngine();
        File.WriteAllBytes(Path.Combine(e.ResourcesFolder, "lang.json"), [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("文本")]);
        int live = e.Host.Context.LiveObjectCount;
        string? text = null, missing = "";

        // Both locals are read straight afterwards, so the helper has to finish the action before
        // it returns.
        TestEngine.OnOtherThread(() => (text, missing) = (Resources.ReadText("lang"), Resources.ReadText("none")));

        Assert.Equal("文本", text);
        Assert.Null(missing);
        Assert.Equal(live, e.Host.Context.LiveObjectCount);
        // The folder rule holds for ReadText as well as for the calls that make assets.
        Assert.Throws<ArgumentException>(() => Resources.ReadText("../lang"));
    }

    [Fact]
    public void Only_text_and_settings_assets_load_from_the_folder()
    {
        using var e = new TestEngine();
        e.WriteResource("x.json", "{}");
        // The file exists, so the error comes from the type: Marker is a component, neither text
        // nor settings.
        Assert.Throws<ArgumentException>(() => Resources.Load("x", typeof(Marker)));
        Assert.Throws<ArgumentException>(() => Resources.LoadText(""));
    }
}
