namespace Kcp;

/// <summary>Recycles segments and their payload arrays so that steady traffic allocates nothing.</summary>
internal sealed class SegmentPool
{
    // Enough for full send and receive windows several times over; a burst beyond it is left to the collector.
    private const int MaxPooled = 1024;

    private readonly Stack<Segment> free = new();

    /// <summary>Payload capacity given to new segments (the engine's MSS).</summary>
    public int DefaultCapacity { get; set; }

    public Segment Rent(int length)
    {
        Segment segment;
        if (free.Count > 0)
        {
            segment = free.Pop();

            // Stream mode tops segments up to the MSS, so even a short one needs a full MSS after the MTU grew.
            if (segment.Data.Length < Math.Max(length, DefaultCapacity))
            {
                segment.Data = new byte[Math.Max(length, DefaultCapacity)];
            }
        }
        else
        {
            segment = new Segment(Math.Max(length, DefaultCapacity));
        }

        segment.Length = length;
        return segment;
    }

    public void Return(Segment segment)
    {
        segment.Reset();
        if (free.Count < MaxPooled)
        {
            free.Push(segment);
        }
    }
}
