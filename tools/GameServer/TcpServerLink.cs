using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace GameServer;

/// <summary>An accepted TCP socket, wrapped in TLS when the server has a certificate.</summary>
internal sealed class TcpServerLink : ServerLink
{
    private readonly Socket _socket;
    private readonly X509Certificate2? _certificate;
    private Stream? _stream;
    private SslStream? _tls;

    public TcpServerLink(Socket socket, X509Certificate2? certificate)
    {
        _socket = socket;
        _certificate = certificate;
        _socket.NoDelay = true;
    }

    public override async Task<Stream> OpenAsync(CancellationToken token)
    {
        Stream stream = new NetworkStream(_socket, ownsSocket: true);
        _stream = stream;
        if (_certificate is not null)
        {
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            _stream = tls;
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, token).ConfigureAwait(false);
            // Only an authenticated stream can send its close notification.
            _tls = tls;
        }
        return _stream;
    }

    public override void Abort()
    {
        try { _socket.LingerState = new LingerOption(true, 0); } catch (Exception) { /* already closed */ }
        try { _socket.Close(); } catch (Exception) { /* already closed */ }
    }

    public override async Task CloseAsync()
    {
        try
        {
            if (_tls is { } tls) await tls.ShutdownAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The end of the byte stream below still tells the peer.
        }
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
    }

    public override void Dispose()
    {
        try { _stream?.Dispose(); } catch (Exception) { /* already closed */ }
        try { _socket.Dispose(); } catch (Exception) { /* already closed */ }
    }
}
