/*
 * Checks how RemoteConfig loads the remote_config resource, builds its download addresses from it
 * and rejects unusable settings. Most tests write the JSON through WithConfig, call
 * LoadRemoteConfig and then read the static getters. The server state, announcement and update
 * info addresses end in a time stamp taken from the static StampClock, which the constructor sets
 * to a fixed clock and Dispose sets back to the system one. The loaded settings are held as one
 * static instance, so several tests check when it is replaced and when it must stay.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Scripts.Tests;

[Collection("Engine")]
public sealed class RemoteConfigTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2024, 5, 1, 8, 30, 0, TimeSpan.Zero);
    private readonly FixedTimeProvider _clock = new(T0);

    /// <summary>
    /// xUnit creates a new object of this class for each test case, so each case starts with the
    /// clock at T0.
    /// </summary>
    public RemoteConfigTests() => RemoteConfig.StampClock = _clock;

    public void Dispose() => RemoteConfig.StampClock = TimeProvider.System;

    /// <summary>
    /// Builds the expected suffix independently of RemoteConfig: a Windows file time, counted in
    /// 100-nanosecond units from the start of 1601 in UTC, written as plain decimal digits.
    /// </summary>
    private static string Stamp(DateTimeOffset t) => "?" + t.UtcDateTime.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static TestEngine WithConfig(string json) => new(writeResources: folder => File.WriteAllText(Path.Combine(folder, "remote_config.json"), json));

    [Theory]
    // root without trailing slash gains one; "/game" loses its slash
    [InlineData("https://h:1", "/game", "https://h:1/game/serverstate.json", "https://h:1/game/Android/updateinfo.json", "https://h:1/game/Android")]
    // root with trailing slash is left alone
    [InlineData("https://h:1/", "game", "https://h:1/game/serverstate.json", "https://h:1/game/Android/updateinfo.json", "https://h:1/game/Android")]
    // only one leading character is removed
    [InlineData("https://h:1/", "//game", "https://h:1//game/serverstate.json", "https://h:1/game/Android/updateinfo.json", "https://h:1/game/Android")]
    // an empty path doubles the slash in both joins
    [InlineData("https://h:1/", "", "https://h:1//serverstate.json", "https://h:1//Android/updateinfo.json", "https://h:1//Android")]
    public void Builds_the_addresses_from_root_and_path(string ip, string path, string serverState, string updateInfo, string versionBase)
    {
        using var engine = WithConfig($"{{\"resource_ip\":\"{ip}\",\"resource_path\":\"{path}\",\"platform\":\"Android\",\"sdk\":\"\"}}");

        RemoteConfig.LoadRemoteConfig();

        Assert.Equal(serverState + Stamp(T0), RemoteConfig.GetServerStateUrl());
        // The announcement differs from the server state address in its file name alone, so the
        // same slash rules are expected for it.
        Assert.Equal(serverState.Replace("serverstate", "announcement") + Stamp(T0), RemoteConfig.GetAnnouncementUrl());
        Assert.Equal(updateInfo + Stamp(T0), RemoteConfig.GetUpdateInfoUrl());
        Assert.Equal(versionBase, RemoteConfig.GetVersionBaseUrl());
        // The settings carry an empty sdk, for which "debug" is reported, the same name as when no
        // settings are loaded at all.
        Assert.Equal("debug", RemoteConfig.GetSdkName());
        Assert.True(engine.LogSink.Contains(LogLevel.Info, "开始加RemoteConfig"));
        Assert.True(engine.LogSink.Contains(LogLevel.Info, "RemoteConfig加载成功:{\"resource_ip\""));
    }

    [Fact]
    public void A_version_base_replaces_root_and_path()
    {
        using var engine = WithConfig("{\"resource_ip\":\"https://h:1/\",\"resource_path\":\"game\",\"platform\":\"Android\",\"version_base\":\"https://cdn/v/\",\"sdk\":\"wx\"}");

        RemoteConfig.LoadRemoteConfig();

        Assert.Equal("https://cdn/v/serverstate.json" + Stamp(T0), RemoteConfig.GetServerStateUrl());
        Assert.Equal("https://cdn/v/announcement.json" + Stamp(T0), RemoteConfig.GetAnnouncementUrl());
        Assert.Equal("https://cdn/v/Android/updateinfo.json" + Stamp(T0), RemoteConfig.GetUpdateInfoUrl());
        Assert.Equal("https://cdn/v/Android", RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("https://h:1/", RemoteConfig.GetWebUrl());
        Assert.Equal("wx", RemoteConfig.GetSdkName());
    }

    [Fact]
    public void Two_calls_differ_only_in_the_stamp_which_is_a_decimal_file_time()
    {
        using var engine = WithConfig("{\"resource_ip\":\"https://h:1/\",\"resource_path\":\"game\",\"platform\":\"Android\"}");
        RemoteConfig.LoadRemoteConfig();

        string first = RemoteConfig.GetServerStateUrl()!;
        // Moving the clock between two calls on the same loaded settings shows that the stamp is
        // taken at each call and not once at load time.
        _clock.Now = T0.AddSeconds(2.5);
        string second = RemoteConfig.GetServerStateUrl()!;

        var pattern = new Regex(@"^https://h:1/game/serverstate\.json\?(\d+)$");
        var a = pattern.Match(first);
        var b = pattern.Match(second);
        Assert.True(a.Success, first);
        Assert.True(b.Success, second);
        long ticksA = long.Parse(a.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        long ticksB = long.Parse(b.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(T0.UtcDateTime, DateTime.FromFileTimeUtc(ticksA));
        // 2.5 seconds times 10,000,000 units per second gives 25,000,000.
        Assert.Equal(25_000_000L, ticksB - ticksA);   // 100-nanosecond units
    }

    [Fact]
    public void The_real_clock_gives_a_current_file_time()
    {
        // Undoes the fixed clock set by the constructor, since this test needs real time.
        RemoteConfig.StampClock = TimeProvider.System;
        using var engine = WithConfig("{\"resource_ip\":\"https://h:1/\",\"resource_path\":\"game\",\"platform\":\"Android\"}");
        RemoteConfig.LoadRemoteConfig();
        long before = DateTime.UtcNow.ToFileTimeUtc();

        string url = RemoteConfig.GetUpdateInfoUrl()!;

        // Takes all the text after the question mark; the parse throws if anything but the number
        // follows it.
        long stamp = long.Parse(url[(url.IndexOf('?') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound is read after the address was built and both bounds are inclusive, so
        // equal readings still pass.
        Assert.InRange(stamp, before, DateTime.UtcNow.ToFileTimeUtc());
    }

    [Fact]
    public void Missing_settings_leave_no_instance_and_no_addresses()
    {
        // No resource is written here. Unlike broken settings, absent ones do not throw: the load
        // logs a warning and the address getters return null.
        using var engine = new TestEngine();

        RemoteConfig.LoadRemoteConfig();

        Assert.Null(RemoteConfig.GetInstance());
        Assert.Null(RemoteConfig.GetWebUrl());
        Assert.Null(RemoteConfig.GetServerStateUrl());
        Assert.Null(RemoteConfig.GetAnnouncementUrl());
        Assert.Null(RemoteConfig.GetUpdateInfoUrl());
        Assert.Null(RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("debug", RemoteConfig.GetSdkName());
        Assert.True(engine.LogSink.Contains(LogLevel.Warning, "加载不到RemoteConfig"));
    }

    /// <summary>
    /// An empty resource_ip is refused, while the address test above accepts an empty
    /// resource_path; that field fails when it is missing or null. In the last row the text ends
    /// where the value of resource_path should begin, so that field is the one named.
    /// </summary>
    [Theory]
    [InlineData("{\"resource_path\":\"game\",\"platform\":\"Android\"}", "resource_ip")]
    [InlineData("{\"resource_ip\":\"\",\"resource_path\":\"game\"}", "resource_ip")]
    [InlineData("{\"resource_ip\":\"https://h/\",\"platform\":\"Android\"}", "resource_path")]
    [InlineData("{\"resource_ip\":\"https://h/\",\"resource_path\":null}", "resource_path")]
    [InlineData("{\"resource_ip\":{\"a\":1},\"resource_path\":\"game\"}", "resource_ip")]   // wrong JSON type
    [InlineData("{\"resource_ip\":\"https://h/\",\"resource_path\":\"game\",\"platform\":[1]}", "platform")]
    [InlineData("{\"resource_ip\":\"https://h/\",\"resource_path\":", "resource_path")]     // cut short inside a member
    public void Unusable_settings_throw_a_format_error_naming_file_and_field(string json, string field)
    {
        using var engine = WithConfig(json);

        var error = Assert.Throws<FormatException>(RemoteConfig.LoadRemoteConfig);

        Assert.Contains("remote_config", error.Message);
        Assert.Contains("'" + field + "'", error.Message);
        Assert.Null(RemoteConfig.GetInstance());
    }

    /// <summary>
    /// These texts fail as a whole, so the message has to start with the resource name and no field
    /// is expected. The last row holds a complete, valid object, so it fails only if the text after
    /// the closing brace is checked too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("{\"resource_ip\":\"https://h/\",\"resource_path\":\"game\"} trailing")]
    public void Text_that_is_not_one_json_object_throws_a_format_error_naming_the_file(string json)
    {
        using var engine = WithConfig(json);

        var error = Assert.Throws<FormatException>(RemoteConfig.LoadRemoteConfig);

        Assert.StartsWith("remote_config:", error.Message);
        Assert.Null(RemoteConfig.GetInstance());
    }

    [Fact]
    public void A_failed_load_keeps_the_previous_instance()
    {
        using var engine = WithConfig("{\"resource_ip\":\"https://h/\",\"resource_path\":\"game\",\"platform\":\"Android\"}");
        RemoteConfig.LoadRemoteConfig();
        var good = RemoteConfig.GetInstance();
        Assert.NotNull(good);

        // Drop the cached asset so the next load reads the broken file.
        EngineObject.DestroyImmediate(Resources.LoadText("remote_config"));
        // The new text has a different root but no resource_path. If fields were copied into the
        // live settings one by one, the new root would show up in the version base address checked
        // at the end.
        File.WriteAllText(Path.Combine(engine.ResourcesFolder, "remote_config.json"), "{\"resource_ip\":\"https://other/\"}");

        Assert.Throws<FormatException>(RemoteConfig.LoadRemoteConfig);
        Assert.Same(good, RemoteConfig.GetInstance());
        Assert.Equal("https://h/game/Android", RemoteConfig.GetVersionBaseUrl());
    }

    [Fact]
    public void Constructing_a_settings_object_makes_it_the_instance()
    {
        using var engine = new TestEngine();
        // The constructor itself publishes the object as the instance, so creating a second one,
        // even for a passing use, replaces the settings that the getters read.
        var first = new RemoteConfig();
        var second = new RemoteConfig();
        Assert.Same(second, RemoteConfig.GetInstance());
        Assert.NotSame(first, RemoteConfig.GetInstance());
    }

    /// <summary>
    /// Json.NET by default turns ISO date strings into dates, which would change the text when it
    /// is written back. The value is used both as sdk and as platform, and the last row also shows
    /// that slashes and spaces go into the address unescaped.
    /// </summary>
    [Theory]
    [InlineData("2024-01-02T03:04:05Z")]
    [InlineData("2024-01-02T03:04:05.1234567+08:00")]
    [InlineData("01/02/2024 03:04:05")]
    public void Date_like_texts_in_the_launch_settings_are_kept_exactly(string text)
    {
        using var engine = WithConfig($"{{\"resource_ip\":\"https://h/\",\"resource_path\":\"game\",\"platform\":\"{text}\",\"sdk\":\"{text}\"}}");

        RemoteConfig.LoadRemoteConfig();

        Assert.Equal(text, RemoteConfig.GetSdkName());
        Assert.Equal("https://h/game/" + text, RemoteConfig.GetVersionBaseUrl());
    }
}
