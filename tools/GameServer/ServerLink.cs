namespace GameServer;

/// <summary>The byte stream under one server connection and the ways to end it: a TCP socket (inside TLS when set) or a WebSocket.</summary>
/// <remarks>The connection owns its link: it opens the stream once, ends it with <see cref="Abort"/> or <see cref="CloseAsync"/>, and disposes it when it ends.</remarks>
internal abstract class ServerLink : IDisposable
{
    /// <summary>Opens the stream the connection reads and writes (the TLS handshake runs here for TCP).</summary>
    public abstract Task<Stream> OpenAsync(CancellationToken token);

    /// <summary>Drops the connection at once: pending bytes both ways are lost and the peer sees a reset.</summary>
    public abstract void Abort();

    /// <summary>Ends the connection in order, so the peer reads an orderly end.</summary>
    public abstract Task CloseAsync();

    /// <summary>Releases the stream and what is under it.</summary>
    public abstract void Dispose();
}
