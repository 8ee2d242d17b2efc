namespace GameServer;

/// <summary>How the game server's UDP side listens, and the seeded impairment of its datagrams for tests.</summary>
/// <remarks>Loss, duplication and reordering apply to every datagram the server receives and sends, handshake and close included.</remarks>
public sealed class UdpServerOptions
{
    /// <summary>The UDP port; 0 picks a free one (read it back from <see cref="UdpGameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Share of datagrams dropped, each way, from 0 (none) up to but not including 1.</summary>
    public double LossRate { get; init; }

    /// <summary>Share of the datagrams that survive which are delivered twice, from 0 up to but not including 1.</summary>
    public double DuplicateRate { get; init; }

    /// <summary>Share of the datagrams that survive which are held back by up to <see cref="MaxReorderDelayMs"/>, so later ones overtake them.</summary>
    public double ReorderRate { get; init; }

    /// <summary>Longest hold of a reordered datagram, in milliseconds (1 to 1000).</summary>
    public int MaxReorderDelayMs { get; init; } = 30;

    /// <summary>The seed of the impairment's random sequence: the same seed gives the same sequence of fates.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Milliseconds without a datagram from a client after which its session is forgotten.</summary>
    public int IdleTimeoutMs { get; init; } = 20_000;

    /// <summary>Milliseconds between repeats of the server's SYN until the client acknowledges it.</summary>
    public int SynResendMs { get; init; } = 200;

    /// <summary>Milliseconds between repeats of the server's FIN_SYN until the client answers FIN_ACK.</summary>
    public int FinSynResendMs { get; init; } = 100;
}
