namespace GameServer;

/// <summary>A UDP session as a server connection's link: its stream is the KCP conversation, an abort forgets the session without a word, a close runs the FIN handshake.</summary>
/// <remarks>An aborted session simply goes silent, as a vanished server does; the client finds out through its silence time-out.</remarks>
internal sealed class UdpServerLink : ServerLink
{
    private readonly UdpServerPeer _peer;

    public UdpServerLink(UdpServerPeer peer) => _peer = peer;

    public override Task<Stream> OpenAsync(CancellationToken token) => Task.FromResult<Stream>(_peer.Stream);

    public override void Abort() => _peer.Forget();

    public override Task CloseAsync()
    {
        _peer.BeginClose();
        return Task.CompletedTask;
    }

    public override void Dispose()
    {
        // A connection that ended on its own (the stream ended, or bad input) leaves nothing open behind it.
        if (!_peer.IsClosing) _peer.Forget();
    }
}
