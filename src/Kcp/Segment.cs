namespace Kcp;

/// <summary>One pooled segment: its header fields, its payload and, while in flight, its retransmission state.</summary>
internal sealed class Segment
{
    public byte[] Data;
    public int Length;
    public byte Frg;
    public uint Ts;
    public uint Sn;

    // Sender-side retransmission state.
    public uint ResendTs;
    public int Rto;
    public int FastAck;
    public int Xmit;

    public Segment(int capacity)
    {
        Data = new byte[capacity];
    }

    public ReadOnlySpan<byte> Payload => Data.AsSpan(0, Length);

    public void Reset()
    {
        Length = 0;
        Frg = 0;
        Ts = 0;
        Sn = 0;
        ResendTs = 0;
        Rto = 0;
        FastAck = 0;
        Xmit = 0;
    }
}
