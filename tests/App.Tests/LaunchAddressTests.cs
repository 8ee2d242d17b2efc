/*
 * Writes real files into a temporary folder, parses a settings text with AppSettings.TryParse,
 * passes the result to LaunchAddress.TryApply and reads the outcome from
 * RemoteConfig.ReplacementFile. That property is static and outlives a test, so Dispose puts it
 * back to null and the class runs in the "Engine" collection. Parsing judges only the shape of the
 * field, while applying it resolves the path and looks at the disk.
 */
namespace App.Tests;

/// <summary>The settings' "remoteConfigFile": read as a path relative to the settings file and handed to the launch.</summary>
[Collection("Engine")]
public sealed class LaunchAddressTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "launch-address-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "ops" folder holds remote.json in one test and is itself the unreadable "file" in
    /// another.
    /// </summary>
    public LaunchAddressTests() => Directory.CreateDirectory(Path.Combine(_folder, "ops"));

    public void Dispose()
    {
        RemoteConfig.ReplacementFile = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("ops/remote.json")]      // relative to the settings file's folder
    [InlineData("./ops/../ops/remote.json")]
    [InlineData("{abs}/ops/remote.json")]
    public void The_file_is_found_from_the_settings_file_and_handed_to_the_launch(string field)
    {
        string remote = Path.Combine(_folder, "ops", "remote.json");
        File.WriteAllText(remote, "{}");
        string settingsFile = Path.Combine(_folder, "settings.json");
        string json = $$"""{ "remoteConfigFile": "{{field.Replace("{abs}", _folder)}}" }""";

        Assert.True(AppSettings.TryParse(json, settingsFile, out var settings, out string? error), error);
        Assert.Empty(settings.UnknownFields);
        Assert.True(LaunchAddress.TryApply(settings, settingsFile, out error), error);

        // The expected path has no dot segments, so the "./ops/../ops" case passes only if the
        // path is normalised.
        Assert.Equal(remote, RemoteConfig.ReplacementFile);
    }

    [Fact]
    public void Without_the_field_the_built_in_settings_are_read()
    {
        // A stale value is planted first, so the null below shows that TryApply clears it.
        RemoteConfig.ReplacementFile = "/left/over.json";
        // A blank text counts as no field at all and parses to null.
        Assert.True(AppSettings.TryParse("""{ "remoteConfigFile": " " }""", "s.json", out var settings, out _));

        Assert.Null(settings.RemoteConfigFile);
        Assert.True(LaunchAddress.TryApply(settings, Path.Combine(_folder, "s.json"), out string? error), error);
        Assert.Null(RemoteConfig.ReplacementFile);
    }

    [Theory]
    [InlineData("ops/missing.json")]
    [InlineData("ops")] // a folder
    public void A_file_that_cannot_be_read_is_an_error_naming_the_settings_file_and_the_field(string field)
    {
        string settingsFile = Path.Combine(_folder, "settings.json");
        // Parsing succeeds although the file is missing; only TryApply reports it.
        Assert.True(AppSettings.TryParse($$"""{ "remoteConfigFile": "{{field}}" }""", settingsFile, out var settings, out _));

        Assert.False(LaunchAddress.TryApply(settings, settingsFile, out string? error));

        Assert.StartsWith(settingsFile + ": field 'remoteConfigFile': the file '" + Path.Combine(_folder, field) + "' cannot be read", error);
        Assert.Null(RemoteConfig.ReplacementFile);
    }

    [Fact]
    public void A_value_that_is_not_a_text_names_the_field()
    {
        // A value of the wrong type already fails in parsing, and the message quotes its raw JSON.
        Assert.False(AppSettings.TryParse("""{ "remoteConfigFile": ["a"] }""", "s.json", out _, out string? error));
        Assert.Equal("""s.json: field 'remoteConfigFile' must be a text (found ["a"])""", error);
    }
}
