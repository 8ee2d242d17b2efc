/*
 * Checks that three HTTPS clients compare the server's certificate with the address they connect
 * to. For each pair of client and name case, the test issues a certificate from its own authority,
 * starts a patch server with it, and lets one helper make the request and check the client's side.
 * The test then checks the server's side: what reached the inbox and what was logged. The
 * analytics and crash-report clients are static, so their helpers shut them down again before
 * returning.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Net;
using Platform.Analytics;
using Platform.AssetPackages;
using Platform.CrashReporting;
using Platform.Tests.Analytics;
using Platform.Tests.AndroidBridge;
using PatchServer;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// The package downloader and the analytics and crash-report posts, each against the patch server at 127.0.0.1 showing
/// a certificate from an authority the client trusts: only one whose alternative names hold that address is accepted.
/// </summary>
[Collection("Engine")]
public sealed class TlsHostNameTests
{
    private const string AppId = "0123456789abcdef0123456789abcdef";

    public enum Client
    {
        PackageDownloader,
        AnalyticsPost,
        CrashReportPost,
    }

    /// <summary>
    /// Crosses each client with each row of NameCases, so a new row adds one test per client.
    /// row[0] is the name case and row[1] says whether it must be accepted.
    /// </summary>
    public static IEnumerable<object[]> Cases()
        => from client in Enum.GetValues<Client>()
           from row in TestCertificates.NameCases
           select new object[] { client, row[0], row[1] };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_at_127_0_0_1_is_accepted_only_when_an_alternative_name_is_that_address(Client client, NameCase nameCase, bool accepted)
    {
        using var host = new BridgeHost(install: false);
        using var authority = TestCertificates.CreateAuthority();
        using var certificate = TestCertificates.Issue(authority, nameCase);
        var roots = new TrustedRoots();
        // The authority is trusted in every case, so a refusal can only come from the names in the
        // certificate and not from an unknown issuer.
        roots.Add(authority);
        string inbox = Path.Combine(host.Root, "inbox");
        string root = Path.Combine(host.Root, "root");
        Directory.CreateDirectory(Path.Combine(root, "game"));
        File.WriteAllText(Path.Combine(root, "game", "version.txt"), "1.0.7");
        // The server logs from its own threads while the test thread reads, hence a concurrent
        // queue.
        var served = new ConcurrentQueue<string>();
        var server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = root,
            Port = 0,
            CertificateFolder = Path.Combine(host.Root, "certs"),
            InboxFolder = inbox,
            ServerCertificate = certificate,
            Log = served.Enqueue,
        });
        Blocking.Run(() => server.StartAsync());
        try
        {
            // Port 0 lets the system choose a free port, so the real number is known only after
            // the start. The address is written as digits because that is what the certificate's
            // names are checked against.
            string origin = "https://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
            switch (client)
            {
                case Client.PackageDownloader:
                    Download(new Uri(origin + "/game/version.txt"), roots, accepted);
                    break;
                case Client.AnalyticsPost:
                    PostAnalytics(origin + "/analytics/game", roots, accepted);
                    // Checked on the server as well as in the helper: a refused client must have
                    // delivered nothing.
                    Assert.Equal(accepted ? 1 : 0, new PostInbox(inbox).ReadAnalytics("game").Count);
                    break;
                default:
                    PostCrashReport(origin + "/crash/game", roots, accepted);
                    string reports = Path.Combine(inbox, "crash");
                    // The crash folder may not exist when nothing was accepted, so its existence
                    // is tested before its files are listed.
                    Assert.Equal(accepted, Directory.Exists(reports) && Directory.GetFiles(reports, "*.report").Any(f => File.ReadAllText(f).Contains("tls name check")));
                    break;
            }
            // A refused certificate ends the connection before any request reaches the server.
            if (!accepted) Assert.Empty(served);
        }
        finally
        {
            Blocking.Run(() => server.DisposeAsync());
        }
    }

    private static void Download(Uri address, TrustedRoots roots, bool accepted)
    {
        using var fetcher = new HttpFileFetcher(HttpFileFetcher.CreateDefaultHandler(roots));
        // Kept as a delegate so that the accepted and refused branches make exactly the same call.
        // The 1024-byte limit is ample for the 5 bytes of "1.0.7".
        var fetch = () => fetcher.GetBytesAsync(address, 1024, TimeSpan.FromSeconds(30), requireHttps: true, CancellationToken.None);
        if (accepted)
        {
            Assert.Equal("1.0.7", Encoding.UTF8.GetString(Blocking.Run(fetch)));
            return;
        }
        var error = Assert.Throws<FetchException>(() => Blocking.Run(fetch));
        // The message must name the host, so that a log shows which server was refused.
        Assert.Contains("127.0.0.1", error.Message);
    }

    private static void PostAnalytics(string endpoint, TrustedRoots roots, bool accepted)
    {
        // With AutoFlush off, the explicit flush below is what sends, so its result can be
        // expected to count exactly one event.
        AnalyticsSdk.Init(AppId, endpoint, new AnalyticsOptions { AutoFlush = false, TrustedRoots = roots });
        try
        {
            AnalyticsSdk.Track("tls_name_check");
            var result = Blocking.Run(() => AnalyticsSdk.FlushAsync());
            Assert.Equal(accepted, result.Succeeded);
            Assert.Equal(accepted ? 1 : 0, result.Sent);
            Assert.Equal(accepted ? 0 : 1, result.Pending); // a refused post keeps the event for later
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the SDK would keep this test's endpoint
            // and roots into the next case.
            AnalyticsSdk.Shutdown();
        }
    }

    private static void PostCrashReport(string endpoint, TrustedRoots roots, bool accepted)
    {
        CrashReporter.Init(new CrashReporterOptions { Endpoint = endpoint, TrustedRoots = roots });
        try
        {
            string path = CrashReporter.CaptureException(new InvalidOperationException("tls name check"))!;
            Blocking.Run(() => CrashReporter.SendPendingAsync());
            // A delivered report leaves the pending folder, so the file exists at its first path
            // only after a refusal.
            Assert.Equal(!accepted, File.Exists(path)); // a refused post keeps the report for the next start
        }
        finally
        {
            // Closes the reporter while the server is still up, as the caller stops the server
            // only after this method returns.
            CrashReporter.Close();
        }
    }
}
