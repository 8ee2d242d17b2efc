using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace PatchServer.Tests;

public sealed class StaticFileTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(seed: root =>
        {
            TestServer.WriteFile(root, "game/serverstate.json", "0\n");
            TestServer.WriteFile(root, "game/Android/updateinfo.json", "{\"patch_version\":\"1.0.1\"}");
            TestServer.WriteFile(root, "game/Android/packages/DefaultPackage.version", "1.0.1");
            TestServer.WriteFile(root, "game/Android/packages/a1b2c3.bundle", "bundle bytes");
            TestServer.WriteFile(root, "game/Android/packages/NOEXT", "no extension");
            TestServer.WriteFile(root, "game/readme.txt", "hello");
            TestServer.WriteFile(root, "game/announcement.json", "{\"title\":\"t\"}");
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/game/serverstate.json", "application/json", "0\n")]
    [InlineData("/game/Android/updateinfo.json", "application/json", "{\"patch_version\":\"1.0.1\"}")]
    [InlineData("/game/readme.txt", "text/plain", "hello")]
    // Package files have extensions no mapping knows: served as bytes, not refused.
    [InlineData("/game/Android/packages/DefaultPackage.version", "application/octet-stream", "1.0.1")]
    [InlineData("/game/Android/packages/a1b2c3.bundle", "application/octet-stream", "bundle bytes")]
    [InlineData("/game/Android/packages/NOEXT", "application/octet-stream", "no extension")]
    public async Task Serves_files_with_their_content_type(string path, string contentType, string body)
    {
        using var response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("?133500000000000000")] // the client's file-time stamp
    [InlineData("?a=1&b=2")]
    [InlineData("?")]
    public async Task Ignores_the_query_string(string query)
    {
        Assert.Equal("0\n", await _server.Client.GetStringAsync("/game/serverstate.json" + query));
    }

    [Theory]
    [InlineData("/game/missing.json")]
    [InlineData("/game/")] // folders are not listed
    [InlineData("/game")]
    [InlineData("/")]
    public async Task Answers_404_for_what_is_not_a_file(string path)
    {
        using var response = await _server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "/game/Android/packages/a1b2c3.bundle");
        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(12, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_requests_get_the_part_asked_for()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/game/Android/packages/a1b2c3.bundle");
        request.Headers.Range = new RangeHeaderValue(7, 11);
        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("DELETE")]
    [InlineData("PUT")]
    public async Task Refuses_other_methods(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "/game/serverstate.json");
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.True(File.Exists(Path.Combine(_server.Root, "game", "serverstate.json")));
    }

    [Fact]
    public async Task Answers_over_localhost_too()
    {
        using var client = TestServer.TrustingClient(_server.Server.Authority!);
        string body = await client.GetStringAsync($"https://localhost:{_server.Server.Port}/game/serverstate.json?1");
        Assert.Equal("0\n", body);
    }
}

public sealed class SampleFolderTests
{
    [Fact]
    public async Task Serves_the_sample_patch_folder()
    {
        string folder = TestServer.NewTempFolder();
        var options = new PatchServerOptions
        {
            RootFolder = TestServer.SampleFolder(),
            Port = 0,
            CertificateFolder = Path.Combine(folder, "certs"),
            InboxFolder = Path.Combine(folder, "inbox"),
        };
        try
        {
            await using var server = new PatchFileServer(options);
            await server.StartAsync();
            using var client = TestServer.TrustingClient(server.Authority!);
            client.BaseAddress = server.BaseAddress;

            Assert.Equal("1", await client.GetStringAsync("/game/serverstate.json?123"));
            using var announcement = JsonDocument.Parse(await client.GetStringAsync("/game/announcement.json?123"));
            Assert.Equal(JsonValueKind.Object, announcement.RootElement.ValueKind);

            using var info = JsonDocument.Parse(await client.GetStringAsync("/game/Android/updateinfo.json?123"));
            string[] keys = info.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(
                ["app_url", "app_version", "eletronic_tag_url", "white_list", "game_server", "min_app_version", "patch_version",
                 "pay_server", "resource_url", "sdk", "verify_app_version", "verify_patch_version", "verify_game_server",
                 "verify_pay_server", "verify_resource_url", "verify_sdk"],
                keys);
            Assert.Equal("1.0.1", info.RootElement.GetProperty("patch_version").GetString());
            Assert.Equal("1.0.0", info.RootElement.GetProperty("min_app_version").GetString());
            var sdk = info.RootElement.GetProperty("sdk");
            Assert.True(sdk.GetProperty("ftueEvent").GetBoolean());
            Assert.False(sdk.GetProperty("btnCustomServer").GetBoolean());
            Assert.StartsWith("https://127.0.0.1:47443/", info.RootElement.GetProperty("resource_url").GetString());
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
