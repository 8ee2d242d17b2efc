using System.Security.Cryptography.X509Certificates;
using Common;
using Engine;
using Engine.Net;
using PatchServer;

namespace Scripts.Tests.Https;

/// <summary>
/// A real patch server on a free loopback port whose authority the app trusts, a headless engine, an owner object and
/// the log captured. Disposing it stops the server, stops trusting the authority and removes the temp folder.
/// </summary>
/// <remarks>
/// Made and used synchronously on the test's thread: the engine's main thread is the thread that made the host, and an
/// await before that would move the test to another thread.
/// </remarks>
internal sealed class HttpsHarness : IDisposable
{
    public const string StatePath = "/game/serverstate.json";

    private readonly CertificateSet _certificates;
    private readonly List<HttpGetRequest> _requests = new();

    private HttpsHarness(string folder, CertificateSet certificates, PatchFileServer server, HeadlessHost host)
    {
        Folder = folder;
        _certificates = certificates;
        Server = server;
        Host = host;
        Log.AddSink(LogSink);
        HttpsRequest.RequestCreated += Record;
        Owner = new SceneObject("fetch owner");
    }

    public string Folder { get; }
    public PatchFileServer Server { get; }
    public HeadlessHost Host { get; }
    public SceneObject Owner { get; }
    public CapturingLogSink LogSink { get; } = new();

    /// <summary>The authority the app trusts for this test.</summary>
    public X509Certificate2 Authority => _certificates.Authority;

    public FaultInjector Faults => Server.Faults;

    /// <summary>Every request <see cref="HttpsRequest.HttpGet"/> made, in order.</summary>
    public IReadOnlyList<HttpGetRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public IReadOnlyList<string> Warnings => LogSink.Messages(LogLevel.Warning).ToArray();

    /// <summary>The address of <paramref name="path"/> with a file-time stamp, as the launch builds it.</summary>
    public string Url(string path = StatePath) => new Uri(Server.BaseAddress, path) + "?" + DateTime.UtcNow.ToFileTimeUtc();

    /// <summary>Starts everything; <paramref name="serverCertificate"/> may make the served certificate from the trusted authority.</summary>
    public static HttpsHarness Start(Func<X509Certificate2, X509Certificate2>? serverCertificate = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "h5-https-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(folder, "root");
        Directory.CreateDirectory(Path.Combine(root, "game"));
        File.WriteAllText(Path.Combine(root, "game", "serverstate.json"), "1");
        var certificates = new CertificateStore(Path.Combine(folder, "certs")).LoadOrCreate();
        var server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = root,
            Port = 0,
            CertificateFolder = Path.Combine(folder, "certs"),
            InboxFolder = Path.Combine(folder, "inbox"),
            ServerCertificate = serverCertificate?.Invoke(certificates.Authority),
        });
        server.StartAsync().GetAwaiter().GetResult();
        TrustedRoots.Shared.Add(certificates.Authority);
        var host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = Path.Combine(folder, "Resources"),
            DataPath = Path.Combine(folder, "App"),
            PersistentDataPath = Path.Combine(folder, "User"),
        });
        return new HttpsHarness(folder, certificates, server, host);
    }

    /// <summary>Steps frames until <paramref name="task"/> completes; fails the test after <paramref name="seconds"/> of real time.</summary>
    public void RunUntilDone(Task task, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The task did not complete within {seconds} s of real time.");
            Host.Step();
            // The request waits on real network I/O, which no engine clock can step.
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    /// <summary>Runs a fetch to its end and returns the request it gave.</summary>
    public HttpGetRequest Fetch(Task<HttpGetRequest> fetch, double seconds = 30)
    {
        RunUntilDone(fetch, seconds);
        return fetch.GetAwaiter().GetResult();
    }

    /// <summary>The message of the cancellation a finished task ended with.</summary>
    public static string CancellationMessage(Task task)
    {
        Assert.True(task.IsCanceled, $"The task ended {task.Status}, not cancelled.");
        var error = Assert.ThrowsAny<OperationCanceledException>(() => task.GetAwaiter().GetResult());
        return error.Message;
    }

    private void Record(HttpGetRequest request)
    {
        lock (_requests) _requests.Add(request);
    }

    public void Dispose()
    {
        HttpsRequest.RequestCreated -= Record;
        foreach (var request in Requests) request.Dispose();
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(LogSink);
            TrustedRoots.Shared.Remove(_certificates.Authority);
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Server.Options.ServerCertificate?.Dispose();
            _certificates.Dispose();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}
