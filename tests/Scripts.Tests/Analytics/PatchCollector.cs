using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PatchServer;

namespace Scripts.Tests.Analytics;

/// <summary>The patch server as the analytics and crash collector on a fixed loopback port; it can be down, then come up on the same port.</summary>
internal sealed class PatchCollector : IAsyncDisposable
{
    private readonly string _folder;
    private PatchFileServer? _server;

    private PatchCollector(string folder, int port)
    {
        _folder = folder;
        Port = port;
        Directory.CreateDirectory(Path.Combine(folder, "root"));
    }

    /// <summary>Makes the collector's certificates (so its authority file exists), then leaves it down.</summary>
    public static async Task<PatchCollector> CreateDownAsync(string folder)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var collector = new PatchCollector(folder, port);
        await collector.StartAsync();
        collector.AuthorityPemPath = collector._server!.AuthorityPemPath!;
        await collector.StopAsync();
        return collector;
    }

    public int Port { get; }

    /// <summary>The collector's local authority as a PEM file.</summary>
    public string AuthorityPemPath { get; private set; } = "";

    public string Url(string kind, string name) => string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{Port}/{kind}/{name}");

    public PostInbox Inbox => new(Path.Combine(_folder, "inbox"));

    public async Task StartAsync()
    {
        if (_server is not null) return;
        var server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = Path.Combine(_folder, "root"),
            Port = Port,
            CertificateFolder = Path.Combine(_folder, "certs"),
            InboxFolder = Path.Combine(_folder, "inbox"),
        });
        await server.StartAsync();
        _server = server;
    }

    public async Task StopAsync()
    {
        if (_server is null) return;
        await _server.DisposeAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
