using System.Net;
using System.Text;

namespace PatchServer.Tests;

public sealed class InboxTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(o => o with { MaxAnalyticsBytes = 100, MaxCrashReportBytes = 1000 });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private PostInbox Inbox => _server.Server.Inbox;

    [Fact]
    public async Task Appends_each_analytics_post_as_one_line()
    {
        Assert.Equal(HttpStatusCode.NoContent, (await Post("/analytics/funnel", "{\"step\":\"1_初始化游戏\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Post("/analytics/funnel", "line one\nline two\r\nC:\\path")).StatusCode);

        Assert.Equal(2, File.ReadAllLines(Inbox.AnalyticsLogPath("funnel")).Length);
        Assert.Equal(["{\"step\":\"1_初始化游戏\"}", "line one\nline two\r\nC:\\path"], Inbox.ReadAnalytics("funnel"));
    }

    [Theory]
    [InlineData("/analytics/", "default")]
    [InlineData("/analytics/events/track", "events_track")]
    [InlineData("/analytics/v1.log-2", "v1.log-2")]
    public async Task Names_the_log_after_the_path(string path, string name)
    {
        await Post(path, "x");
        Assert.Equal(["x"], Inbox.ReadAnalytics(name));
    }

    [Fact]
    public async Task Writes_each_crash_report_to_its_own_file()
    {
        string first = "Exception: boom\n  at Game.Run()\n";
        await Post("/crash/report", first);
        await Post("/crash/report", "second");

        var files = Directory.GetFiles(Inbox.CrashFolder).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.StartsWith("report-", Path.GetFileName(f)));
        Assert.Equal(first, File.ReadAllText(files[0]));
        Assert.Equal("second", File.ReadAllText(files[1]));
    }

    [Theory]
    [InlineData("/analytics/big", 101)]
    [InlineData("/crash/big", 1001)]
    public async Task Refuses_bodies_over_the_limit_and_writes_nothing(string path, int size)
    {
        using var response = await Post(path, new string('x', size));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.False(Directory.Exists(Inbox.CrashFolder) && Directory.EnumerateFiles(Inbox.CrashFolder).Any());
        Assert.Empty(Inbox.ReadAnalytics("big"));
    }

    [Fact]
    public async Task Accepts_a_body_of_exactly_the_limit()
    {
        using var response = await Post("/analytics/edge", new string('x', 100));
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    [Theory]
    [InlineData("/analytics/a%20b")] // a space
    [InlineData("/analytics/.hidden")]
    [InlineData("/crash/%C3%A9")] // not ASCII
    public async Task Refuses_names_it_would_not_write(string path)
    {
        using var response = await Post(path, "x");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(Directory.Exists(Inbox.Folder) && Directory.EnumerateFiles(Inbox.Folder, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public async Task Refuses_posts_elsewhere()
    {
        using var response = await Post("/game/serverstate.json", "0");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.False(File.Exists(Path.Combine(_server.Root, "game", "serverstate.json")));
    }

    private Task<HttpResponseMessage> Post(string path, string body)
        => _server.Client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
}
