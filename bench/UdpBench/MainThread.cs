using System.Collections.Concurrent;

namespace UdpBench;

/// <summary>A game's main thread for the bench: a synchronisation context whose posts wake it, and frames of at most 1 ms.</summary>
internal sealed class MainThread : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="setUp"/> on a new thread with this context current, then frames (drain the posts, call <paramref name="frame"/>) until <paramref name="stop"/> is set.</summary>
    public Thread Run(Action setUp, Action frame, CancellationToken stop)
    {
        var thread = new Thread(() =>
        {
            SetSynchronizationContext(this);
            setUp();
            while (!stop.IsCancellationRequested)
            {
                while (_queue.TryDequeue(out var item)) item.Callback(item.State);
                frame();
                _posted.Wait(1);
            }
            while (_queue.TryDequeue(out var item)) item.Callback(item.State);
        })
        { IsBackground = true, Name = "bench main" };
        thread.Start();
        return thread;
    }
}
