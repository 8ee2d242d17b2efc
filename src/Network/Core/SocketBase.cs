using System.Globalization;
using System.Net.Sockets;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The transport under a <see cref="Session"/>: one connection to one game server, its receive buffer, state and time-outs.</summary>
/// <remarks>
/// Made on the main thread: the synchronisation context current then is where connection events and errors are
/// posted. Derived transports: <see cref="TcpSocket"/> here; the datagram and WebSocket transports derive the same way.
/// </remarks>
public abstract class SocketBase : IDisposable
{
    /// <summary>Transport state.</summary>
    public enum EState
    {
        None = 0,
        Disconnected = 1,
        TryReconnect = 2,
        Connecting = 3,
        Connected = 4,
    }

    private readonly int _id;
    private int _disposed;
    // Read by every thread of the transport (the sender, the receiving thread, the main thread).
    private volatile EState _baseState;

    /// <summary>The platform socket (none for transports that have no socket of their own).</summary>
    protected Socket? socket;

    /// <summary>Raised once, on the main thread, when the connection is ready.</summary>
    public Action? onConnected;

    /// <summary>Raised once, on the main thread, with the error that ended the transport.</summary>
    public Action<NetworkException?>? onError;

    /// <summary>Raised on the receiving thread with the receive buffer after bytes arrived.</summary>
    public Action<ByteBuffer>? onRead;

    /// <summary>The largest number of bytes one receive asks for.</summary>
    protected int maxReceiveOneStep = 1024;

    /// <summary>Received bytes, appended at the tail; the session's reader takes whole frames from the head.</summary>
    protected ByteBuffer receiveBuffer;

    /// <summary>The main thread's context, captured when the transport was made.</summary>
    protected readonly SynchronizationContext mainContext;

    /// <summary>Clock and log of this transport.</summary>
    protected readonly NetworkRuntime runtime;

    /// <summary>Seconds spent connecting since the last connect or reconnect began.</summary>
    protected internal float _connectWaitSec;

    /// <summary>Seconds spent connected since bytes last arrived.</summary>
    protected internal float _receiveWaitSec;

    /// <summary>Connect time-out in seconds; 0 or less turns it off.</summary>
    protected internal float _connectTimeoutSec;

    /// <summary>Receive time-out in seconds; 0 or less turns it off.</summary>
    protected internal float _receiveTimeoutSec;

    private readonly SendOrPostCallback _connectedCallback;
    private readonly SendOrPostCallback _errorCallback;

    /// <summary>A transport with socket id <paramref name="socketId"/> that posts to the current synchronisation context.</summary>
    /// <exception cref="InvalidOperationException">No synchronisation context is current: the transport is not being made on the main thread.</exception>
    protected SocketBase(int socketId, NetworkRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        mainContext = SynchronizationContext.Current
            ?? throw new InvalidOperationException($"{GetType().Name} must be made on the main thread: no SynchronizationContext is current to post its events to.");
        _id = socketId;
        maxReceiveOneStep = 1024;
        receiveBuffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        _connectedCallback = OnConnectedCallback;
        _errorCallback = OnErrorCallback;
    }

    /// <summary>The socket id given at construction.</summary>
    public virtual int id => _id;

    /// <summary>The transport state; only the transport sets it.</summary>
    public virtual EState state
    {
        get => _baseState;
        protected set => _baseState = value;
    }

    /// <summary>True once the transport has been disposed.</summary>
    public bool isDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Raised once, on the thread that disposed the transport, after it has been released: wakes whoever waits on it.</summary>
    internal event Action? disposed;

    /// <summary>Sets the largest number of bytes one receive asks for.</summary>
    public virtual void SetMaxReceiveOneStep(int max)
    {
        if (max < 1) throw new ArgumentOutOfRangeException(nameof(max), max, "A receive must ask for at least 1 byte.");
        maxReceiveOneStep = max;
    }

    /// <summary>Parses <paramref name="address"/> ("host:port" or a URI) and starts the connection.</summary>
    /// <exception cref="InvalidOperationException">The transport is already connecting or connected.</exception>
    public virtual void Connect(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (state > EState.TryReconnect) throw IllegalOperation("Connect");
        runtime.Info("socket:{0} address:{1} 开始解析主机名和端口", id, address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) uri = new Uri("http" + Uri.SchemeDelimiter + address);
        // "host:port" parses as a scheme named after the host, with no host and no port.
        if (!string.IsNullOrEmpty(uri.Scheme) && string.IsNullOrEmpty(uri.Host) && uri.Port == -1) uri = new Uri("http" + Uri.SchemeDelimiter + address);
        Connect(uri);
    }

    /// <summary>Starts the connection to the host and port of <paramref name="uri"/>.</summary>
    public abstract void Connect(Uri uri);

    /// <summary>Closes the connection; see the transport for what follows.</summary>
    public abstract void Disconnect(bool isPurposely);

    /// <summary>Sends the buffer's readable bytes (or keeps them for a replay) and empties it; called on the session's sender thread.</summary>
    public abstract bool Send(ByteBuffer buffer);

    /// <summary>Called once a frame on the main thread: time-outs and reconnects.</summary>
    public abstract void Update();

    /// <summary>Sets the connect time-out in seconds (0 or less: none).</summary>
    public virtual void SetConnectTimeout(float timeout) => _connectTimeoutSec = timeout;

    /// <summary>The connect time-out in seconds.</summary>
    public virtual float GetConnectTimeout() => _connectTimeoutSec;

    /// <summary>Sets the receive time-out in seconds (0 or less: none).</summary>
    public virtual void SetReceiveTimeout(float timeout) => _receiveTimeoutSec = timeout;

    /// <summary>The receive time-out in seconds.</summary>
    public virtual float GetReceiveTimeout() => _receiveTimeoutSec;

    /// <summary>Disposes the transport, then posts the error to the main thread (also when disposing fails).</summary>
    protected virtual void OnError(NetworkException? e)
    {
        try { Dispose(); }
        finally { mainContext.Post(_errorCallback, e); }
    }

    /// <summary>Releases the connection.</summary>
    protected abstract void OnDispose();

    /// <summary>Marks the transport disposed and releases it; errors while releasing are logged and go no further.</summary>
    public void Dispose()
    {
        runtime.Info("socket dispose id:{0}", id);
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            OnDispose();
        }
        catch (Exception e)
        {
            runtime.Log(NetworkLogLevel.Error, e.ToString());
        }
        try
        {
            disposed?.Invoke();
        }
        catch (Exception e)
        {
            runtime.Log(NetworkLogLevel.Error, e.ToString());
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Posts <see cref="OnConnectedCallback"/> to the main thread.</summary>
    protected void PostConnected() => mainContext.Post(_connectedCallback, null);

    /// <summary>Posts onConnected for a protocol layer working on the transport's behalf.</summary>
    internal void RaiseConnected() => PostConnected();

    /// <summary>Sets the state for the transport's connection core.</summary>
    internal void SetState(EState value) => state = value;

    /// <summary>The checks every transport's Send starts with: the number of bytes to send, or 0 when it may send none (said in the log; a disposed transport also empties the buffer).</summary>
    protected internal int SendableLength(ByteBuffer buffer, object? peer, bool warnWhenEmpty)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (isDisposed)
        {
            runtime.Warning("socket id:{0} {1} 已不可用，不可发送", id, peer);
            buffer.Reset();
            return 0;
        }
        int n = buffer.length;
        if (n > 0) return n;
        if (warnWhenEmpty) runtime.Warning("socket id:{0} {1} 要发送的数据长度为 0", id, peer);
        return 0;
    }

    /// <summary>Ends the transport with <paramref name="e"/>, for a protocol layer working on its behalf.</summary>
    internal void End(NetworkException? e) => OnError(e);

    /// <summary>Runs on the main thread: takes <see cref="onConnected"/>, clears it and invokes it, so each subscription fires once.</summary>
    protected void OnConnectedCallback(object? arg)
    {
        var handlers = Interlocked.Exchange(ref onConnected, null);
        handlers?.Invoke();
    }

    /// <summary>Runs on the main thread: takes <see cref="onError"/>, clears it and invokes it with the error.</summary>
    protected void OnErrorCallback(object? arg)
    {
        var handlers = Interlocked.Exchange(ref onError, null);
        handlers?.Invoke(arg as NetworkException);
    }

    /// <summary>The error for an operation that the current state does not allow.</summary>
    protected InvalidOperationException IllegalOperation(string operation)
        => new(string.Format(CultureInfo.InvariantCulture, "非法操作 {0} {1} {2} state is {3}", GetType().Name, id, operation, state));
}
