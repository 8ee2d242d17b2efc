using System.Buffers.Binary;

namespace Tavrel.Network;

/// <summary>One datagram of the UDP transport: command, session id, session secret and the command's data.</summary>
/// <remarks>Wire form: cmd (1 byte), sid (int32 LE), secret (int32 LE), then the data to the end of the datagram.</remarks>
public struct UdpPacket
{
    /// <summary>Bytes before the data: the command, the sid and the secret.</summary>
    public const int HEADER_SIZE = 9;

    /// <summary>The command, one of the <c>CMD_</c> constants of <see cref="UdpSession"/>.</summary>
    public byte cmd;

    /// <summary>The session id.</summary>
    public int sid;

    /// <summary>The session secret.</summary>
    public int secret;

    /// <summary>The command's data (never null after a decode; may be empty).</summary>
    public byte[] datas;

    /// <summary>A new datagram of 9 + <paramref name="len"/> bytes; nothing is copied when <paramref name="data"/> is null.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> is negative or longer than <paramref name="data"/>.</exception>
    public static byte[] Encode(byte cmd, int sid, int secret, byte[]? data, int len)
    {
        if (len < 0 || (data is not null && len > data.Length))
            throw new ArgumentOutOfRangeException(nameof(len), len, "The data length must be between 0 and the length of the data array.");
        var bytes = new byte[HEADER_SIZE + len];
        EncodeTo(bytes, cmd, sid, secret, data is null ? ReadOnlySpan<byte>.Empty : data.AsSpan(0, len));
        return bytes;
    }

    /// <summary>Writes a datagram into <paramref name="destination"/> and returns its length (9 + the data's).</summary>
    /// <exception cref="ArgumentException"><paramref name="destination"/> is too short.</exception>
    public static int EncodeTo(Span<byte> destination, byte cmd, int sid, int secret, ReadOnlySpan<byte> data)
    {
        int length = HEADER_SIZE + data.Length;
        if (destination.Length < length)
            throw new ArgumentException($"A datagram of {length} bytes does not fit {destination.Length} bytes.", nameof(destination));
        destination[0] = cmd;
        BinaryPrimitives.WriteInt32LittleEndian(destination.Slice(1), sid);
        BinaryPrimitives.WriteInt32LittleEndian(destination.Slice(5), secret);
        data.CopyTo(destination.Slice(HEADER_SIZE));
        return length;
    }

    /// <summary>Reads the first <paramref name="len"/> bytes as a datagram; the data is copied into a new array.</summary>
    /// <exception cref="ArgumentException">The datagram is shorter than its 9-byte header, or <paramref name="len"/> is outside the array.</exception>
    public static UdpPacket Decode(byte[] bytes, int len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (len < 0 || len > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, "The datagram length must be between 0 and the length of the array.");
        if (!TryDecode(bytes, len, out var packet))
            throw new ArgumentException($"A datagram of {len} byte(s) is shorter than the {HEADER_SIZE}-byte header.", nameof(len));
        return packet;
    }

    /// <summary>Reads the first <paramref name="len"/> bytes as a datagram; false, with nothing read, when they are fewer than the header or outside the array.</summary>
    public static bool TryDecode(byte[] bytes, int len, out UdpPacket packet)
    {
        packet = default;
        if (bytes is null || len < HEADER_SIZE || len > bytes.Length) return false;
        packet.cmd = bytes[0];
        packet.sid = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        packet.secret = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5));
        packet.datas = bytes.AsSpan(HEADER_SIZE, len - HEADER_SIZE).ToArray();
        return true;
    }
}
