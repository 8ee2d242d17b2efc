/*
 * Checks the command-line parsing of the console game server and the certificate authority it
 * keeps on disk, at three levels. Parsing tests call ConsoleOptions.Parse directly; store tests
 * run AuthorityStore in this process, one of them up to a TLS echo through Loopback; the last
 * tests start the real program through RunConsole. The tests share the temporary root folder,
 * under which Folder is the place the store uses and RunConsole points the child process's data
 * home. Listing takes snapshots of a folder before and after a step, to show that a refused start
 * changed nothing.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The console game server: its command line, and the TLS authority it keeps in the user's data folder.</summary>
[UnsupportedOSPlatform("windows")] // file modes and symbolic links
public sealed class GameServerConsoleTests : IDisposable
{
    /// <summary>
    /// Mode 0644, expected on the PEM file, which holds only the certificate and which clients must
    /// be able to read.
    /// </summary>
    private const UnixFileMode Public = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Mode 0600, expected on the PFX file, because it carries the authority's private key.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, and each row of a theory,
    /// starts with an empty root of its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("gameserver-console-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed, for example because something in it is still in use,
        // must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Must agree with RunConsole: the child gets "data" under the root as XDG_DATA_HOME and adds
    /// GameClient/gameserver itself. If the two drift apart, the console tests look in the wrong
    /// place.
    /// </summary>
    private string Folder => Path.Combine(_root, "data", "GameClient", "gameserver");

    /// <summary>
    /// Maps each entry's name to its bytes in hex, so two snapshots are equal only if names and
    /// contents are. It does not go into subfolders, which show as "&lt;dir&gt;", and it does not
    /// record file modes; tests that care about either check them separately.
    /// </summary>
    private static Dictionary<string, string> Listing(string folder)
        => Directory.EnumerateFileSystemEntries(folder).ToDictionary(p => Path.GetFileName(p), p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "<dir>");

    // ---- command line -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("", false)]
    [InlineData("--stable --tls --ws 47602", false)]
    [InlineData("--record", true)]
    [InlineData("--port 0 --udp --record", true)]
    public void Recording_is_off_unless_asked_for(string line, bool recorded)
    {
        // RemoveEmptyEntries turns the empty line into no arguments at all; a plain Split would
        // pass one empty argument.
        var options = ConsoleOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(recorded, options.Record);
        var server = options.ServerOptions();
        Assert.Equal(recorded, server.RecordMessages);
        Assert.False(new GameServerOptions().RecordMessages);
    }

    [Fact]
    public void The_command_line_reaches_the_servers_options()
    {
        // Port 0 asks the system for a free port, so it has to pass as a valid value and not be
        // taken for a missing one.
        var options = ConsoleOptions.Parse(["--port", "0", "--tls", "--cert-dir", "/x/y", "--stable", "--compress", "--ws", "5000", "--schema", "s.txt"]);
        Assert.Equal((0, true, "/x/y", 5000, "s.txt"), (options.Port, options.Tls, options.CertificateFolder, options.WebSocketPort, options.SchemaPath));
        var server = options.ServerOptions();
        Assert.True(server.StableConnection);
        Assert.True(server.Compress);
        Assert.Equal(0, server.Port);
        // Parsed on its own because --udp is refused together with --stable. The seed -3 also
        // shows that a value may begin with a dash without being read as an option.
        var udp = ConsoleOptions.Parse(["--udp", "--udp-loss", "0.25", "--udp-seed", "-3"]);
        Assert.Equal((true, 0.25, -3), (udp.Udp, udp.UdpLoss, udp.UdpSeed));
    }

    /// <summary>
    /// The rows sit on the edges: 65536 is one above the highest port, a loss of 1 is just outside
    /// the accepted range, and an option at the end of the line lacks its value. The last two rows
    /// have options that are valid alone but not in that combination.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown or incomplete option '--bogus'")]
    [InlineData("--port", "unknown or incomplete option '--port'")]
    [InlineData("--port 65536", "unknown or incomplete option '--port'")]
    [InlineData("--port -1", "unknown or incomplete option '--port'")]
    [InlineData("--udp-loss 1", "unknown or incomplete option '--udp-loss'")]
    [InlineData("--tls --cert-dir", "unknown or incomplete option '--cert-dir'")]
    [InlineData("--udp --stable", "--udp cannot be combined with --stable")]
    [InlineData("--cert-dir /tmp/x", "--cert-dir needs --tls")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ConsoleOptions.Parse(line.Split(' ')));
        // Only the start is compared, so the message may go on, for instance with a usage text.
        Assert.StartsWith(message, e.Message);
    }

    // ---- the authority in the data folder ------------------------------------------------------------------

    [Fact]
    public void The_authority_is_made_in_the_data_folder_with_its_modes_reused_and_trusted_by_a_client()
    {
        var store = new AuthorityStore(Folder);
        string thumbprint;
        // The first authority is disposed before the second start, so only the thumbprint is
        // carried over and the later load has to come from the files.
        using (var made = store.LoadOrCreate())
        {
            thumbprint = made.Certificate.Thumbprint;
            Assert.True(made.Certificate.HasPrivateKey);
        }
        // The exact list also proves that no temporary file is left behind; sorting removes the
        // dependence on the file system's order.
        Assert.Equal(["ca.pem", "ca.pfx"], Directory.EnumerateFileSystemEntries(Folder).Select(Path.GetFileName).Order());
        Assert.Equal(Public, File.GetUnixFileMode(store.AuthorityPemPath));
        Assert.Equal(Private, File.GetUnixFileMode(store.AuthorityPfxPath));
        // Mode 0700: only the owner may enter the folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        using var trusted = X509CertificateLoader.LoadCertificateFromFile(store.AuthorityPemPath);
        Assert.Equal(thumbprint, trusted.Thumbprint);
        // The file handed to clients must not give away the key.
        Assert.False(trusted.HasPrivateKey);

        // A later start takes the same authority, and puts the files' modes back.
        File.SetUnixFileMode(store.AuthorityPfxPath, Public);
        // Taken after the mode was loosened, which a snapshot does not show. Equal listings
        // therefore mean unchanged contents, and the restored mode needs its own assertion below.
        var before = Listing(Folder);
        using var again = new AuthorityStore(Folder).LoadOrCreate();
        Assert.Equal(thumbprint, again.Certificate.Thumbprint);
        Assert.Equal(before, Listing(Folder));
        Assert.Equal(Private, File.GetUnixFileMode(store.AuthorityPfxPath));

        // A client that trusts exactly the file's authority talks to a server under it.
        using var serverCertificate = again.IssueLoopbackServerCertificate();
        using var lo = new Loopback(new GameServerOptions { Certificate = serverCertificate });
        // The trust comes from the PEM read after the first start, while the server's certificate
        // is issued by the reloaded authority. The handshake succeeds only if both are the same
        // authority.
        var session = lo.NewSession(tlsHost: "localhost", validation: CustomRootTrust.CreateCallback([trusted]));
        int replies = 0;
        session.Listen<echo_result>(2, _ => replies++);
        lo.Connect(session);
        session.Send(new rpc_server_echo { seq = 1, text = "over TLS" });
        lo.Loop.Expect(() => replies == 1, "an echo inside TLS");
    }

    [Theory]
    [InlineData("gameserver")] // the folder itself
    [InlineData("ca.pem")]
    [InlineData("ca.pfx")]
    public void A_symbolic_link_in_place_is_refused_and_nothing_is_written_through_it(string linked)
    {
        string elsewhere = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "target");
        string link;
        if (linked == "gameserver")
        {
            Directory.CreateDirectory(target);
            // Only the parent is made, since the link itself has to take the place of the last
            // folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Folder)!);
            link = Folder;
            Directory.CreateSymbolicLink(link, target);
        }
        else
        {
            File.WriteAllText(target, "not a certificate");
            Directory.CreateDirectory(Folder);
            link = Path.Combine(Folder, linked);
            File.CreateSymbolicLink(link, target);
        }
        // For the folder case this shows the target only as "<dir>", so a file created inside it
        // would go unnoticed here; the check at the end of the test looks into it.
        var before = Listing(elsewhere);

        var e = Assert.Throws<IOException>(() => new AuthorityStore(Folder).LoadOrCreate());
        // The message has to name the link, the path the user can act on, and not what it points
        // to.
        Assert.Contains($"'{link}'", e.Message);
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal(before, Listing(elsewhere));
        if (linked == "gameserver") Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        else Assert.Equal("not a certificate", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("a server certificate, not an authority")]
    public void A_damaged_authority_file_stops_the_store_with_the_file_to_delete_and_is_kept(string damage)
    {
        var store = new AuthorityStore(Folder);
        store.LoadOrCreate().Dispose();
        // The first two contents are not PKCS#12 at all. The third loads without trouble, with a
        // private key, so the store must also check that the certificate is an authority.
        byte[] content = damage switch
        {
            "garbage" => "\u0000\u0001 not PKCS#12 at all"u8.ToArray(),
            "empty" => [],
            _ => LeafPfx(),
        };
        File.WriteAllBytes(store.AuthorityPfxPath, content);
        // Covers ca.pem as well: neither file may be replaced while the damage stands.
        var before = Listing(Folder);

        var e = Assert.Throws<InvalidDataException>(() => store.LoadOrCreate());
        Assert.Contains($"'{store.AuthorityPfxPath}'", e.Message);
        Assert.Contains("Delete it", e.Message);
        Assert.Equal(before, Listing(Folder));

        // Deleting it, as the message says, is all it takes.
        File.Delete(store.AuthorityPfxPath);
        // Only the PFX was deleted, so the old ca.pem is still there. The store must overwrite it
        // with the new authority, or clients would trust a certificate the server no longer uses.
        using var fresh = store.LoadOrCreate();
        using var trusted = X509CertificateLoader.LoadCertificateFromFile(store.AuthorityPemPath);
        Assert.Equal(fresh.Certificate.Thumbprint, trusted.Thumbprint);
    }

    private static byte[] LeafPfx()
    {
        using var other = LocalCertificateAuthority.Create("Another CA");
        using var leaf = other.IssueLoopbackServerCertificate();
        return leaf.Export(X509ContentType.Pkcs12);
    }

    // ---- the console program -------------------------------------------------------------------------------

    private async Task<(int? exit, List<string> output, string error)> RunConsole(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        using var process = Process.Start(info)!;
        // Started before the output loop so that both pipes are drained together; a child that
        // fills an unread error pipe would block and never finish its output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = new List<string>();
        try
        {
            // The limit applies to each line, not to the whole run. A null line means the child
            // closed its output, which leads on to waiting for its exit.
            while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                output.Add(line);
                if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) return (null, output, "");
            }
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            return (process.ExitCode, output, await errors);
        }
        finally
        {
            // Also reached when a wait times out, so a hanging server does not outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    [Fact]
    public async Task The_console_server_with_tls_names_the_authority_in_the_users_data_folder()
    {
        var (exit, output, _) = await RunConsole("--port", "0", "--tls", "--stable");
        Assert.Null(exit);
        string pem = Path.Combine(Folder, "ca.pem");
        // On a list, Contains looks for an equal element, so the whole line must match, not just a
        // part of it.
        Assert.Contains($"CA certificate (PEM): {pem}", output);
        Assert.Equal(Public, File.GetUnixFileMode(pem));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(Folder, "ca.pfx")));
        // The test's own root is in the temp folder too, but its name starts with "gameserver-co",
        // so the expected PEM path does not trip this check.
        Assert.DoesNotContain(output, l => l.Contains(Path.GetTempPath() + "gameserver-ca", StringComparison.Ordinal));

        // Another start reuses it, so what a client was told to trust stays valid.
        string first = File.ReadAllText(pem);
        var (again, _, _) = await RunConsole("--port", "0", "--tls");
        Assert.Null(again);
        Assert.Equal(first, File.ReadAllText(pem));
    }

    [Fact]
    public async Task The_console_server_refuses_to_start_on_a_damaged_authority_and_names_the_file()
    {
        string folder = Path.Combine(_root, "certs");
        Directory.CreateDirectory(folder);
        string pfx = Path.Combine(folder, "ca.pfx");
        File.WriteAllText(pfx, "damaged");
        // The folder is outside the data home, so the error naming this file also shows that
        // --cert-dir was followed.
        var (exit, _, error) = await RunConsole("--port", "0", "--tls", "--cert-dir", folder);
        Assert.Equal(1, exit);
        Assert.Contains($"'{pfx}'", error);
        Assert.Contains("Delete it", error);
        Assert.Equal("damaged", File.ReadAllText(pfx));
    }
}
