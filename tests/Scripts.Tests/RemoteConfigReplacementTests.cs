/*
 * Checks that RemoteConfig.LoadRemoteConfig reads the file named by the static ReplacementFile
 * instead of the remote_config resource, and how it fails when that file is unusable. The engine
 * field gives each test valid built-in settings, and Replacement writes the other file under the
 * engine's root. ReplacementFile must be set before the load that is meant to use it.
 */
using Engine;

namespace Scripts.Tests;

/// <summary>A launch-settings file that replaces the built-in "remote_config" (the app sets it from its settings).</summary>
[Collection("Engine")]
public sealed class RemoteConfigReplacementTests : IDisposable
{
    /// <summary>
    /// The loopback address serves as a marker: finding it in the log would show that the built-in
    /// settings were read.
    /// </summary>
    private const string Builtin = """{"resource_ip":"https://127.0.0.1:47443/","resource_path":"game","platform":"Android","sdk":""}""";
    private readonly TestEngine _engine = new(writeResources: folder => File.WriteAllText(Path.Combine(folder, "remote_config.json"), Builtin));

    public void Dispose()
    {
        // The property is static and would otherwise send later tests to this test's file.
        RemoteConfig.ReplacementFile = null;
        _engine.Dispose();
    }

    private string Replacement(string json)
    {
        string path = Path.Combine(_engine.Root, "operator", "remote.json");
        // File.WriteAllText does not create folders, so this must come first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_replacement_gives_every_address_and_the_built_in_one_is_not_read()
    {
        const string json = """{"resource_ip":"https://cdn.example.com","resource_path":"/live","platform":"Android","sdk":"wx"}""";
        RemoteConfig.ReplacementFile = Replacement(json);

        RemoteConfig.LoadRemoteConfig();

        Assert.Matches(@"^https://cdn\.example\.com/live/serverstate\.json\?\d+$", RemoteConfig.GetServerStateUrl());
        Assert.Matches(@"^https://cdn\.example\.com/live/Android/updateinfo\.json\?\d+$", RemoteConfig.GetUpdateInfoUrl());
        Assert.Equal("https://cdn.example.com/live/Android", RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("wx", RemoteConfig.GetSdkName());
        Assert.True(_engine.LogSink.Contains(LogLevel.Info, "RemoteConfig加载成功:" + json));
        Assert.False(_engine.LogSink.Contains(LogLevel.Info, "127.0.0.1:47443"));
    }

    [Theory]
    [InlineData("""{"resource_path":"game","platform":"Android"}""", "field 'resource_ip' is missing or empty")]
    [InlineData("""{"resource_ip":"https://h/","platform":"Android"}""", "field 'resource_path' is missing")]
    [InlineData("""{"resource_ip":"https://h/","resource_path":"game","platform":7}""", "field 'platform' must be a text")]
    [InlineData("""{"resource_ip":"https://h/",""", "not valid JSON")]
    public void A_wrong_replacement_names_its_file_and_field_and_keeps_the_previous_settings(string json, string expected)
    {
        // Loads the built-in settings first, so there is an instance that the failed load could
        // wrongly replace.
        RemoteConfig.LoadRemoteConfig();
        var builtin = RemoteConfig.GetInstance();
        string path = Replacement(json);
        RemoteConfig.ReplacementFile = path;

        var error = Assert.Throws<FormatException>(RemoteConfig.LoadRemoteConfig);

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Same(builtin, RemoteConfig.GetInstance());
    }

    [Fact]
    public void A_replacement_that_went_away_is_a_format_error_naming_it()
    {
        string path = Replacement("{}");
        File.Delete(path);
        RemoteConfig.ReplacementFile = path;

        var error = Assert.Throws<FormatException>(RemoteConfig.LoadRemoteConfig);

        Assert.StartsWith(path + ": the launch settings cannot be read", error.Message);
        // The built-in settings are present and valid, so a null instance shows that the load does
        // not fall back to them.
        Assert.Null(RemoteConfig.GetInstance());
    }
}
