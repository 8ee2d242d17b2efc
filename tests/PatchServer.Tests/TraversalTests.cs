using System.Net;

namespace PatchServer.Tests;

public sealed class TraversalTests : IAsyncLifetime
{
    private const string Secret = "outside-secret-7f3a";
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        string folder = TestServer.NewTempFolder();
        // A file beside the root that no request may reach.
        TestServer.WriteFile(folder, "secret.txt", Secret);
        _server = await TestServer.StartAsync(folder: folder, seed: root =>
        {
            TestServer.WriteFile(root, "game/serverstate.json", "1");
            TestServer.WriteFile(root, ".hidden", Secret);
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/game/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/game/..%2f..%2fsecret.txt")] // encoded slashes stay encoded in the path
    [InlineData("/game/..%5c..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/game/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/.hidden")] // dot files inside the root are not served either
    public async Task Never_serves_a_file_outside_the_root(string target)
    {
        var (status, body) = await _server.RawGetAsync(target);

        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body);
    }

    [Theory]
    [InlineData("/game/..%2f..%2fsecret.txt")]
    [InlineData("/..\\secret.txt")]
    public async Task Refuses_escaping_paths_with_400(string target)
    {
        var (status, _) = await _server.RawGetAsync(target);
        Assert.Equal(400, status);
    }

    [Theory]
    [InlineData("/game/serverstate.json", true)]
    [InlineData("/game/a..b.json", true)] // dots inside a name are fine
    [InlineData("/game/../x", false)]
    [InlineData("/game/./x", false)]
    [InlineData("/game\\x", false)]
    [InlineData("/c:/x", false)]
    [InlineData("/game/%2Fx", false)]
    [InlineData("/game/\0x", false)]
    [InlineData("game/x", false)]
    public void Checks_paths_before_they_touch_the_disk(string path, bool safe)
    {
        Assert.Equal(safe, _server.Server.IsSafePath(path));
    }

    [Fact]
    public async Task Still_serves_ordinary_files()
    {
        var (status, body) = await _server.RawGetAsync("/game/serverstate.json?1");
        Assert.Equal(200, status);
        Assert.Equal("1", body);
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.GetAsync("/game/serverstate.json")).StatusCode);
    }
}
