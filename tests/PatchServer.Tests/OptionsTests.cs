namespace PatchServer.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Reads_a_full_command_line()
    {
        Assert.True(PatchServerOptions.TryParse(["--root", "r", "--port", "0", "--inbox", "i", "--cert-dir", "c", "--control-port", "9000", "--quiet"], out var options, out _));
        Assert.Equal("r", options!.RootFolder);
        Assert.Equal(0, options.Port);
        Assert.Equal("i", options.InboxFolder);
        Assert.Equal("c", options.CertificateFolder);
        Assert.Equal(9000, options.ControlPort);
        Assert.Null(options.Log);
    }

    [Fact]
    public void Defaults_to_the_fixed_port_with_control_off()
    {
        Assert.True(PatchServerOptions.TryParse(["--root", "r"], out var options, out _));
        Assert.Equal(47443, options!.Port);
        Assert.Null(options.ControlPort);
        Assert.Null(options.InboxFolder);
        Assert.NotNull(options.Log);
    }

    [Theory]
    [InlineData(new[] { "--port", "1" }, "--root")] // root missing
    [InlineData(new[] { "--root" }, "--root needs a value")]
    [InlineData(new[] { "--root", "--port", "1" }, "--root needs a value")]
    [InlineData(new[] { "--root", "r", "--port", "70000" }, "--port '70000'")]
    [InlineData(new[] { "--root", "r", "--port", "-1" }, "--port '-1'")]
    [InlineData(new[] { "--root", "r", "--port", "abc" }, "--port 'abc'")]
    [InlineData(new[] { "--root", "r", "--bogus" }, "unknown argument '--bogus'")]
    [InlineData(new[] { "--help" }, "help")]
    public void Names_the_argument_that_is_wrong(string[] args, string fragment)
    {
        Assert.False(PatchServerOptions.TryParse(args, out var options, out string error));
        Assert.Null(options);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void A_missing_root_folder_is_named()
    {
        string missing = Path.Combine(Path.GetTempPath(), "no-such-patch-folder-" + Guid.NewGuid().ToString("N"));
        var error = Assert.Throws<DirectoryNotFoundException>(() => new PatchFileServer(new PatchServerOptions { RootFolder = missing }));
        Assert.Contains(missing, error.Message);
    }

    [Fact]
    public async Task A_taken_port_is_reported_clearly()
    {
        string folder = TestServer.NewTempFolder();
        try
        {
            await using var first = await TestServer.StartAsync(folder: Path.Combine(folder, "a"));
            var options = new PatchServerOptions { RootFolder = first.Root, Port = first.Server.Port, CertificateFolder = Path.Combine(folder, "certs") };
            await using var second = new PatchFileServer(options);

            var error = await Assert.ThrowsAsync<IOException>(() => second.StartAsync());
            Assert.Contains(first.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
