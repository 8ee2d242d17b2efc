using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace GameServer;

/// <summary>The server's side of one client stream: outlives a connection when a stable session reconnects.</summary>
/// <remarks>
/// Only the connection attached to it touches its streams; a reconnect detaches (and waits for) the old connection
/// first. Which connection is attached, and since when none is, changes under the host's session lock, so a session
/// is never expired while a reconnect takes it over.
/// </remarks>
internal sealed class PeerState
{
    public PeerState(int key, int ringBytes, bool stable)
    {
        Key = key;
        if (stable) Ring = new ReplayRing(ringBytes);
    }

    /// <summary>The scp id, or the negative connection number of a plain connection.</summary>
    public int Key { get; }

    /// <summary>Received bytes not yet cut into frames (decrypted).</summary>
    public ByteBuffer Inbound { get; } = new(4096, Endianness.Little);

    /// <summary>The check-byte sequence: its seed is the first message's check byte.</summary>
    public ConsistentRandom? Checks { get; set; }

    public Rc4? Decrypt { get; set; }

    public Rc4? Encrypt { get; set; }

    /// <summary>The last encrypted bytes sent, for the replay after a reconnect.</summary>
    public ReplayRing? Ring { get; }

    /// <summary>Encrypted bytes handed to the ring (wraps at 32 bits).</summary>
    public int SentLength { get; set; }

    /// <summary>Payload bytes received and decrypted (wraps at 32 bits).</summary>
    public int ReceivedLength { get; set; }

    /// <summary>The highest reconnect index accepted.</summary>
    public int LastReconnectIndex { get; set; }

    /// <summary>The shared secret, 8 bytes little-endian.</summary>
    public byte[] Secret { get; } = new byte[8];

    /// <summary>The connection attached now, if any.</summary>
    public ServerConnection? Current { get; set; }

    /// <summary>The server clock's time stamp when the last connection went away (meaningful while <see cref="Current"/> is none).</summary>
    public long DetachedAt { get; set; }

    /// <summary>Taken out of the session table: a reconnect must not bring it back.</summary>
    public bool Expired { get; set; }
}
