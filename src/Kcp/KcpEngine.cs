namespace Kcp;

/// <summary>One end of a KCP conversation: ordered, reliable messages over a lossy datagram channel.</summary>
/// <remarks>
/// The engine never reads a clock and never touches a socket: the caller passes the time in milliseconds to
/// <see cref="Update"/>, hands received datagrams to <see cref="Input"/>, and gets outgoing datagrams through the
/// output callback. It is not thread-safe; one lock around every call is the caller's job. The output callback
/// must not call back into the engine.
/// </remarks>
public sealed partial class KcpEngine
{
    /// <summary>Size of a segment header in bytes.</summary>
    public const int HeaderSize = 24;

    /// <summary>Default largest datagram, header included, in bytes.</summary>
    public const int DefaultMtu = 1200;

    /// <summary>Smallest MTU accepted by <see cref="SetMtu"/>.</summary>
    public const int MinMtu = 32;

    /// <summary>Largest MTU accepted by <see cref="SetMtu"/>.</summary>
    public const int MaxMtu = 65_535;

    /// <summary>Default send window in segments.</summary>
    public const int DefaultSendWindow = 32;

    /// <summary>Default receive window in segments.</summary>
    public const int DefaultReceiveWindow = 128;

    /// <summary>Largest window accepted, in segments (the header's window field is 16 bits).</summary>
    public const int MaxWindow = 65_535;

    /// <summary>Default internal update interval in milliseconds.</summary>
    public const int DefaultIntervalMs = 100;

    /// <summary>Largest internal update interval in milliseconds.</summary>
    public const int MaxIntervalMs = 5_000;

    /// <summary>Default lower bound of the retransmission time-out in milliseconds.</summary>
    public const int DefaultMinRtoMs = 100;

    /// <summary>Retransmission time-out before the first round-trip sample, in milliseconds.</summary>
    public const int InitialRtoMs = 200;

    /// <summary>Upper bound of the retransmission time-out in milliseconds.</summary>
    public const int MaxRtoMs = 60_000;

    /// <summary>Most fragments one message may have (the fragment field is one byte).</summary>
    public const int MaxFragments = 256;

    /// <summary>Default cap on fast retransmissions of one segment, counted in transmissions.</summary>
    public const int DefaultFastResendLimit = 5;

    /// <summary>Default number of transmissions of one segment after which the link counts as dead.</summary>
    public const int DefaultDeadLinkTransmissions = 20;

    /// <summary>Wait before the first window probe while the peer's window is zero, in milliseconds.</summary>
    public const int ProbeInitialWaitMs = 7_000;

    /// <summary>Longest wait between window probes, in milliseconds.</summary>
    public const int ProbeMaxWaitMs = 120_000;

    // A clock that jumps further than this (either way) restarts the flush schedule instead of catching up.
    private const int ClockJumpMs = 10_000;
    private const int InitialSsthresh = 2;
    private const int MinSsthresh = 2;

    private readonly KcpOutput output;
    private readonly SegmentPool pool = new();
    private readonly SegmentList sendQueue = new();
    private readonly SegmentList sendBuffer = new();
    private readonly SegmentList receiveQueue = new();
    private readonly SegmentList receiveBuffer = new();

    // Acknowledgements owed to the peer, sent on the next flush.
    private uint[] ackSn = new uint[32];
    private uint[] ackTs = new uint[32];
    private int ackCount;

    private byte[] outBuffer;
    private int outLength;

    private int mtu;
    private int mss;

    private uint sndUna;
    private uint sndNxt;
    private uint rcvNxt;

    private int sndWnd = DefaultSendWindow;
    private int rcvWnd = DefaultReceiveWindow;
    private int rmtWnd = DefaultReceiveWindow;
    private int cwnd = 1;
    private int ssthresh = InitialSsthresh;
    private int cwndCredit;

    private bool hasRttSample;
    private int srtt;
    private int rttVar;
    private int rxRto = InitialRtoMs;
    private int minRto = DefaultMinRtoMs;

    private bool updated;
    private uint current;
    private uint tsFlush;
    private int interval = DefaultIntervalMs;

    private bool askPending;
    private bool tellPending;
    private int probeWait;
    private uint tsProbe;

    private bool noDelay;
    private int fastResend;
    private bool noCongestionControl;
    private bool streamMode;
    private int fastResendLimit = DefaultFastResendLimit;
    private int deadLinkTransmissions = DefaultDeadLinkTransmissions;
    private bool deadLink;

    /// <summary>Creates an engine for one conversation with the default settings (MTU 1200, windows 32/128, interval 100 ms).</summary>
    public KcpEngine(uint conversationId, KcpOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ConversationId = conversationId;
        this.output = output;
        mtu = DefaultMtu;
        mss = mtu - HeaderSize;
        outBuffer = new byte[mtu];
        pool.DefaultCapacity = mss;
    }

    /// <summary>The conversation id written into and expected in every segment.</summary>
    public uint ConversationId { get; }

    /// <summary>Largest datagram the engine emits, header included, in bytes.</summary>
    public int Mtu => mtu;

    /// <summary>Largest payload of one segment, in bytes (MTU minus the header).</summary>
    public int Mss => mss;

    /// <summary>Send window in segments.</summary>
    public int SendWindow => sndWnd;

    /// <summary>Receive window in segments.</summary>
    public int ReceiveWindow => rcvWnd;

    /// <summary>The receive window the peer last advertised, in segments.</summary>
    public int RemoteWindow => rmtWnd;

    /// <summary>The congestion window in segments (only limits sending while congestion control is on).</summary>
    public int CongestionWindow => cwnd;

    /// <summary>Internal flush interval in milliseconds.</summary>
    public int IntervalMs => interval;

    /// <summary>Whether no-delay mode is on (gentler time-out back-off).</summary>
    public bool NoDelay => noDelay;

    /// <summary>Skipped acknowledgements that trigger a fast retransmission; 0 turns fast retransmission off.</summary>
    public int FastResend => fastResend;

    /// <summary>Whether congestion control is off, so only the send and remote windows limit sending.</summary>
    public bool NoCongestionControl => noCongestionControl;

    /// <summary>The current retransmission time-out estimate in milliseconds.</summary>
    public int RtoMs => rxRto;

    /// <summary>The smoothed round-trip time in milliseconds; 0 before the first sample.</summary>
    public int SmoothedRttMs => srtt;

    /// <summary>Segments queued or in flight that the peer has not acknowledged yet.</summary>
    public int WaitSendCount => sendQueue.Count + sendBuffer.Count;

    /// <summary>True once some segment was transmitted <see cref="DeadLinkTransmissions"/> times without an acknowledgement.</summary>
    public bool IsDeadLink => deadLink;

    /// <summary>Retransmissions caused by an expired time-out.</summary>
    public long TimeoutRetransmissions { get; private set; }

    /// <summary>Retransmissions caused by skipped acknowledgements.</summary>
    public long FastRetransmissions { get; private set; }

    /// <summary>Lower bound of the retransmission time-out in milliseconds (1 to 60000).</summary>
    public int MinRtoMs
    {
        get => minRto;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxRtoMs);
            minRto = value;
            rxRto = Math.Clamp(rxRto, minRto, MaxRtoMs);
        }
    }

    /// <summary>Stream mode: sends join into a byte stream and fragments are not counted. Off by default.</summary>
    public bool StreamMode
    {
        get => streamMode;
        set => streamMode = value;
    }

    /// <summary>Most transmissions of one segment for which a fast retransmission is still allowed; 0 means no cap.</summary>
    public int FastResendLimit
    {
        get => fastResendLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            fastResendLimit = value;
        }
    }

    /// <summary>Transmissions of one segment after which <see cref="IsDeadLink"/> turns true (at least 1).</summary>
    public int DeadLinkTransmissions
    {
        get => deadLinkTransmissions;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            deadLinkTransmissions = value;
        }
    }

    /// <summary>Reads the conversation id of a datagram, for routing it to its engine.</summary>
    public static bool TryReadConversationId(ReadOnlySpan<byte> datagram, out uint conversationId)
    {
        if (datagram.Length < HeaderSize)
        {
            conversationId = 0;
            return false;
        }

        conversationId = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        return true;
    }

    /// <summary>Sets the send and receive windows in segments (each 1 to 65535).</summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sendWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sendWindow, MaxWindow);
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(receiveWindow, MaxWindow);
        sndWnd = sendWindow;
        rcvWnd = receiveWindow;
    }

    /// <summary>Sets the largest datagram, header included (32 to 65535 bytes); only before anything is sent.</summary>
    public void SetMtu(int mtu)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(mtu, MinMtu);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mtu, MaxMtu);
        if (WaitSendCount > 0)
        {
            // Queued segments were cut for the old MSS and might no longer fit a datagram.
            throw new InvalidOperationException("The MTU can only be changed while nothing is waiting to be sent.");
        }

        this.mtu = mtu;
        mss = mtu - HeaderSize;
        pool.DefaultCapacity = mss;
        outBuffer = new byte[mtu];
        outLength = 0;
    }

    /// <summary>Sets the latency settings: no-delay back-off, flush interval (1 to 5000 ms), fast resend (0 = off) and congestion control.</summary>
    public void SetNoDelay(bool noDelay, int intervalMs, int fastResend, bool noCongestionControl)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMs, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(intervalMs, MaxIntervalMs);
        ArgumentOutOfRangeException.ThrowIfNegative(fastResend);
        this.noDelay = noDelay;
        interval = intervalMs;
        this.fastResend = fastResend;
        this.noCongestionControl = noCongestionControl;
    }

    // Serial numbers and timestamps wrap at 2^32; their order is the sign of the difference.
    private static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));
}
