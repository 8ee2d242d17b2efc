using System.Collections.Concurrent;
using PatchServer;

namespace HotUpdate.Tests.Support;

/// <summary>The patch server in-process over HTTPS on a free loopback port, serving a bed's patch folder with its own authority.</summary>
public sealed class LoopbackPatchServer : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h9-hotupdate-server-" + Guid.NewGuid().ToString("N"));

    public LoopbackPatchServer(string patchFolder)
    {
        Server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = patchFolder,
            Port = 0,
            CertificateFolder = Path.Combine(_root, "certs"),
            InboxFolder = Path.Combine(_root, "inbox"),
            Log = Requests.Enqueue,
        });
        // Started off the engine's main-thread context, whose posted continuations run only between frames.
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        Roots.Add(Server.Authority!);
    }

    public PatchFileServer Server { get; }

    /// <summary>Trusts exactly this server's authority.</summary>
    public Engine.Net.TrustedRoots Roots { get; } = new();

    /// <summary>One line per request served: "GET /path?query -> 200".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Addresses at the server's root.</summary>
    public FileRemote Remote => new(Server.BaseAddress.AbsoluteUri.TrimEnd('/'));

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
