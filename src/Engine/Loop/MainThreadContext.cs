using System.Collections.Concurrent;

namespace Engine;

/// <summary>The main thread's synchronisation context: posted work runs at the next frame's drain.</summary>
/// <remarks>
/// Work posted during frame N runs in frame N+1, never in the frame it was posted in, so an <c>await</c>
/// started in an Update always continues in a later frame. Any thread may post.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(long Sequence, SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly CancellationTokenSource _closed = new();
    private long _sequence;
    private long _frameMark;

    internal MainThreadContext(int mainThreadId) => MainThreadId = mainThreadId;

    /// <summary>The managed id of the thread that runs the frames.</summary>
    public int MainThreadId { get; }

    /// <summary>Whether the caller runs on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Items waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues work for the next frame's drain; after shutdown the work is dropped.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_closed.IsCancellationRequested) return;
        _queue.Enqueue((Interlocked.Increment(ref _sequence), d, state));
    }

    /// <summary>Runs the work at once on the main thread, else waits for the next drain to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        // A sender must not wait forever for a main thread that has stopped running frames.
        try { done.Wait(_closed.Token); }
        catch (OperationCanceledException) { throw new InvalidOperationException("The engine shut down before the work sent to its main thread ran."); }
        if (error is not null) throw new InvalidOperationException("Work sent to the main thread failed.", error);
    }

    /// <summary>The context itself: there is one main thread.</summary>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Marks the start of a frame: only work posted before this mark runs in this frame's drain.</summary>
    internal void BeginFrame() => _frameMark = Interlocked.Read(ref _sequence);

    /// <summary>Runs the work posted before this frame began; exceptions are logged.</summary>
    internal void Drain()
    {
        while (_queue.TryPeek(out var item) && item.Sequence <= _frameMark)
        {
            _queue.TryDequeue(out _);
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Drops what is still queued and releases waiting senders: the context is shutting down.</summary>
    internal void Close()
    {
        _closed.Cancel();
        _queue.Clear();
    }
}
