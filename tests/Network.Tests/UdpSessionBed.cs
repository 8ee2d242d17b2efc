using System.Buffers.Binary;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>A <see cref="UdpSession"/> with no socket: a stepped millisecond clock, every datagram it sends kept, every callback recorded.</summary>
public sealed class UdpSessionBed
{
    public const int NewSid = 0x12345678;
    public const int Secret = 777;

    public UdpSessionBed()
    {
        Runtime = new NetworkRuntime(new ManualNetworkClock(), Log) { minimumLevel = NetworkLogLevel.Dump, parseConfigSource = static () => null };
        Session = new UdpSession(Runtime, new object(), () => Now)
        {
            outputHandler = (bytes, len) => Sent.Add(UdpPacket.Decode(bytes, len)),
            establishedCallback = () => Established++,
            connectTimeoutCallback = () => TimedOut++,
            closedCallback = active => Closes.Add(active),
            readableCallback = (bytes, len) => Read.Add(bytes[..len]),
        };
    }

    /// <summary>The session clock in milliseconds.</summary>
    public int Now { get; set; }

    public CapturingNetworkLogger Log { get; } = new();

    public NetworkRuntime Runtime { get; }

    public UdpSession Session { get; }

    public List<UdpPacket> Sent { get; } = new();

    public int Established { get; private set; }

    public int TimedOut { get; private set; }

    public List<bool> Closes { get; } = new();

    public List<byte[]> Read { get; } = new();

    /// <summary>Passes a datagram to the session as the receiving thread would.</summary>
    public void Feed(byte cmd, int sid, int secret, params byte[] data)
        => Session.OnPacket(UdpPacket.Decode(UdpPacket.Encode(cmd, sid, secret, data, data.Length), UdpPacket.HEADER_SIZE + data.Length));

    /// <summary>Connects and answers as a server would: the ACK echoing the SYN's clock bytes, then the server SYN with <paramref name="sid"/> and <paramref name="extra"/> bytes after it.</summary>
    public void Establish(int sid = NewSid, int secret = Secret, params byte[] extra)
    {
        Session.Connect();
        var syn = Sent[^1];
        Feed(UdpSession.CMD_ACK, syn.sid, 0, syn.datas);
        Feed(UdpSession.CMD_SYN, syn.sid, secret, SynData(sid, extra));
    }

    public static byte[] SynData(int sid, params byte[] extra)
    {
        var data = new byte[4 + extra.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, sid);
        extra.CopyTo(data, 4);
        return data;
    }

    public static byte[] Int(int value)
    {
        var data = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(data, value);
        return data;
    }
}
