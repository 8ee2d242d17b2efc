/*
 * Checks how AppSettings.TryParse turns JSON text into game server addresses, a network log level
 * and a crash collector address. One test reads a full text and lays a second one over the result,
 * one reads an empty object for the defaults, and a theory feeds in bad values. The JSON is passed
 * in directly as text, together with a file name that the error messages must start with.
 */
using App;
using Tavrel.Network;

namespace Launch.Tests;

/// <summary>The app's settings for the game servers, the network log level and the crash collector.</summary>
public sealed class AppNetworkSettingsTests
{
    [Fact]
    public void The_game_servers_log_level_and_crash_collector_are_read_and_a_later_file_changes_only_what_it_names()
    {
        // The spaces around the tcp address are there on purpose: the parser has to trim them.
        const string first = """
            { "gameServers": { "tcp": " 127.0.0.1:47600 ", "tcpStable": "tls://127.0.0.1:47601" },
              "networkLogLevel": "warning", "crashServerUrl": "https://127.0.0.1:47443/crash/game" }
            """;
        // The parser's own error is handed to the assertion, so a failed parse shows its reason.
        Assert.True(AppSettings.TryParse(first, "a.json", out var s, out string? error), error);
        // Spaces at the ends are gone here, while a space inside an address is refused in the
        // theory below.
        Assert.Equal(new Dictionary<string, string> { ["tcp"] = "127.0.0.1:47600", ["tcpStable"] = "tls://127.0.0.1:47601" }, s.GameServers);
        Assert.Equal(NetworkLogLevel.Warning, s.NetworkLogLevel);
        Assert.Equal("https://127.0.0.1:47443/crash/game", s.CrashServerUrl);
        // Empty only if each name in the text was recognised, so a renamed field would show up
        // here.
        Assert.Empty(s.UnknownFields);

        // An override adds a kind and drops one; the fields it leaves out keep their values.
        Assert.True(AppSettings.TryParse("""{ "gameServers": { "web": "ws://127.0.0.1:47602/", "tcpStable": null } }""", "b.json", s, out var merged, out error), error);
        // A null value removes its key: tcp and tcpStable, plus web, less tcpStable, leaves tcp
        // and web.
        Assert.Equal(new Dictionary<string, string> { ["tcp"] = "127.0.0.1:47600", ["web"] = "ws://127.0.0.1:47602/" }, merged.GameServers);
        Assert.Equal((NetworkLogLevel.Warning, "https://127.0.0.1:47443/crash/game"), (merged.NetworkLogLevel, merged.CrashServerUrl));
    }

    [Fact]
    public void Without_the_fields_there_are_no_game_servers_and_the_library_s_own_log_level()
    {
        Assert.True(AppSettings.TryParse("{}", "s.json", out var s, out _));
        Assert.Empty(s.GameServers);
        // Compared with the library's constant, not a literal, so the test follows a change of
        // that default.
        Assert.Equal(NetworkRuntime.DefaultMinimumLevel, s.NetworkLogLevel);
        Assert.Null(s.CrashServerUrl);
    }

    /// <summary>
    /// The second value is only a part of the message. Rows that give just the field's name leave
    /// the rest of the wording free.
    /// </summary>
    [Theory]
    [InlineData("""{ "gameServers": "127.0.0.1:47600" }""", "field 'gameServers' must be an object of addresses")]
    [InlineData("""{ "gameServers": { "tpc": "127.0.0.1:47600" } }""", "field 'gameServers' has the unknown member 'tpc'")] // a typo
    [InlineData("""{ "gameServers": { "tcp": "" } }""", "field 'gameServers.tcp' must be an address without spaces")]
    [InlineData("""{ "gameServers": { "tcp": "127.0.0.1: 47600" } }""", "field 'gameServers.tcp'")]
    [InlineData("""{ "gameServers": { "udp": 47600 } }""", "field 'gameServers.udp'")]
    [InlineData("""{ "networkLogLevel": "debug" }""", "field 'networkLogLevel' must be one of \"dump\", \"info\", \"warning\", \"error\" (found \"debug\")")]
    [InlineData("""{ "networkLogLevel": 1 }""", "field 'networkLogLevel'")]
    [InlineData("""{ "crashServerUrl": "http://collector.example/crash/game" }""", "field 'crashServerUrl' must be an https address")]
    [InlineData("""{ "crashServerUrl": 3 }""", "field 'crashServerUrl' must be a text")]
    public void Bad_values_name_the_file_and_the_field(string json, string expected)
    {
        Assert.False(AppSettings.TryParse(json, "bad.json", out var settings, out string? error));
        Assert.StartsWith("bad.json: ", error);
        Assert.Contains(expected, error);
        // Nothing of the bad file is taken.
        Assert.Empty(settings.GameServers);
    }
}
