using System.Collections.Concurrent;
using Engine.Net;
using PatchServer;

namespace Platform.Tests.AssetPackages;

/// <summary>The patch server in-process on a free loopback port, serving a bed's patch folder over HTTPS with its own local authority.</summary>
public sealed class HttpsPatchServer : IDisposable
{
    private readonly TempFolder _folder = new("server");

    public HttpsPatchServer(string patchFolder)
    {
        Server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = patchFolder,
            Port = 0,
            CertificateFolder = _folder.Sub("certs"),
            InboxFolder = _folder.Sub("inbox"),
            Log = line => Requests.Enqueue(line),
        });
        // Started off the engine's main-thread context, whose posted continuations run only between frames.
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
    }

    public PatchFileServer Server { get; }

    /// <summary>One line per request served: "GET /path -> 200".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>"https://127.0.0.1:port" without a trailing slash.</summary>
    public string Root => Server.BaseAddress.AbsoluteUri.TrimEnd('/');

    public FolderRemote Remote => new(Root);

    /// <summary>Starts a server over a bed whose package manager trusts it through its default HTTP client.</summary>
    public static (PackageTestBed Bed, HttpsPatchServer Server) StartWithBed(Func<Platform.AssetPackages.PackageManagerOptions, Platform.AssetPackages.PackageManagerOptions>? configure = null)
    {
        var roots = new TrustedRoots();
        var bed = new PackageTestBed(roots: roots, configure: configure);
        var server = new HttpsPatchServer(bed.PatchFolder);
        roots.Add(server.Server.Authority!);
        return (bed, server);
    }

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _folder.Dispose();
    }
}
