namespace PatchServer.Tests;

/// <summary>Symbolic links in the patch folder: those that stay inside it are followed, those that lead out are not
/// served, whether the link is the file itself, a folder on the way or the last of a chain.</summary>
public sealed class SymlinkTests : IAsyncLifetime
{
    private const string Secret = "outside-secret-5c21";
    private const string Inside = "inside-content";
    private TestServer _server = null!;
    private string _outside = null!;

    public async Task InitializeAsync()
    {
        string folder = TestServer.NewTempFolder();
        _outside = Path.Combine(folder, "outside");
        TestServer.WriteFile(_outside, "secret.txt", Secret);
        TestServer.WriteFile(folder, "beside.txt", Secret);
        _server = await TestServer.StartAsync(folder: folder, seed: root =>
        {
            TestServer.WriteFile(root, "game/inside.txt", Inside);
            string game = Path.Combine(root, "game");
            Link(game, "relative-inside.txt", "inside.txt");
            Link(game, "absolute-inside.txt", Path.Combine(game, "inside.txt"));
            Link(game, "relative-out.txt", Path.Combine("..", "..", "beside.txt"));
            Link(game, "absolute-out.txt", Path.Combine(_outside, "secret.txt"));
            Link(game, "chain-out.txt", "relative-out.txt"); // an inside link to a link that leaves
            Link(game, "loop.txt", "loop.txt");
            Link(root, "linked-out", _outside, folder: true);
            Link(root, "linked-game", "game", folder: true);
            Link(game, "up-and-out", Path.Combine("..", "linked-out"), folder: true);
            TestServer.WriteFile(root, ".hidden", Secret);
            Link(game, "shown.txt", Path.Combine("..", ".hidden")); // a visible name for a hidden file
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/game/relative-out.txt")]
    [InlineData("/game/absolute-out.txt")]
    [InlineData("/game/chain-out.txt")]
    [InlineData("/linked-out/secret.txt")]          // a linked folder on the way
    [InlineData("/linked-game/up-and-out/secret.txt")] // inside through one link, out through the next
    [InlineData("/game/loop.txt")]
    public async Task A_link_that_leads_out_of_the_root_answers_404(string target)
    {
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var response = await _server.Client.SendAsync(new HttpRequestMessage(method, target + "?1"));
            string body = await response.Content.ReadAsStringAsync();

            Assert.Equal(404, (int)response.StatusCode);
            Assert.DoesNotContain(Secret, body);
        }
        Assert.Null(_server.Server.ResolveInsideRoot(target));
    }

    [Theory]
    [InlineData("/game/inside.txt")]
    [InlineData("/game/relative-inside.txt")]
    [InlineData("/game/absolute-inside.txt")]
    [InlineData("/linked-game/inside.txt")]
    [InlineData("/linked-game/relative-inside.txt")]
    public async Task A_link_that_stays_inside_the_root_is_served(string target)
    {
        using var response = await _server.Client.GetAsync(target);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(Inside, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_visible_link_to_a_hidden_file_is_not_served_either()
    {
        var (status, body) = await _server.RawGetAsync("/game/shown.txt");

        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret, body);
    }

    [Fact]
    public async Task No_fault_reads_through_a_link_out_of_the_root()
    {
        _server.Faults.TruncateNext("/game/absolute-out.txt", 5);

        var (status, body) = await _server.RawGetAsync("/game/absolute-out.txt");

        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret[..5], body);
    }

    [Fact]
    public async Task A_root_reached_through_a_link_serves_its_files_and_no_more()
    {
        string folder = TestServer.NewTempFolder();
        try
        {
            string real = Path.Combine(folder, "real-root");
            TestServer.WriteFile(real, "game/inside.txt", Inside);
            TestServer.WriteFile(folder, "beside.txt", Secret);
            Link(real, "out.txt", Path.Combine(folder, "beside.txt"));
            Link(folder, "root", real, folder: true);
            await using var server = await TestServer.StartAsync(o => o with { RootFolder = Path.Combine(folder, "root") }, folder: folder);

            Assert.Equal(Inside, await server.Client.GetStringAsync("/game/inside.txt"));
            Assert.Equal(404, (int)(await server.Client.GetAsync("/out.txt")).StatusCode);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    private static void Link(string parent, string name, string target, bool folder = false)
    {
        string path = Path.Combine(parent, name);
        if (folder) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }
}
