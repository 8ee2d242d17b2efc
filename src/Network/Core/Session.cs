using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>One connection of the game to one game server: the transport, the framing chains, a sender thread and main-thread dispatch.</summary>
/// <remarks>
/// Made on the main thread (its synchronisation context receives the decoded messages). Over TCP messages are queued
/// by <see cref="Add2SendQueue"/>, packed on a sender thread of their own and sent in one transport call per pass;
/// received frames are decoded on the receiving thread and each message is posted to the main thread, where the
/// listener registered for its protocol id runs.
/// </remarks>
public partial class Session
{
    /// <summary>WebSocket only: send each message at once (true) or batch them until the next <see cref="Update"/>.</summary>
    public bool websocketSendImmediately = true;

    /// <summary>Log every packed and every decoded message (at <see cref="NetworkLogLevel.Dump"/>, which release builds leave off).</summary>
    public bool isEnabledDump = true;

    /// <summary>What logs a message; <see cref="Init"/> sets it to <see cref="Dump"/> when none is set.</summary>
    public Action<Session, RpcProtocolBase>? dumper;

    /// <summary>Factories of the server-to-client messages, indexed by protocol id.</summary>
    protected Func<Server2Client>?[] s2cConstructors = [];

    /// <summary>The schema of this session.</summary>
    protected RpcParser parser;

    /// <summary>Messages waiting for the sender thread (TCP and UDP).</summary>
    protected ConcurrentQueue<Client2Server>? sendQueue;

    /// <summary>Set when the queue has work, the session disconnects or the transport is disposed (TCP and UDP).</summary>
    protected ManualResetEventSlim? sendPending;

    /// <summary>The context of the thread that made the session.</summary>
    protected readonly SynchronizationContext mainContext;

    /// <summary>The listener of each server-to-client message, indexed by protocol id.</summary>
    protected Delegate?[] s2cListener;

    /// <summary>Clock and log of this session and its transport.</summary>
    protected readonly NetworkRuntime runtime;

    private readonly SendOrPostCallback _executeCallback;
    private int _senderStarted;

    // How this session works with its transport, chosen once by Init.
    private TransportMode _mode = TransportMode.None;

    // The schema's id for each message class packed so far, so a message costs no lookup by its class name; a new
    // schema starts a new table (the sender thread may be reading the old one).
    private ConcurrentDictionary<Type, (bool found, short id)> _schemaIds = new();

    /// <summary>Makes the transport for a protocol type instead of the built-in choice (tests).</summary>
    internal Func<TavrelProtocolType, SocketBase>? transportFactory;

    /// <summary>A session with socket id <paramref name="id"/> using <see cref="NetworkRuntime.Default"/>.</summary>
    public Session(int id) : this(id, NetworkRuntime.Default)
    {
    }

    /// <summary>A session with socket id <paramref name="id"/>; made on the main thread.</summary>
    /// <exception cref="InvalidOperationException">No synchronisation context is current.</exception>
    public Session(int id, NetworkRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        mainContext = SynchronizationContext.Current
            ?? throw new InvalidOperationException($"{GetType().Name} must be made on the main thread: no SynchronizationContext is current to post its messages to.");
        parser = new RpcParser(runtime);
        this.id = id;
        _executeCallback = Execute;
        InitPtoIdType();
        s2cListener = new Delegate?[s2cConstructors.Length];
    }

    /// <summary>The socket id, passed to the transport.</summary>
    public int id { get; }

    /// <summary>The transport; none until <see cref="Init"/>.</summary>
    public SocketBase? client { get; private set; }

    /// <summary>The reading chain's last pipe; made by <see cref="Init"/>.</summary>
    public Unpacker unpacker { get; private set; } = null!;

    /// <summary>The reading chain; made by <see cref="Init"/>. Add a <see cref="Decompressor"/> before the first connect.</summary>
    public Reader reader { get; private set; } = null!;

    /// <summary>The message writer; made by <see cref="Init"/>.</summary>
    public Packer packer { get; private set; } = null!;

    /// <summary>The sending chain; made by <see cref="Init"/>. Add a <see cref="Compressor"/> before the first connect.</summary>
    public Writer writer { get; private set; } = null!;

    /// <summary>The type given to <see cref="Init"/>.</summary>
    public TavrelProtocolType tavrelProtocolType { get; private set; }

    /// <summary>Fills <see cref="s2cConstructors"/>: the derived session's table of message factories.</summary>
    protected virtual void InitPtoIdType()
    {
    }

    /// <summary>Makes the transport and the chains.</summary>
    /// <exception cref="ArgumentException">"Invalid protocol type." for a value outside the enumeration; no transport is made.</exception>
    public void Init(TavrelProtocolType protocolType)
    {
        runtime.Info("Session {0} initialize. socketId:{1} protocolType:{2}", GetHashCode(), id, protocolType);
        if (client is not null)
        {
            runtime.Warning("Session {0} already initialized. socketId:{1} protocolType:{2}", GetHashCode(), client.id, tavrelProtocolType);
            return;
        }
        var transport = CreateTransport(protocolType);
        tavrelProtocolType = protocolType;
        client = transport;
        transport.onConnected += OnConnected;
        transport.onRead += OnRead;
        transport.disposed += () => _mode.Wake(this);
        unpacker = new Unpacker();
        reader = new Reader(runtime);
        packer = new Packer();
        writer = new Writer(runtime);
        writer.AddHandler(packer);
        // The transport's way of working is chosen here once: over WebSocket messages are packed and sent by the
        // caller and handled on the receiving thread; otherwise a sender thread packs them and the main thread
        // handles each, one post per message.
        if (protocolType == TavrelProtocolType.Web)
        {
            _mode = new CallerMode(transport as WebSocket);
        }
        else
        {
            sendQueue = new ConcurrentQueue<Client2Server>();
            sendPending = new ManualResetEventSlim(false);
            _mode = new SenderThreadMode(sendQueue, sendPending);
        }
        dumper ??= Dump;
    }

    private SocketBase CreateTransport(TavrelProtocolType protocolType)
    {
        if (!Enum.IsDefined(protocolType)) throw new ArgumentException("Invalid protocol type.", nameof(protocolType));
        if (transportFactory is not null) return transportFactory(protocolType);
        switch (protocolType)
        {
            case TavrelProtocolType.Tcp:
                var tcp = new TcpSocket(id, runtime);
                tcp.SetMaxReceiveOneStep(TcpSocket.DEFAULT_MAX_RECEIVE);
                return tcp;
            case TavrelProtocolType.Udp:
                var udp = new UdpSocket(id, runtime);
                udp.SetMaxReceiveOneStep(UdpSocket.DEFAULT_MAX_RECEIVE);
                return udp;
            default:
                // The WebSocket transport sets no receive step limit: a message arrives whole.
                return new WebSocket(id, runtime);
        }
    }

    /// <summary>Adds the unpacker to the reader on the first call, then starts the transport's connection.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    public virtual void Connect(string address)
    {
        var c = client ?? throw new InvalidOperationException($"{GetType().Name}.Init must run before Connect.");
        if (reader.AddHandler(unpacker)) unpacker.onUnpack = OnUnpack;
        else _mode.ConnectAgain(this, c);
        c.Connect(address);
    }

    /// <summary>Closes the transport and wakes the sender thread.</summary>
    public virtual void Disconnect(bool isPurposely)
    {
        var c = client;
        if (c is null || c.isDisposed) return;
        c.Disconnect(isPurposely);
        _mode.Wake(this);
    }

    /// <summary>Once a frame on the main thread: batched WebSocket sends, then the transport's time-outs and reconnects.</summary>
    public virtual void Update()
    {
        var c = client;
        if (c is null) return;
        Exception? sendError = null;
        try
        {
            _mode.SendBatched(this, c);
        }
        catch (Exception e)
        {
            sendError = e;
        }
        c.Update();
        if (sendError is not null) ExceptionDispatchInfo.Throw(sendError);
    }

    /// <summary>Runs on the main thread when the transport is connected: starts the sender thread (TCP and UDP).</summary>
    protected virtual void OnConnected() => _mode.Connected(this);

    private void StartSender()
    {
        if (Interlocked.Exchange(ref _senderStarted, 1) != 0) return;
        Task.Factory.StartNew(TrySend, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Runs on the receiving thread: decodes every complete frame of the receive buffer.</summary>
    protected virtual void OnRead(ByteBuffer buffer) => reader.TryExecute(buffer);

    /// <summary>Queues a message for the sender thread (packs and sends it at once over WebSocket).</summary>
    protected virtual void Add2SendQueue(Client2Server pto)
    {
        ArgumentNullException.ThrowIfNull(pto);
        var c = client;
        if (c is null || c.isDisposed)
        {
            runtime.Warning(GetType().Name + " Add2SendQueue client 不可用");
            return;
        }
        _mode.Queue(this, pto);
    }

    /// <summary>The sender thread: packs everything queued, sends it in one call, waits for more; ends when the transport is disposed.</summary>
    protected virtual void TrySend()
    {
        runtime.Info("TrySend 线程 {0} 开始执行", Environment.CurrentManagedThreadId);
        var c = client!;
        var queue = sendQueue!;
        var pending = sendPending!;
        try
        {
            while (!c.isDisposed)
            {
                pending.Reset();
                // Disposal sets the event before this reset could clear it; looking again here closes that gap.
                if (c.isDisposed) break;
                bool packed = false;
                while (queue.TryDequeue(out var pto))
                {
                    Pack(pto);
                    packed = true;
                }
                if (packed)
                {
                    c.Send(writer.GetBuffer()!);
                    StayAwake(pending);
                }
                pending.Wait();
            }
        }
        catch (Exception e)
        {
            runtime.Log(NetworkLogLevel.Error, e.ToString());
        }
        runtime.Info("TrySend 线程 {0} 结束执行", Environment.CurrentManagedThreadId);
    }

    // While messages flow, the next one usually comes within a round trip or a main-loop pass. Putting the sender
    // thread to sleep after each pass would make every such message wait for the thread to be woken and scheduled
    // again (tens of microseconds as a rule, milliseconds on a busy machine), so after a pass that sent something
    // it stays awake this long, yielding its core, before it sleeps.
    private static readonly long StayAwakeTicks = Stopwatch.Frequency / 2000;

    private static void StayAwake(ManualResetEventSlim pending)
    {
        long until = Stopwatch.GetTimestamp() + StayAwakeTicks;
        var spinner = new SpinWait();
        while (!pending.IsSet && Stopwatch.GetTimestamp() < until) spinner.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>Runs on the main thread (on the receiving thread for WebSocket): hands a message to its listener.</summary>
    protected virtual void Execute(object? arg)
    {
        if (arg is not Server2Client pto) return;
        Delegate? listener;
        try
        {
            listener = s2cListener[pto.ptoId];
        }
        catch (Exception e)
        {
            runtime.Warning("获取协议监听业务逻辑失败:{0}", e);
            return;
        }
        if (listener is null) return;
        pto.Execute(listener);
    }

    /// <summary>Runs once per frame on the receiving thread: decodes each message of the frame and posts it.</summary>
    protected virtual void OnUnpack()
    {
        while (unpacker.TryGetPtoId(out short ptoId))
        {
            string? name = null;
            try
            {
                var table = s2cConstructors;
                if (ptoId < 0 || ptoId >= table.Length)
                    throw new ArgumentOutOfRangeException(nameof(ptoId), string.Format(CultureInfo.InvariantCulture, "ptoId:{0} 超出范围, 最大值:{1}", ptoId, table.Length - 1));
                var factory = table[ptoId] ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "ptoId:{0} 没有对应的协议类", ptoId));
                var message = factory();
                name = message.GetType().Name;
                message.Unpack(unpacker);
                if (isEnabledDump) dumper?.Invoke(this, message);
                _mode.Dispatch(this, message);
            }
            catch (Exception e)
            {
                if (name is null) runtime.Error("ptoId:{0} error:{1} \n {2}", ptoId, e.Message, e.StackTrace);
                else runtime.Error("ptoId:{0} name:{1} error:{2} \n {3}", ptoId, name, e.Message, e.StackTrace);
                return;
            }
        }
    }

    /// <summary>Logs "[id]text" of a message at <see cref="NetworkLogLevel.Dump"/>.</summary>
    protected virtual void Dump(Session session, RpcProtocolBase pto)
    {
        if (!runtime.IsEnabled(NetworkLogLevel.Dump)) return;
        var c = session.client;
        runtime.Log(NetworkLogLevel.Dump, "[{0}]{1}", c is null ? session.id : c.id, pto);
    }

    /// <summary>Packs one message with the schema's id for its class name (else its own id) and runs the writer.</summary>
    protected void Pack(Client2Server pto)
    {
        short ptoId = pto.ptoId;
        var ids = Volatile.Read(ref _schemaIds);
        var type = pto.GetType();
        (bool found, short id) known;
        // Messages come in runs of one class: the last class packed is remembered beside the table it came from.
        if (ReferenceEquals(_lastPackedTable, ids) && ReferenceEquals(_lastPackedType, type))
        {
            known = _lastPackedId;
        }
        else
        {
            if (!ids.TryGetValue(type, out known))
            {
                known = parser.rpcConfigByName.TryGetValue(type.Name, out var config) ? (true, config.id) : (false, (short)0);
                ids[type] = known;
            }
            _lastPackedTable = ids;
            _lastPackedType = type;
            _lastPackedId = known;
        }
        if (known.found) ptoId = known.id;
        var p = packer;
        p.BeginPack(ptoId);
        pto.Pack(p);
        p.EndPack();
        // The writer's run only puts the packer's buffer and frame into its context. With the packer alone in the
        // chain and that already done, the frame is in the buffer the transport sends and the run is skipped; any
        // other chain (a compressor, a pipe of the game's) runs as it stands.
        var w = writer;
        var context = w.currentContext;
        if (w.handlerCount != 1 || !ReferenceEquals(w.firstHandler, p) || p.next is not null
            || !ReferenceEquals(context.buffer, p.frameBuffer) || !ReferenceEquals(context.package, p.lastFrame))
        {
            w.Execute();
        }
        if (isEnabledDump) dumper?.Invoke(this, pto);
    }

    // The class of the last message packed, its schema id and the table that id came from; like the packer they
    // are used by one thread at a time.
    private ConcurrentDictionary<Type, (bool found, short id)>? _lastPackedTable;
    private Type? _lastPackedType;
    private (bool found, short id) _lastPackedId;

    /// <summary>Replaces the message factories from the schema text <paramref name="ptoText"/>, with classes from this session's own assembly.</summary>
    public void UpdateRpc(string ptoText) => UpdateRpc(ptoText, null);

    /// <summary>Replaces the message factories from the schema text <paramref name="ptoText"/>, finding "Protocols." + function name in <paramref name="assembly"/> (this session's own assembly when none).</summary>
    /// <remarks>Only non-abstract <see cref="Server2Client"/> classes with a parameterless constructor are used; nothing is made while the table is built.</remarks>
    public void UpdateRpc(string ptoText, Assembly? assembly)
    {
        ArgumentNullException.ThrowIfNull(ptoText);
        try
        {
            if (!parser.Parse(ptoText)) return;
        }
        finally
        {
            Volatile.Write(ref _schemaIds, new ConcurrentDictionary<Type, (bool found, short id)>());
        }
        var table = new Func<Server2Client>?[parser.maxPtoId + 1];
        assembly ??= GetType().Assembly;
        foreach (var rpc in parser.rpcConfigById.Values)
        {
            if (rpc.isC2S || rpc.id < 0) continue;
            var type = assembly.GetType("Protocols." + rpc.name, throwOnError: false);
            if (type is null) continue;
            if (type.IsAbstract || !typeof(Server2Client).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
            var constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            if (constructor is null) continue;
            table[rpc.id] = Expression.Lambda<Func<Server2Client>>(Expression.New(constructor)).Compile();
        }
        s2cConstructors = table;
    }

    /// <summary>Makes <paramref name="newSession"/> use this session's listener table (the same array).</summary>
    public void CopyAllClientListenerTo(Session newSession)
    {
        ArgumentNullException.ThrowIfNull(newSession);
        newSession.s2cListener = s2cListener;
    }
}
