/*
 * Checks which certificates TrustedRoots takes from a PEM file and when it accepts a server
 * certificate for a host. The certificates are made on the spot by CertificateFactory or
 * CertificateStore. Each test fills a TrustedRoots of its own and leaves the shared one alone, so
 * nothing trusted here carries over to other tests.
 */
using System.Security.Cryptography.X509Certificates;
using Engine.Net;
using PatchServer;

namespace Scripts.Tests.Https;

public sealed class TrustedRootsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder, made by
    /// the constructor and deleted with its contents by Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "h5-roots-" + Guid.NewGuid().ToString("N"));

    public TrustedRootsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Loads_the_authorities_of_a_pem_file()
    {
        using var first = CertificateFactory.CreateAuthority("First CA");
        using var second = CertificateFactory.CreateAuthority("Second CA");
        string path = Write("cas.pem", first.ExportCertificatePem() + "\n" + second.ExportCertificatePem());
        var roots = new TrustedRoots();

        // The result counts the certificates found in the file, not those newly added: the second
        // load gives 2 again while the list stays at two.
        Assert.Equal(2, roots.LoadPemFile(path));
        Assert.Equal(2, roots.LoadPemFile(path)); // loading again adds no duplicates
        Assert.Equal([first.Thumbprint, second.Thumbprint], roots.Certificates.Select(c => c.Thumbprint));
        // ExportCertificatePem writes the certificate without its key, so what is loaded can check
        // signatures but not make them.
        Assert.All(roots.Certificates, c => Assert.False(c.HasPrivateKey));
    }

    [Fact]
    public void The_store_written_by_the_patch_server_loads()
    {
        using var set = new CertificateStore(Path.Combine(_folder, "certs")).LoadOrCreate();
        var roots = new TrustedRoots();

        Assert.Equal(1, roots.LoadPemFile(set.AuthorityPemPath));
        // Two things must hold: the issuing authority is trusted and the certificate names the
        // host. The lines below break one at a time, with a host it does not name, no host, and an
        // empty set of roots. An IPv6 host is given in brackets, as it stands in a URL.
        Assert.True(roots.ValidateServerCertificate(set.Server, "127.0.0.1"));
        Assert.True(roots.ValidateServerCertificate(set.Server, "[::1]"));
        Assert.True(roots.ValidateServerCertificate(set.Server, "localhost"));
        Assert.False(roots.ValidateServerCertificate(set.Server, "example.com"));
        Assert.False(roots.ValidateServerCertificate(set.Server, null));
        Assert.False(new TrustedRoots().ValidateServerCertificate(set.Server, "127.0.0.1")); // nothing trusted
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        string path = Path.Combine(_folder, "missing.pem");
        var error = Assert.Throws<FileNotFoundException>(() => new TrustedRoots().LoadPemFile(path));
        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData("")] // empty
    [InlineData("just some text\n")]
    [InlineData("-----BEGIN CERTIFICATE-----\nnot base64!\n-----END CERTIFICATE-----\n")]
    public void A_file_without_a_readable_certificate_is_refused(string content)
    {
        string path = Write("bad.pem", content);
        var roots = new TrustedRoots();

        // The last case has proper PEM markers around text that is not Base64; it must end in the
        // same exception type as a file with no markers.
        var error = Assert.Throws<InvalidDataException>(() => roots.LoadPemFile(path));

        Assert.Contains(path, error.Message);
        Assert.Empty(roots.Certificates);
    }

    [Fact]
    public void A_file_holding_a_server_certificate_is_refused_and_nothing_is_added()
    {
        using var authority = CertificateFactory.CreateAuthority("Real CA");
        using var server = CertificateFactory.CreateServerCertificate(authority);
        // The valid authority comes first, so loading that added certificates as it read them
        // would leave one behind. The empty list below shows that the file is taken whole or not
        // at all.
        string path = Write("mixed.pem", authority.ExportCertificatePem() + "\n" + server.ExportCertificatePem());
        var roots = new TrustedRoots();

        var error = Assert.Throws<InvalidDataException>(() => roots.LoadPemFile(path));

        Assert.Contains("not a certificate authority", error.Message);
        Assert.Empty(roots.Certificates);
    }

    [Fact]
    public void Removing_an_authority_stops_trusting_it()
    {
        using var set = new CertificateStore(Path.Combine(_folder, "certs")).LoadOrCreate();
        var roots = new TrustedRoots();
        roots.Add(set.Authority);
        Assert.True(roots.ValidateServerCertificate(set.Server, "localhost"));

        // Remove tells whether the authority was there: true the first time, false once it is
        // gone.
        Assert.True(roots.Remove(set.Authority));
        Assert.False(roots.Remove(set.Authority));
        Assert.False(roots.ValidateServerCertificate(set.Server, "localhost"));
    }

    [Fact]
    public void The_callback_forms_check_the_host_of_their_connection_with_the_authorities_trusted_at_the_handshake()
    {
        using var set = new CertificateStore(Path.Combine(_folder, "certs")).LoadOrCreate();
        var roots = new TrustedRoots();
        // Both callbacks are made before the authority is added. The first one turning from false
        // to true below shows that a callback consults the roots when it is called, not a copy
        // taken when it was made.
        var bound = roots.CallbackFor("127.0.0.1");
        var other = roots.CallbackFor("patch.example.com");
        using var toAddress = new HttpRequestMessage(HttpMethod.Get, "https://127.0.0.1/");
        // The platform's own verdict does not decide: chain errors are accepted once the authority
        // is trusted, and None is still refused when the host is wrong or unknown.
        var chainErrors = System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors;

        Assert.False(bound(toAddress, set.Server, null, chainErrors)); // not trusted yet
        roots.Add(set.Authority);
        // A plain object will do as sender because CallbackFor has fixed the host;
        // ValidationCallback has to take it from the request message.
        Assert.True(bound(new object(), set.Server, null, chainErrors));
        Assert.False(other(toAddress, set.Server, null, System.Net.Security.SslPolicyErrors.None)); // bound to another host, whatever the sender says
        Assert.True(roots.ValidationCallback(toAddress, set.Server, null, chainErrors));
        Assert.False(roots.ValidationCallback(new object(), set.Server, null, System.Net.Security.SslPolicyErrors.None)); // no host to check against
    }

    private string Write(string name, string content)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, content);
        return path;
    }
}
