using System.Diagnostics;

namespace UdpBench;

/// <summary>Runs a <see cref="Workload"/> over any echo client: sends, matches replies by sequence number, records the figures.</summary>
/// <remarks>Called from the client's event thread; a lock keeps it right should a library deliver on more than one.</remarks>
internal sealed class EchoDriver
{
    private readonly object _gate = new();
    private readonly Workload _work;
    private readonly Action<int> _send;
    private readonly Dictionary<int, long> _sentAt = new();
    private readonly Dictionary<int, long> _lostAtSend = new();
    private readonly ManualResetEventSlim _done = new(false);
    private int _next;
    private int _replies;
    private long _start;
    private long _end;

    public EchoDriver(Workload work, Action<int> send)
    {
        _work = work;
        _send = send;
    }

    public BenchResult Result { get; } = new();

    /// <summary>Sends the first message, or fills the window.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            _start = Stopwatch.GetTimestamp();
            _end = _start + (long)(_work.Duration.TotalSeconds * Stopwatch.Frequency);
            int first = _work.IsThroughput ? _work.Window : 1;
            for (int i = 0; i < first; i++) SendNext();
        }
    }

    /// <summary>A reply with <paramref name="seq"/> arrived.</summary>
    public void Reply(int seq)
    {
        lock (_gate)
        {
            if (_done.IsSet || !_sentAt.Remove(seq, out long sent)) return;
            long now = Stopwatch.GetTimestamp();
            if (_work.IsThroughput)
            {
                if (now >= _end) return;
                Result.EchoedBytes += _work.PayloadBytes;
                SendNext();
                return;
            }
            _replies++;
            _lostAtSend.Remove(seq, out long lostBefore);
            if (_replies > _work.Warmup)
            {
                Result.RoundTripsMs.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
                Result.LossesPerTrip.Add(_work.Lost is null ? 0 : (int)(_work.Lost() - lostBefore));
            }
            if (_replies >= _work.Warmup + _work.RoundTrips) _done.Set();
            else SendNext();
        }
    }

    /// <summary>Waits for the workload to end: the duration of a throughput case, or every round trip (at most <paramref name="limit"/>).</summary>
    public BenchResult Wait(TimeSpan limit)
    {
        if (_work.IsThroughput)
        {
            Thread.Sleep(_work.Duration);
            lock (_gate)
            {
                Result.Seconds = _work.Duration.TotalSeconds;
                _done.Set();
            }
            return Result;
        }
        if (!_done.Wait(limit)) Result.TimedOut = true;
        lock (_gate) _done.Set();
        return Result;
    }

    private void SendNext()
    {
        int seq = _next++;
        if (!_work.IsThroughput && _work.Lost is not null) _lostAtSend[seq] = _work.Lost();
        _sentAt[seq] = Stopwatch.GetTimestamp();
        _send(seq);
    }
}
