using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace PatchServer.Tests;

/// <summary>A patch server on a free loopback port over temp folders (patch root, certificates, inbox), with a client that trusts only its authority.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private TestServer(string folder, PatchFileServer server, HttpClient client)
    {
        Folder = folder;
        Server = server;
        Client = client;
    }

    public string Folder { get; }
    public string Root => Server.RootFolder;
    public PatchFileServer Server { get; }
    public HttpClient Client { get; }
    public FaultInjector Faults => Server.Faults;

    /// <summary>Starts a server; <paramref name="configure"/> may change the options and <paramref name="seed"/> write files into the root first.</summary>
    public static async Task<TestServer> StartAsync(Func<PatchServerOptions, PatchServerOptions>? configure = null, Action<string>? seed = null, string? folder = null)
    {
        folder ??= NewTempFolder();
        string root = Path.Combine(folder, "root");
        Directory.CreateDirectory(root);
        seed?.Invoke(root);
        var options = new PatchServerOptions
        {
            RootFolder = root,
            Port = 0,
            CertificateFolder = Path.Combine(folder, "certs"),
            InboxFolder = Path.Combine(folder, "inbox"),
        };
        if (configure is not null) options = configure(options);
        var server = new PatchFileServer(options);
        try
        {
            await server.StartAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        var client = TrustingClient(server.Authority!);
        client.BaseAddress = server.BaseAddress;
        return new TestServer(folder, server, client);
    }

    public static string NewTempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "patchserver-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>An HTTP client that accepts only certificates chaining to <paramref name="authority"/> and issued for the host.</summary>
    public static HttpClient TrustingClient(X509Certificate2 authority, TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Trusts(authority, certificate, errors);
        return new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
    }

    public static bool Trusts(X509Certificate2 authority, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    /// <summary>Sends <paramref name="target"/> exactly as written (no client-side normalisation) and returns the status and body.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.Port);
        await using var tls = new SslStream(tcp.GetStream(), false, (_, c, _, e) => Trusts(Server.Authority!, c, e));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await tls.WriteAsync(request);
        using var reader = new StreamReader(tls, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        string statusLine = response.Split("\r\n", 2)[0];
        int status = int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        int split = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : response[(split + 4)..]);
    }

    public void WriteFile(string relativePath, string content) => WriteFile(Root, relativePath, content);

    public static void WriteFile(string root, string relativePath, string content)
    {
        string path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>The repository's sample patch folder (found from this source file, since test output lives elsewhere).</summary>
    public static string SampleFolder([CallerFilePath] string sourceFile = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "tools", "PatchServer", "sample"));

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
