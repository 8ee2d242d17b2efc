/*
 * Checks how AppSettings reads its JSON: which values it takes, what stays at its default, and how
 * an error names the source and the field. Most tests pass text straight to TryParse, whose second
 * argument is the name that opens its errors. The TryLoadFirst tests cover the choice between
 * several paths, using files in a temporary folder that the constructor makes and Dispose deletes.
 * The last test parses the settings file copied to the output folder.
 */
using Engine.Desktop.Audio;

namespace App.Tests;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each one its own
    /// folder and no test sees files left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-settings-tests-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AllFieldsAreRead()
    {
        const string json = """{ "windowTitle": "Other", "windowWidth": 720, "windowHeight": 1280, "targetFps": 0, "userDataFolder": "/tmp/u" }""";
        Assert.True(AppSettings.TryParse(json, "s.json", out var s, out string? error), error);
        Assert.Equal(("Other", 720, 1280, 0, "/tmp/u"), (s.WindowTitle, s.WindowWidth, s.WindowHeight, s.TargetFps, s.UserDataFolder));
        Assert.Empty(s.UnknownFields);
    }

    [Fact]
    public void CommentsTrailingCommasAndARepeatedFieldAreReadAsTheyAlwaysWere()
    {
        // The later windowTitle wins, while the unknown colour, though given twice, must be listed
        // once. Comments and the comma before the closing brace must not make the text invalid.
        const string json = """
            {
              // the window
              "windowTitle": "First", /* replaced below */
              "windowTitle": "Second",
              "windowWidth": 720,
              "colour": "red",
              "colour": "blue",
            }
            """;
        Assert.True(AppSettings.TryParse(json, "s.json", out var s, out string? error), error);
        Assert.Equal(("Second", 720), (s.WindowTitle, s.WindowWidth));
        Assert.Equal(["colour"], s.UnknownFields);
    }

    [Fact]
    public void MissingFieldsKeepTheDefaultsAndUnknownOnesAreListed()
    {
        // The misspelt name is deliberate: its 100 must not reach WindowHeight, which stays 960. A
        // userDataFolder of blanks counts as not given and reads as null, without an error.
        Assert.True(AppSettings.TryParse("""{ "windowHieght": 100, "userDataFolder": " " }""", "s.json", out var s, out _));
        Assert.Equal(("Game Client", 540, 960, 60, (string?)null), (s.WindowTitle, s.WindowWidth, s.WindowHeight, s.TargetFps, s.UserDataFolder));
        Assert.Equal(["windowHieght"], s.UnknownFields);
    }

    [Theory]
    [InlineData(null, AudioMode.Auto)]
    [InlineData("\"auto\"", AudioMode.Auto)]
    [InlineData("\"on\"", AudioMode.On)]
    [InlineData("\"off\"", AudioMode.Off)]
    public void AudioIsAutoUnlessTheFileSaysOnOrOff(string? value, AudioMode expected)
    {
        // The value is pasted in as raw JSON, which is why the rows carry their own quotes:
        // "\"on\"" gives { "audio": "on" }. A null row leaves the field out altogether.
        string json = value is null ? "{}" : "{ \"audio\": " + value + " }";
        Assert.True(AppSettings.TryParse(json, "s.json", out var s, out string? error), error);
        Assert.Equal(expected, s.Audio);
        Assert.Empty(s.UnknownFields);
    }

    /// <summary>
    /// Whole numbers must be written as plain digits: 9.6e2 equals 960 and is in range, yet it is
    /// refused. The found value is quoted as compact JSON with its characters unescaped, so {
    /// "name" : "游戏" } appears in the message without its spaces.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"windowWidth\": 540", "not a JSON object")]
    [InlineData("{ \"windowWidth\": \"wide\" }", "field 'windowWidth' must be a whole number from 1 to 16384 (found \"wide\")")]
    [InlineData("{ \"windowWidth\": 540.5 }", "field 'windowWidth'")]
    [InlineData("{ \"windowHeight\": 0 }", "field 'windowHeight'")]
    [InlineData("{ \"windowHeight\": 99999999999999999999 }", "field 'windowHeight' must be a whole number from 1 to 16384 (found 99999999999999999999)")]
    [InlineData("{ \"windowHeight\": 9.6e2 }", "field 'windowHeight'")]
    [InlineData("{ \"windowTitle\": { \"name\" : \"游戏\" } }", "field 'windowTitle' must be a non-empty text (found {\"name\":\"游戏\"})")]
    [InlineData("{ \"windowTitle\": \"A\" } trailing", "not a JSON object")]
    [InlineData("", "not a JSON object")]
    [InlineData("{ \"windowHeight\": 99999 }", "field 'windowHeight'")]
    [InlineData("{ \"targetFps\": -1 }", "field 'targetFps' must be a whole number from 0 to 1000")]
    [InlineData("{ \"windowTitle\": \"  \" }", "field 'windowTitle' must be a non-empty text")]
    [InlineData("{ \"windowTitle\": 7 }", "field 'windowTitle'")]
    [InlineData("{ \"userDataFolder\": false }", "field 'userDataFolder' must be a text")]
    [InlineData("{ \"audio\": \"loud\" }", "field 'audio' must be one of \"auto\", \"on\", \"off\" (found \"loud\")")]
    [InlineData("{ \"audio\": true }", "field 'audio'")]
    public void BadValuesNameTheFileAndField(string json, string expected)
    {
        Assert.False(AppSettings.TryParse(json, "bad.json", out _, out string? error));
        // The name passed in must open the message, so that a reader knows which file to mend.
        Assert.StartsWith("bad.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void TheFirstExistingFileWinsAndABrokenOneIsNotSkipped()
    {
        string beside = Path.Combine(_folder, "beside.json");
        string inResources = Path.Combine(_folder, "resources.json");
        File.WriteAllText(inResources, """{ "windowTitle": "From resources" }""");

        // The path beside comes first but has no file yet, so the search moves on to the second
        // path. Once that file is written below, the same list must give it instead.
        Assert.True(AppSettings.TryLoadFirst([beside, inResources], out var s, out string? source, out _));
        Assert.Equal(("From resources", inResources), (s.WindowTitle, source));

        File.WriteAllText(beside, """{ "windowTitle": "Beside" }""");
        Assert.True(AppSettings.TryLoadFirst([beside, inResources], out s, out source, out _));
        Assert.Equal(("Beside", beside), (s.WindowTitle, source));

        // A broken override must stop the start rather than quietly fall back to the other file.
        File.WriteAllText(beside, """{ "windowTitle": 1 }""");
        // The second file is still valid here, so a loader that skipped the broken one would
        // return true and fail this check.
        Assert.False(AppSettings.TryLoadFirst([beside, inResources], out _, out _, out string? error));
        Assert.StartsWith(beside, error);
    }

    [Fact]
    public void NoFileGivesTheDefaults()
    {
        Assert.True(AppSettings.TryLoadFirst([Path.Combine(_folder, "none.json")], out var s, out string? source, out _));
        Assert.Null(source);
        // The two objects are separate instances, so this passes only while AppSettings compares
        // by value and the loader leaves each compared value at its default.
        Assert.Equal(new AppSettings(), s);
    }

    [Fact]
    public void TheShippedSettingsFileIsCopiedWithTheResourcesAndValid()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources", AppSettings.FileName);
        Assert.True(File.Exists(shipped), $"{shipped} was not copied to the output");
        Assert.True(AppSettings.TryParse(File.ReadAllText(shipped), shipped, out var s, out string? error), error);
        Assert.Equal(("Game Client", 540, 960), (s.WindowTitle, s.WindowWidth, s.WindowHeight));
        // An unknown field does not make parsing fail, so this check is what catches a misspelt
        // name in the shipped file.
        Assert.Empty(s.UnknownFields);
    }
}
