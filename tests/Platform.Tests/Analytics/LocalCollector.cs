using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Net;
using PatchServer;

namespace Platform.Tests.Analytics;

/// <summary>The patch server on a loopback port as the analytics and crash collector, with a trust set holding only its authority.</summary>
/// <remarks>It can be down (not started) and come up later on the same port, and be restarted, over the same inbox.</remarks>
internal sealed class LocalCollector : IAsyncDisposable
{
    private readonly string _folder;
    private readonly int _maxAnalyticsBytes;
    private PatchFileServer? _server;

    private LocalCollector(string folder, int port, int maxAnalyticsBytes)
    {
        _folder = folder;
        Port = port;
        _maxAnalyticsBytes = maxAnalyticsBytes;
        Directory.CreateDirectory(Path.Combine(folder, "root"));
    }

    /// <summary>A collector that is not running yet, on a port that was free a moment ago.</summary>
    public static LocalCollector Down(string folder, int maxAnalyticsBytes = 64 * 1024)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new LocalCollector(folder, port, maxAnalyticsBytes);
    }

    /// <summary>A running collector.</summary>
    public static async Task<LocalCollector> UpAsync(string folder, int maxAnalyticsBytes = 64 * 1024)
    {
        var collector = Down(folder, maxAnalyticsBytes);
        await collector.StartAsync().ConfigureAwait(false);
        return collector;
    }

    public int Port { get; }

    /// <summary>Trusts only this collector's authority (known once it has started).</summary>
    public TrustedRoots Roots { get; } = new();

    public PatchFileServer Server => _server ?? throw new InvalidOperationException("The collector is down.");

    public string AnalyticsUrl(string name) => string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{Port}/analytics/{name}");

    public string CrashUrl(string name) => string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{Port}/crash/{name}");

    public async Task StartAsync()
    {
        if (_server is not null) return;
        var server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = Path.Combine(_folder, "root"),
            Port = Port,
            CertificateFolder = Path.Combine(_folder, "certs"),
            InboxFolder = Path.Combine(_folder, "inbox"),
            MaxAnalyticsBytes = _maxAnalyticsBytes,
        });
        await server.StartAsync().ConfigureAwait(false);
        Roots.Add(server.Authority!);
        _server = server;
    }

    public async Task StopAsync()
    {
        if (_server is null) return;
        await _server.DisposeAsync().ConfigureAwait(false);
        _server = null;
    }

    /// <summary>The posts received for <paramref name="name"/>, one JSON text each.</summary>
    public IReadOnlyList<string> Posts(string name) => new PostInbox(Path.Combine(_folder, "inbox")).ReadAnalytics(name);

    /// <summary>The crash reports received, oldest first.</summary>
    public IReadOnlyList<string> CrashReports()
    {
        string folder = Path.Combine(_folder, "inbox", "crash");
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "*.report");
        Array.Sort(files, StringComparer.Ordinal);
        return files.Select(File.ReadAllText).ToArray();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
