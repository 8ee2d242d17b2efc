using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace GameServer;

/// <summary>How a game server listens and speaks.</summary>
public sealed class GameServerOptions
{
    /// <summary>The address to listen on: loopback only.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port; 0 picks a free one (read it back from <see cref="GameServerHost.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The server certificate (with its key): when set, every connection runs inside TLS.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Expect the stable-connection handshake before any frame, and encrypt both ways after it.</summary>
    public bool StableConnection { get; init; }

    /// <summary>Compress server-to-client bodies of <see cref="MinCompressSize"/> to 32767 bytes (bit 30). Compressed client frames are always accepted.</summary>
    public bool Compress { get; init; }

    /// <summary>Smallest body compressed when <see cref="Compress"/> is on.</summary>
    public int MinCompressSize { get; init; } = 18;

    /// <summary>The schema text that defines the echo and push functions; the sample schema when none.</summary>
    public string? SchemaText { get; init; }

    /// <summary>The most bytes the server's replay ring keeps per stable session; the ring's storage grows to it as bytes are sent.</summary>
    public int ReplayRingBytes { get; init; } = 1 << 20;

    /// <summary>
    /// How long a stable session with no connection is kept for a reconnect; after that a reconnect is answered as
    /// for an unknown session (404) and the session's memory is freed. The default is the client's reconnect window.
    /// </summary>
    public TimeSpan StableSessionExpiry { get; init; } = ClientReconnectWindow;

    /// <summary>The clock that times the stable sessions' expiry; tests step one of their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The longest frame body or decompressed body accepted; longer is a protocol error that closes the connection.</summary>
    public int MaxFrameLength { get; init; } = 4 * 1024 * 1024;

    /// <summary>Keep every received message in <see cref="GameServerHost.Received"/>: for tests that check what arrived. Off by default, since the record grows with every message.</summary>
    public bool RecordMessages { get; init; }

    /// <summary>Where the server logs; nothing when none.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// How long the client keeps trying to reconnect a stable connection with its default settings: attempts
    /// every <c>reconnectIntervalSec</c> until <c>reconnectMaxTimes</c> is reached. Past it the client has given up,
    /// so the server has nothing left to keep the session for.
    /// </summary>
    public static TimeSpan ClientReconnectWindow { get; } = ReconnectWindowOf(new StableConnection(string.Empty, 0, 0));

    private static TimeSpan ReconnectWindowOf(StableConnection defaults)
        => TimeSpan.FromSeconds((double)defaults.reconnectIntervalSec * defaults.reconnectMaxTimes);
}
