using System.Collections.Concurrent;

namespace NetworkBench;

/// <summary>The bench's main thread: posted work queues until the loop drains it.</summary>
internal sealed class BenchContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private int _waiting;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        // Signal only a loop that sleeps: a busy loop finds the work at its next drain.
        if (Volatile.Read(ref _waiting) != 0 && Interlocked.Exchange(ref _waiting, 0) != 0) _posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    public void Drain()
    {
        while (_queue.TryDequeue(out var item)) item.Callback(item.State);
    }

    public void Wait(int milliseconds)
    {
        Volatile.Write(ref _waiting, 1);
        if (!_queue.IsEmpty)
        {
            Volatile.Write(ref _waiting, 0);
            return;
        }
        _posted.Wait(milliseconds);
        Volatile.Write(ref _waiting, 0);
        while (_posted.CurrentCount > 0) _posted.Wait(0);
    }
}
