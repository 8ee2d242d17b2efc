using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Tavrel.ByteToolkit;
using Tavrel.Network;

/// <summary>An encrypted, resumable byte stream over a TCP or WebSocket transport: key agreement, RC4 both ways, replay ring, handshake texts.</summary>
/// <remarks>
/// Has no lock of its own: the transport that owns it serialises access with its one lock. The private key, the shared
/// secret and the RC4 keys are never logged.
/// </remarks>
public class StableConnection
{
    /// <summary>What a server may answer to a reconnect text; the client accepts only <see cref="OK"/>.</summary>
    public enum ReconnectStatus
    {
        OK = 200,
        MalformedRequest = 400,
        Unauthorized = 401,
        IndexExpired = 403,
        UserNotFound = 404,
        NotAcceptable = 406,
        NetworkError = 501,
    }

    /// <summary>The reconnect reply: how many bytes to replay and the status.</summary>
    public class ReconnectResponse
    {
        /// <summary>Bytes the server has not received: <see cref="sentLength"/> minus what it reported, in 32-bit arithmetic.</summary>
        public int serverUnreceived;

        /// <summary>The server's answer.</summary>
        public ReconnectStatus status;
    }

    private ulong privateKey;
    private readonly string targetServerName;
    private readonly int flag;
    private int reconnnectIndex;

    /// <summary>Draws the Diffie-Hellman private key; replaced by tests that need known texts.</summary>
    internal Func<ulong> privateKeySource = DH64.PrivateKey;

    /// <summary>A stable connection naming <paramref name="targetServerName"/>, with a replay ring of <paramref name="reuseBufferLength"/> bytes.</summary>
    public StableConnection(string targetServerName, int flag, int reuseBufferLength)
    {
        ArgumentNullException.ThrowIfNull(targetServerName);
        if (reuseBufferLength < 0) throw new ArgumentOutOfRangeException(nameof(reuseBufferLength), reuseBufferLength, "The replay ring cannot have a negative size.");
        this.targetServerName = targetServerName;
        this.flag = flag;
        reconnectIntervalSec = 2;
        reconnectMaxTimes = 10;
        secretBuffer = new ByteBuffer(8, Endianness.Little);
        reuseBuffer = new LoopBuffer(reuseBufferLength);
    }

    /// <summary>The scp id the server assigned; 0 until the first connect reply has been read.</summary>
    public int id { get; private set; }

    /// <summary>The shared secret, 8 bytes little-endian.</summary>
    public ByteBuffer secretBuffer { get; }

    /// <summary>The client-to-server encryptor; none before the first connect reply.</summary>
    public Rc4? rc4C2S { get; private set; }

    /// <summary>The server-to-client decryptor; none before the first connect reply.</summary>
    public Rc4? rc4S2C { get; private set; }

    /// <summary>The replay ring of the most recently sent encrypted bytes.</summary>
    public LoopBuffer reuseBuffer { get; }

    /// <summary>Encrypted payload bytes handed to the ring since this stable connection was made (wraps at 32 bits).</summary>
    public int sentLength;

    /// <summary>Payload bytes received and decrypted (wraps at 32 bits).</summary>
    public int receivedLength;

    /// <summary>Bytes produced while the transport was not connected; cleared by a successful reconnect.</summary>
    public int droppedLength;

    /// <summary>The error that started the current series of reconnect attempts.</summary>
    public NetworkException? disconnectException;

    /// <summary>Posted to the main thread after a successful reconnect.</summary>
    public Action<IStableConnectionSocket>? onReconnected;

    /// <summary>Posted to the main thread when a transport with a non-zero id starts waiting to reconnect.</summary>
    public Action<IStableConnectionSocket, NetworkException?>? onTryReconnect;

    /// <summary>Seconds waited in the current reconnect interval.</summary>
    public float reconnectWaitSec;

    /// <summary>Seconds between a failure and the next attempt (default 2).</summary>
    public float reconnectIntervalSec;

    /// <summary>Attempts counted in the current series.</summary>
    public int reconnectTotalTimes;

    /// <summary>The count at which a series gives up (default 10): at most this − 1 attempts are made.</summary>
    public int reconnectMaxTimes;

    /// <summary>Draws a new key pair and appends the connect text; returns the bytes appended.</summary>
    public int WriteConnectHandshakeData(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        privateKey = privateKeySource();
        ulong publicKey = DH64.PublicKey(privateKey);
        string text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}\n{3}", id, ToBase64(publicKey), targetServerName, flag);
        return WriteHandshakeText(buffer, text);
    }

    /// <summary>Reads the connect reply: sets <see cref="id"/>, the secret and both ciphers.</summary>
    public void ReadConnectHandshakeData(ByteBuffer buffer)
    {
        string[] fields = ReadHandshakeText(buffer);
        if (fields.Length < 2) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The connect reply has {0} field(s); it needs the id and the server's public key.", fields.Length));
        int newId = int.Parse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        byte[] key = Convert.FromBase64String(fields[1]);
        if (key.Length < 8) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The server's public key has {0} byte(s); it needs 8.", key.Length));
        ulong serverPublicKey = BinaryPrimitives.ReadUInt64LittleEndian(key);

        ulong secret = DH64.Secret(privateKey, serverPublicKey);
        secretBuffer.Reset();
        secretBuffer.Write(secret, Endianness.Little);

        Span<byte> rc4Key = stackalloc byte[32];
        var hmac = new HMAC64(secretBuffer.array, secretBuffer.head, 8);
        var data = new byte[8];
        for (int i = 0; i < 4; i++)
        {
            data[0] = (byte)i;
            BinaryPrimitives.WriteUInt64LittleEndian(rc4Key[(i * 8)..], hmac.Compute(data, 0, 8));
        }
        rc4C2S = new Rc4(rc4Key);
        rc4S2C = new Rc4(rc4Key);
        rc4Key.Clear();
        id = newId;
    }

    /// <summary>Adds 1 to the reconnect index and appends the reconnect text; returns the bytes appended.</summary>
    public int WriteReconnectHandshakeData(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        reconnnectIndex++;
        string s = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}\n", id, reconnnectIndex, unchecked((uint)receivedLength));
        byte[] ascii = Encoding.ASCII.GetBytes(s);
        var key = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(key, Djb2(ascii));
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(4), JsHash(ascii));
        ulong digest = new HMAC64(key, 0, 8).Compute(SecretBytes(), 0, 8);
        return WriteHandshakeText(buffer, s + ToBase64(digest));
    }

    /// <summary>Reads the reconnect reply: the server's received count becomes <see cref="ReconnectResponse.serverUnreceived"/>.</summary>
    public ReconnectResponse ReadReconnectHandshakeData(ByteBuffer buffer)
    {
        string[] fields = ReadHandshakeText(buffer);
        if (fields.Length < 2) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The reconnect reply has {0} field(s); it needs the received count and the status.", fields.Length));
        uint received = uint.Parse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture);
        int status = int.Parse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new ReconnectResponse
        {
            serverUnreceived = unchecked(sentLength - (int)received),
            status = (ReconnectStatus)status,
        };
    }

    /// <summary>True while the ring can still hold every byte dropped since the disconnection.</summary>
    public bool IsReconnectable() => reuseBuffer.Cap() >= droppedLength;

    private byte[] SecretBytes()
    {
        var bytes = new byte[8];
        if (secretBuffer.length >= 8) Array.Copy(secretBuffer.array, secretBuffer.head, bytes, 0, 8);
        return bytes;
    }

    private static string ToBase64(ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    private static int WriteHandshakeText(ByteBuffer buffer, string text)
    {
        int count = Encoding.ASCII.GetByteCount(text);
        if (count > ushort.MaxValue) throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "A handshake text is at most 65535 bytes; this one has {0}.", count), nameof(text));
        buffer.Write((ushort)count, Endianness.Big);
        buffer.Write(text, Encoding.ASCII);
        return 2 + count;
    }

    private static string[] ReadHandshakeText(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int length = buffer.ReadUInt16(Endianness.Big);
        if (length == 0) throw new InvalidOperationException("Handshake data length is 0");
        return buffer.ReadString(length, Encoding.ASCII).Split('\n');
    }

    internal static uint Djb2(ReadOnlySpan<byte> bytes)
    {
        uint hash = 5381;
        foreach (byte b in bytes) hash = unchecked(hash * 33 + b);
        return hash;
    }

    internal static uint JsHash(ReadOnlySpan<byte> bytes)
    {
        uint hash = 1315423911;
        foreach (byte b in bytes) hash = unchecked(hash ^ ((hash << 5) + b + (hash >> 2)));
        return hash;
    }
}
