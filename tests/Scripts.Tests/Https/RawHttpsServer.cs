using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using PatchServer;

namespace Scripts.Tests.Https;

/// <summary>A bare HTTPS/1.1 server on a free loopback port that answers every GET with one body, either declared by
/// Content-Length or sent chunked without a length, from an authority of its own that the app trusts while it runs.</summary>
/// <remarks>Written by hand on a TLS stream so the framing of the body is exactly what the test asks for.</remarks>
internal sealed class RawHttpsServer : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "raw-https-" + Guid.NewGuid().ToString("N"));
    private readonly CertificateSet _certificates;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _body;
    private readonly bool _chunked;
    private readonly Task _accepting;
    private int _requests;

    public RawHttpsServer(byte[] body, bool chunked)
    {
        _body = body;
        _chunked = chunked;
        _certificates = new CertificateStore(Path.Combine(_folder, "certs")).LoadOrCreate();
        TrustedRoots.Shared.Add(_certificates.Authority);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Off the test thread: its synchronisation context is the engine's, drained only when frames run.
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>The server's root address, ending in "/".</summary>
    public string BaseUrl => $"https://127.0.0.1:{Port}/";

    /// <summary>Requests answered (or begun) so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificates.Server }, _stop.Token);
                await ReadHeadAsync(tls);
                Interlocked.Increment(ref _requests);
                string framing = _chunked ? "Transfer-Encoding: chunked" : "Content-Length: " + _body.Length;
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n{framing}\r\n\r\n");
                await tls.WriteAsync(head, _stop.Token);
                for (int offset = 0; offset < _body.Length; offset += 16 * 1024)
                {
                    var piece = _body.AsMemory(offset, Math.Min(16 * 1024, _body.Length - offset));
                    if (_chunked) await tls.WriteAsync(Encoding.ASCII.GetBytes(piece.Length.ToString("x") + "\r\n"), _stop.Token);
                    await tls.WriteAsync(piece, _stop.Token);
                    if (_chunked) await tls.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                }
                if (_chunked) await tls.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
                await tls.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException
                                          or System.Security.Authentication.AuthenticationException)
            {
                // The client went away mid-answer (a body it refused) or the server is stopping.
            }
        }
    }

    private static async Task ReadHeadAsync(Stream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("The client closed before its request was complete.");
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') return;
        }
        throw new IOException("Request head too long.");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        TrustedRoots.Shared.Remove(_certificates.Authority);
        _certificates.Dispose();
        _stop.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
