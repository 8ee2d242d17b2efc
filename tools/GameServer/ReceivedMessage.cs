namespace GameServer;

/// <summary>One client-to-server message the server accepted (its check byte verified).</summary>
/// <param name="Peer">The stable session's scp id, or the negative connection number without one.</param>
/// <param name="Connection">The connection number it arrived on.</param>
/// <param name="PtoId">Its protocol id.</param>
/// <param name="Seq">Its first integer field, or −1 when it has none.</param>
public readonly record struct ReceivedMessage(int Peer, int Connection, short PtoId, int Seq);
