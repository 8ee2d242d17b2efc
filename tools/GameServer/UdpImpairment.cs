namespace GameServer;

/// <summary>Seeded datagram loss, duplication and reordering: the same seed gives the same sequence of fates.</summary>
/// <remarks>Thread-safe. Reordering is a hold of 1 to <c>maxDelayMs</c> milliseconds, during which later datagrams overtake the held one.</remarks>
public sealed class UdpImpairment
{
    private readonly object _gate = new();
    private readonly Random _random;
    private long _lost;
    private long _duplicated;
    private long _delayed;

    /// <summary>An impairment with the given rates (each from 0 up to but not including 1) and seed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A rate is outside [0, 1) or the delay outside 1 to 1000 ms; the message names the parameter.</exception>
    public UdpImpairment(double lossRate, double duplicateRate, double reorderRate, int maxDelayMs, int seed)
    {
        CheckRate(lossRate, nameof(lossRate));
        CheckRate(duplicateRate, nameof(duplicateRate));
        CheckRate(reorderRate, nameof(reorderRate));
        if (maxDelayMs < 1 || maxDelayMs > 1000) throw new ArgumentOutOfRangeException(nameof(maxDelayMs), maxDelayMs, "The reorder hold must be 1 to 1000 ms.");
        LossRate = lossRate;
        DuplicateRate = duplicateRate;
        ReorderRate = reorderRate;
        MaxDelayMs = maxDelayMs;
        _random = new Random(seed);
    }

    /// <summary>Share of datagrams dropped.</summary>
    public double LossRate { get; }

    /// <summary>Share of surviving datagrams delivered twice.</summary>
    public double DuplicateRate { get; }

    /// <summary>Share of surviving datagrams held back.</summary>
    public double ReorderRate { get; }

    /// <summary>Longest hold in milliseconds.</summary>
    public int MaxDelayMs { get; }

    /// <summary>True when no datagram is ever touched.</summary>
    public bool IsNone => LossRate == 0 && DuplicateRate == 0 && ReorderRate == 0;

    /// <summary>Datagrams dropped so far.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    /// <summary>Extra copies made so far.</summary>
    public long Duplicated => Interlocked.Read(ref _duplicated);

    /// <summary>Datagrams held back so far.</summary>
    public long Delayed => Interlocked.Read(ref _delayed);

    /// <summary>Decides the fate of the next datagram: how many copies go out (0 when it is lost, 1 or 2) and each copy's hold in milliseconds (0 for none).</summary>
    public (int copies, int firstDelayMs, int secondDelayMs) Next()
    {
        if (IsNone) return (1, 0, 0);
        lock (_gate)
        {
            if (_random.NextDouble() < LossRate)
            {
                _lost++;
                return (0, 0, 0);
            }
            int copies = 1;
            if (_random.NextDouble() < DuplicateRate)
            {
                copies = 2;
                _duplicated++;
            }
            int first = Hold();
            int second = copies == 2 ? Hold() : 0;
            return (copies, first, second);
        }
    }

    private int Hold()
    {
        if (_random.NextDouble() >= ReorderRate) return 0;
        _delayed++;
        return 1 + _random.Next(MaxDelayMs);
    }

    private static void CheckRate(double rate, string name)
    {
        if (!(rate >= 0 && rate < 1)) throw new ArgumentOutOfRangeException(name, rate, "A rate must be at least 0 and below 1.");
    }
}
