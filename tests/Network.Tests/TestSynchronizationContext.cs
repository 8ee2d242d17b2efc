using System.Collections.Concurrent;

namespace Network.Tests;

/// <summary>A main-thread stand-in: posts are queued and run only when the test drains them on its own thread.</summary>
public sealed class TestSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    /// <summary>Items waiting.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The network library only posts.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything queued so far on the calling thread; returns how many ran.</summary>
    public int Drain()
    {
        int ran = 0;
        while (_queue.TryDequeue(out var item))
        {
            item.Callback(item.State);
            ran++;
        }
        return ran;
    }

    /// <summary>Waits until something is posted or the time is up (a bounded wait on a condition, not a sleep).</summary>
    public bool WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);
}
