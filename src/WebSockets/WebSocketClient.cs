using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Platform.CertificateTrust;

namespace Platform.WebSockets;

/// <summary>A WebSocket client whose open, message, error and close events run on the main thread; over the BCL's <see cref="ClientWebSocket"/>.</summary>
/// <remarks>
/// Made on the main thread: the synchronisation context current then receives every event, in the order things
/// happened, and nothing is raised after the close event. The connection's work runs on pool threads: one receive
/// loop, and one send loop that takes the client's own queue one message at a time (the BCL client allows one send
/// at a time), then the close. A client connects once; make a new one to connect again.
/// </remarks>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The close code reported when the connection ended without a close message (1006, abnormal closure).</summary>
    public const WebSocketCloseStatus AbnormalClosure = (WebSocketCloseStatus)1006;

    private const int FirstReceiveBytes = 16 * 1024;

    private readonly SynchronizationContext _context;
    private readonly Uri _uri;
    private readonly ClientWebSocket _socket;
    private readonly WebSocketClientOptions _options;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TaskCompletionSource<bool> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly SendOrPostCallback _raiseOpened;
    private readonly SendOrPostCallback _raiseMessage;
    private readonly SendOrPostCallback _raiseError;
    private readonly SendOrPostCallback _raiseClosed;
    private volatile WebSocketReadyState _state;
    private volatile string? _subProtocol;
    private volatile bool _disposed;
    private int _ended;
    private bool _closeRequested;
    private WebSocketCloseStatus _closeStatus;
    private string _closeReason = string.Empty;
    private bool _closedRaised;

    /// <summary>A client for <paramref name="address"/> offering no sub-protocol.</summary>
    public WebSocketClient(string address) : this(address, null, null)
    {
    }

    /// <summary>A client for <paramref name="address"/> offering <paramref name="subProtocols"/> in that order.</summary>
    public WebSocketClient(string address, IEnumerable<string>? subProtocols) : this(address, subProtocols, null)
    {
    }

    /// <summary>A client for <paramref name="address"/> (ws:// or wss://) offering <paramref name="subProtocols"/> in that order; made on the main thread.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute ws:// or wss:// address, or a sub-protocol cannot be offered.</exception>
    /// <exception cref="InvalidOperationException">No synchronisation context is current to raise the events on.</exception>
    public WebSocketClient(string address, IEnumerable<string>? subProtocols, WebSocketClientOptions? options)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"'{address}' is not a ws:// or wss:// address.", nameof(address));
        _context = SynchronizationContext.Current
            ?? throw new InvalidOperationException("A WebSocketClient must be made on the main thread: no SynchronizationContext is current to raise its events on.");
        _uri = uri;
        Address = address;
        _options = options ?? new WebSocketClientOptions();
        _socket = new ClientWebSocket();
        var offered = new List<string>();
        foreach (string protocol in subProtocols ?? [])
        {
            try
            {
                _socket.Options.AddSubProtocol(protocol);
            }
            catch (ArgumentException e)
            {
                _socket.Dispose();
                throw new ArgumentException($"The sub-protocol '{protocol}' cannot be offered: {e.Message}", nameof(subProtocols), e);
            }
            offered.Add(protocol);
        }
        SubProtocols = offered;
        // The host asked for is bound here, whatever check the options give (none: the platform's chain check).
        if (uri.Scheme == "wss") _socket.Options.RemoteCertificateValidationCallback = ServerCertificateValidator.BindHost(uri.IdnHost, _options.CertificateValidation);
        _raiseOpened = RaiseOpened;
        _raiseMessage = RaiseMessage;
        _raiseError = RaiseError;
        _raiseClosed = RaiseClosed;
    }

    /// <summary>Raised on the main thread when the connection is open.</summary>
    public event EventHandler? Opened;

    /// <summary>Raised on the main thread for each whole message received.</summary>
    public event EventHandler<WebSocketMessageEventArgs>? MessageReceived;

    /// <summary>Raised on the main thread when the connection fails or cannot be made; <see cref="Closed"/> follows.</summary>
    public event EventHandler<WebSocketErrorEventArgs>? Error;

    /// <summary>Raised once on the main thread when the connection has ended; nothing is raised after it.</summary>
    public event EventHandler<WebSocketClosedEventArgs>? Closed;

    /// <summary>The address given at construction, unchanged.</summary>
    public string Address { get; }

    /// <summary>The sub-protocols offered, in order.</summary>
    public IReadOnlyList<string> SubProtocols { get; }

    /// <summary>The sub-protocol the server chose, once open (none when it chose none).</summary>
    public string? SubProtocol => _subProtocol;

    /// <summary>Where the client is in its life.</summary>
    public WebSocketReadyState ReadyState => _state;

    /// <summary>Starts connecting; the task completes with true once open, false when the connection could not be made. It never fails: errors come as events.</summary>
    /// <exception cref="InvalidOperationException">The client has already connected once.</exception>
    public Task<bool> ConnectAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (_state != WebSocketReadyState.New) throw new InvalidOperationException("A WebSocketClient connects once: make a new one to connect again.");
            _state = WebSocketReadyState.Connecting;
        }
        _ = Task.Run(RunAsync);
        return _opened.Task;
    }

    /// <summary>Queues <paramref name="message"/> to go out as one binary message after those queued before it; false when the client is not open.</summary>
    /// <remarks>The client keeps the array until it has been sent: do not change it afterwards.</remarks>
    public bool Send(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _state == WebSocketReadyState.Open && _outgoing.Writer.TryWrite(message);
    }

    /// <summary>Closes with <paramref name="status"/> and <paramref name="reason"/> after the messages already queued; the task completes when the client is closed. It never fails.</summary>
    /// <exception cref="ArgumentException">The reason is longer than 123 bytes of UTF-8.</exception>
    public Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (Encoding.UTF8.GetByteCount(reason) > 123) throw new ArgumentException("A close reason is at most 123 bytes of UTF-8.", nameof(reason));
        bool endNow;
        lock (_gate)
        {
            if (_state is WebSocketReadyState.Closing or WebSocketReadyState.Closed) return _finished.Task;
            _closeRequested = true;
            _closeStatus = status;
            _closeReason = reason;
            endNow = _state == WebSocketReadyState.New;
            _state = WebSocketReadyState.Closing;
        }
        if (endNow)
        {
            End(status, reason, clean: false, error: null);
            return _finished.Task;
        }
        // The send loop sends what is queued, then the close; the server's answer ends the receive loop.
        _outgoing.Writer.TryComplete();
        _ = Task.Delay(_options.CloseTimeout, _abort.Token).ContinueWith(
            t => { if (!t.IsCanceled) Fail(new TimeoutException("The server did not answer the close in time.")); },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return _finished.Task;
    }

    /// <summary>Drops the connection at once; no event is raised afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        End(AbnormalClosure, string.Empty, clean: false, error: null);
    }

    private async Task RunAsync()
    {
        try
        {
            await _socket.ConnectAsync(_uri, _abort.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        _subProtocol = _socket.SubProtocol;
        bool open;
        lock (_gate)
        {
            open = _state == WebSocketReadyState.Connecting;
            if (open) _state = WebSocketReadyState.Open;
        }
        if (Volatile.Read(ref _ended) != 0) return;
        if (open)
        {
            _opened.TrySetResult(true);
            _context.Post(_raiseOpened, null);
        }
        // A close asked for while connecting goes out now: its queue is already complete.
        var sending = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
        await sending.ConfigureAwait(false);
    }

    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_abort.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    if (Volatile.Read(ref _ended) != 0) return;
                    await _sendLock.WaitAsync(_abort.Token).ConfigureAwait(false);
                    try
                    {
                        await _socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, _abort.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        _sendLock.Release();
                    }
                }
            }
            WebSocketCloseStatus status;
            string reason;
            lock (_gate)
            {
                if (!_closeRequested) return;
                status = _closeStatus;
                reason = _closeReason;
            }
            await SendCloseAsync(status, reason).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private async Task SendCloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _sendLock.WaitAsync(_abort.Token).ConfigureAwait(false);
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(status, reason, _abort.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        byte[]? buffer = ArrayPool<byte>.Shared.Rent(FirstReceiveBytes);
        int length = 0;
        int max = _options.MaxMessageBytes;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    long grown = Math.Min(buffer.Length * 2L, max + 1L);
                    var larger = ArrayPool<byte>.Shared.Rent((int)grown);
                    Buffer.BlockCopy(buffer, 0, larger, 0, length);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var status = _socket.CloseStatus ?? WebSocketCloseStatus.Empty;
                    string reason = _socket.CloseStatusDescription ?? string.Empty;
                    // Answer the server's close (unless this side closed first) so both sides agree it was clean.
                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        try { await SendCloseAsync(status, reason).WaitAsync(_options.CloseTimeout).ConfigureAwait(false); }
                        catch (Exception) { /* the close already arrived: how the answer fares changes nothing */ }
                    }
                    End(status, reason, clean: true, error: null);
                    return;
                }
                length += result.Count;
                if (length > max)
                {
                    await TooLongAsync(max).ConfigureAwait(false);
                    return;
                }
                if (!result.EndOfMessage) continue;
                if (Volatile.Read(ref _ended) != 0) return;
                // The buffer goes with the event; the main thread returns it to the pool once the handlers have run.
                _context.Post(_raiseMessage, new WebSocketMessageEventArgs(buffer, length, result.MessageType == WebSocketMessageType.Text));
                buffer = ArrayPool<byte>.Shared.Rent(FirstReceiveBytes);
                length = 0;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task TooLongAsync(int max)
    {
        var error = new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "The server sent a message of more than {0} bytes.", max));
        try { await SendCloseAsync(WebSocketCloseStatus.MessageTooBig, string.Empty).WaitAsync(_options.CloseTimeout).ConfigureAwait(false); }
        catch (Exception) { /* the connection ends either way */ }
        End(WebSocketCloseStatus.MessageTooBig, string.Empty, clean: false, error);
    }

    /// <summary>The connection broke: an error then the close, unless this side had asked to close, when it is only the close.</summary>
    private void Fail(Exception e)
    {
        if (Volatile.Read(ref _ended) != 0) return;
        bool requested;
        WebSocketCloseStatus status;
        string reason;
        lock (_gate)
        {
            requested = _closeRequested;
            status = _closeStatus;
            reason = _closeReason;
        }
        if (requested) End(status, reason, clean: false, error: null);
        else End(AbnormalClosure, string.Empty, clean: false, e);
    }

    private void End(WebSocketCloseStatus status, string reason, bool clean, Exception? error)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        lock (_gate) _state = WebSocketReadyState.Closed;
        _outgoing.Writer.TryComplete();
        _abort.Cancel();
        try
        {
            if (!clean) _socket.Abort();
            _socket.Dispose();
        }
        catch (Exception)
        {
            // Already gone.
        }
        // The tasks complete before the events are posted: a close handler finds the close task done.
        _opened.TrySetResult(false);
        _finished.TrySetResult();
        if (!_disposed)
        {
            if (error is not null) _context.Post(_raiseError, new WebSocketErrorEventArgs(error, error.Message));
            _context.Post(_raiseClosed, new WebSocketClosedEventArgs(status, reason, clean));
        }
    }

    private bool Silent => _closedRaised || _disposed;

    private void RaiseOpened(object? state)
    {
        if (Silent) return;
        Opened?.Invoke(this, EventArgs.Empty);
    }

    private void RaiseMessage(object? state)
    {
        var args = (WebSocketMessageEventArgs)state!;
        try
        {
            if (!Silent) MessageReceived?.Invoke(this, args);
        }
        finally
        {
            args.Release();
        }
    }

    private void RaiseError(object? state)
    {
        if (Silent) return;
        Error?.Invoke(this, (WebSocketErrorEventArgs)state!);
    }

    private void RaiseClosed(object? state)
    {
        if (Silent) return;
        _closedRaised = true;
        Closed?.Invoke(this, (WebSocketClosedEventArgs)state!);
    }
}
