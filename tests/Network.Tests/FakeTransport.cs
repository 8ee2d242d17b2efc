/*
 * Implements SocketBase in memory, so tests can drive a session with no network. Connect succeeds
 * at once, Send records outgoing bytes, Deliver plays the read side on the caller's thread, and
 * Disconnect reports a TcpException through OnError. The lock guards the recorded sends and no
 * other state.
 */
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>A transport that records what the session hands it and lets the test deliver bytes.</summary>
public sealed class FakeTransport : SocketBase
{
    private readonly object _gate = new();
    private readonly List<byte[]> _sends = new();

    public FakeTransport(int id, NetworkRuntime runtime) : base(id, runtime)
    {
    }

    public IReadOnlyList<byte[]> Sends
    {
        get { lock (_gate) return _sends.ToArray(); }
    }

    public string? ConnectedTo { get; private set; }

    public ByteBuffer Incoming => receiveBuffer;

    public override void Connect(Uri uri)
    {
        ConnectedTo = uri.Host + ":" + uri.Port;
        state = EState.Connected;
        PostConnected();
    }

    public override void Disconnect(bool isPurposely) => OnError(new TcpException(isPurposely));

    public override bool Send(ByteBuffer buffer)
    {
        if (isDisposed || buffer.length == 0) return false;
        // Copies the bytes before Reset empties the buffer for reuse by the caller. A disposed
        // transport or an empty buffer returns false earlier and records nothing.
        lock (_gate) _sends.Add(buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
        buffer.Reset();
        return true;
    }

    public override void Update()
    {
    }

    /// <summary>Delivers bytes as a read would, on the calling thread.</summary>
    public void Deliver(byte[] bytes)
    {
        receiveBuffer.WriteFrom(bytes, 0, bytes.Length);
        onRead?.Invoke(receiveBuffer);
    }

    protected override void OnDispose() => state = EState.Disconnected;
}
