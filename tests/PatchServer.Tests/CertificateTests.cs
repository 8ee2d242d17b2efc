/*
 * Checks how a certificate store makes, reuses, renews and refuses the certificate authority and
 * server certificate it keeps on disk. Most tests call LoadOrCreate, then look at the files or
 * change one and load again, reading the created flags and thumbprints to tell a reused
 * certificate from a new one. The last test does the same through two runs of the whole server. A
 * returned set owns its certificates, so values needed after its using block are copied out first.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace PatchServer.Tests;

public sealed class CertificateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a folder.
    /// </summary>
    private readonly string _folder = TestServer.NewTempFolder();

    public void Dispose() => TestServer.DeleteFolder(_folder);

    private string CertificateFolder => Path.Combine(_folder, "certs");

    [Fact]
    public void Makes_the_certificates_once_and_reuses_them()
    {
        var store = new CertificateStore(CertificateFolder);
        string authority, server;
        using (var first = store.LoadOrCreate())
        {
            Assert.True(first.AuthorityCreated);
            Assert.True(first.ServerCreated);
            authority = first.Authority.Thumbprint;
            server = first.Server.Thumbprint;
        }
        // A new store object has nothing in memory, so matching thumbprints must come from the
        // files.
        using var second = new CertificateStore(CertificateFolder).LoadOrCreate();

        Assert.False(second.AuthorityCreated);
        Assert.False(second.ServerCreated);
        Assert.Equal(authority, second.Authority.Thumbprint);
        Assert.Equal(server, second.Server.Thumbprint);
        // The key has to come back from the file as well, since a server cannot complete a TLS
        // handshake without it.
        Assert.True(second.Server.HasPrivateKey);
    }

    [Fact]
    public void Keeps_private_keys_readable_by_the_owner_only()
    {
        var store = new CertificateStore(CertificateFolder);
        using var set = store.LoadOrCreate();
        // File.GetUnixFileMode throws on Windows, so there the test ends once the certificates are
        // made.
        if (OperatingSystem.IsWindows()) return;

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store.AuthorityPfxPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store.ServerPfxPath));
        // The mask picks out the forbidden bits. Mode 0750 leaves None and passes; 0755 leaves
        // OtherRead and fails. Group read is not checked.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(CertificateFolder) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead));
        // No temporary file may stay behind, as it could hold a copy of a key.
        Assert.Empty(Directory.GetFiles(CertificateFolder, "*.tmp-*"));
    }

    [Fact]
    public void Issues_the_server_certificate_for_the_loopback_names()
    {
        using var set = new CertificateStore(CertificateFolder).LoadOrCreate();
        var server = set.Server;

        Assert.True(server.MatchesHostname("localhost"));
        // An address is matched against the certificate's IP entries, not its DNS names, so both
        // loopback addresses must be listed there.
        Assert.True(server.MatchesHostname("127.0.0.1"));
        Assert.True(server.MatchesHostname("::1"));
        Assert.False(server.MatchesHostname("example.com"));
        // NotAfter is in local time, so it is compared with Now; UtcNow would shift the result by
        // the zone's offset.
        Assert.InRange(server.NotAfter - DateTime.Now, TimeSpan.FromDays(390), TimeSpan.FromDays(398));
        Assert.True(server.NotBefore < DateTime.Now);
        Assert.Contains(set.Authority.Extensions.OfType<X509BasicConstraintsExtension>(), b => b.CertificateAuthority);
        // Passes both when the extension is absent and when it is present but says the certificate
        // is no authority.
        Assert.DoesNotContain(server.Extensions.OfType<X509BasicConstraintsExtension>(), b => b.CertificateAuthority);
    }

    [Fact]
    public void Writes_the_authority_as_pem_without_its_key()
    {
        var store = new CertificateStore(CertificateFolder);
        using var set = store.LoadOrCreate();

        string pem = File.ReadAllText(set.AuthorityPemPath);
        Assert.DoesNotContain("PRIVATE KEY", pem);
        using var fromPem = X509Certificate2.CreateFromPem(pem);
        Assert.Equal(set.Authority.Thumbprint, fromPem.Thumbprint);
    }

    [Fact]
    public void Renews_a_server_certificate_that_is_about_to_expire_under_the_same_authority()
    {
        var store = new CertificateStore(CertificateFolder);
        string authority;
        using (var first = store.LoadOrCreate())
        {
            authority = first.Authority.Thumbprint;
            var now = DateTimeOffset.UtcNow;
            // This certificate is valid today and signed by the stored authority, so its short
            // remaining life of 10 days is what must trigger the renewal.
            using var expiring = CertificateFactory.CreateServerCertificate(first.Authority, ["localhost"], [IPAddress.Loopback], now.AddDays(-1), now.AddDays(10));
            File.WriteAllBytes(store.ServerPfxPath, expiring.Export(X509ContentType.Pkcs12));
        }
        using var second = store.LoadOrCreate();

        Assert.False(second.AuthorityCreated);
        Assert.True(second.ServerCreated);
        // The authority must survive the renewal, or clients that trust it would reject the new
        // server certificate.
        Assert.Equal(authority, second.Authority.Thumbprint);
        Assert.True(second.Server.NotAfter > DateTime.Now.AddDays(300));
    }

    [Fact]
    public void Reissues_a_server_certificate_signed_by_another_authority()
    {
        var store = new CertificateStore(CertificateFolder);
        // Only the files are needed, so the set is disposed at once.
        using (store.LoadOrCreate()) { }
        using (var stranger = CertificateFactory.CreateAuthority("Stranger"))
        using (var foreign = CertificateFactory.CreateServerCertificate(stranger))
            File.WriteAllBytes(store.ServerPfxPath, foreign.Export(X509ContentType.Pkcs12));

        using var set = store.LoadOrCreate();

        Assert.True(set.ServerCreated);
        Assert.True(TestServer.Trusts(set.Authority, set.Server, System.Net.Security.SslPolicyErrors.None));
    }

    [Theory]
    [InlineData(CertificateStore.AuthorityPfxFileName, "The patch server's certificate authority file '{0}' cannot be read (", "Delete it to have a new one made (clients must then trust the new ca.pem).")]
    [InlineData(CertificateStore.ServerPfxFileName, "The patch server's certificate file '{0}' cannot be read (", "Delete it to have a new one made.")]
    public void A_corrupt_certificate_file_is_reported_by_name_with_the_way_to_start_again_and_left_alone(string file, string start, string end)
    {
        var store = new CertificateStore(CertificateFolder);
        using (store.LoadOrCreate()) { }
        string path = Path.Combine(CertificateFolder, file);
        File.WriteAllText(path, "not a pfx");
        // Taken after the damage, so the comparison below shows that a failed load repairs,
        // removes and adds nothing, the broken file included.
        var before = Directory.GetFiles(CertificateFolder).ToDictionary(f => f, File.ReadAllBytes);

        var error = Assert.Throws<InvalidDataException>(() => store.LoadOrCreate());

        // The start and the end are compared separately because the reason between them is the
        // reader's own text. The message must hold the full path.
        Assert.StartsWith(string.Format(start, path), error.Message, StringComparison.Ordinal);
        Assert.EndsWith(end, error.Message, StringComparison.Ordinal);
        // Directory.GetFiles promises no order, so both lists are sorted.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(CertificateFolder).Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(name));

        // Doing as the message says starts again.
        File.Delete(path);
        using var set = store.LoadOrCreate();
        // In the authority row the old server certificate is still on disk, signed by the deleted
        // authority. Trust here means it was replaced too.
        Assert.True(TestServer.Trusts(set.Authority, set.Server, System.Net.Security.SslPolicyErrors.None));
        // ca.pem must follow a new authority. The exported text has no final line break; the file
        // adds one.
        Assert.Equal(set.Authority.ExportCertificatePem() + "\n", File.ReadAllText(store.AuthorityPemPath));
    }

    [Fact]
    public async Task The_server_reuses_the_stored_certificates_across_starts()
    {
        string authorityPem = Path.Combine(CertificateFolder, "ca.pem");
        // Port 0 takes any free port, and the inbox lies in the temporary folder so that it is
        // deleted with the rest.
        var options = new PatchServerOptions { RootFolder = _folder, Port = 0, CertificateFolder = CertificateFolder, InboxFolder = Path.Combine(_folder, "inbox") };
        string thumbprint;
        await using (var first = new PatchFileServer(options))
        {
            await first.StartAsync();
            thumbprint = first.ServerCertificate.Thumbprint;
        }
        string pemBefore = File.ReadAllText(authorityPem);
        await using var second = new PatchFileServer(options);
        await second.StartAsync();

        Assert.Equal(thumbprint, second.ServerCertificate.Thumbprint);
        Assert.Equal(pemBefore, File.ReadAllText(authorityPem));
        // This client trusts the authority saved before the restart. Getting any HTTP status, here
        // 404 for a missing file, proves that the TLS handshake passed with the reused
        // certificates.
        using var client = TestServer.TrustingClient(X509Certificate2.CreateFromPem(pemBefore));
        using var response = await client.GetAsync(new Uri(second.BaseAddress, "/nothing"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
