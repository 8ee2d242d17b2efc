namespace GameServer;

/// <summary>Faults armed on a running server: one-shot faults that the next connection able to use them takes, a stall gate and a refusal switch.</summary>
/// <remarks>Thread-safe: tests arm faults while connections run.</remarks>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly List<Fault> _armed = new();
    private TaskCompletionSource _released = Completed();
    private volatile bool _refuseConnections;

    /// <summary>Raised when a connection should be aborted now (see <see cref="ResetConnections"/>).</summary>
    internal event Action? ResetRequested;

    /// <summary>Arms a one-shot fault.</summary>
    public void Add(Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate) _armed.Add(fault);
    }

    /// <summary>Faults armed and not yet taken.</summary>
    public int Pending
    {
        get { lock (_gate) return _armed.Count; }
    }

    /// <summary>Drops every armed fault and releases a stall.</summary>
    public void Clear()
    {
        lock (_gate) _armed.Clear();
        Release();
        _refuseConnections = false;
    }

    /// <summary>Every connection stops reading and writing, and new ones stop before their handshake, until <see cref="Release"/>.</summary>
    public void Stall()
    {
        lock (_gate)
        {
            if (_released.Task.IsCompleted) _released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Ends a stall.</summary>
    public void Release()
    {
        TaskCompletionSource released;
        lock (_gate) released = _released;
        released.TrySetResult();
    }

    /// <summary>True while new connections are accepted and then reset at once.</summary>
    public bool RefuseConnections
    {
        get => _refuseConnections;
        set => _refuseConnections = value;
    }

    /// <summary>Aborts (resets) every open connection now.</summary>
    public void ResetConnections() => ResetRequested?.Invoke();

    /// <summary>Closes every open connection in order (for TLS with its close notification): the clients read the end of the stream.</summary>
    public void CloseConnections() => CloseRequested?.Invoke();

    /// <summary>Raised when every connection should be closed in order.</summary>
    internal event Action? CloseRequested;

    /// <summary>Takes the first armed fault of <paramref name="kind"/>, if any.</summary>
    internal Fault? Take(FaultKind kind)
    {
        lock (_gate)
        {
            int index = _armed.FindIndex(f => f.Kind == kind);
            if (index < 0) return null;
            var fault = _armed[index];
            _armed.RemoveAt(index);
            return fault;
        }
    }

    /// <summary>Completes when no stall is on.</summary>
    internal Task WhenReleased(CancellationToken cancellation)
    {
        Task task;
        lock (_gate) task = _released.Task;
        return task.IsCompleted ? Task.CompletedTask : task.WaitAsync(cancellation);
    }

    private static TaskCompletionSource Completed()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
