namespace Kcp.Tests;

/// <summary>An engine on a stepped clock whose output datagrams are captured.</summary>
internal sealed class Harness
{
    public const uint Conv = 0x01020304;

    /// <summary>Turns the congestion window off, so only the send and remote windows limit a burst.</summary>
    public static readonly Action<KcpEngine> NoCongestionWindow = e => e.SetNoDelay(false, KcpEngine.DefaultIntervalMs, 0, true);

    public Harness(uint start = 1000, uint conv = Conv, Action<KcpEngine>? configure = null)
    {
        Engine = new KcpEngine(conv, d => Datagrams.Add(d.ToArray()));
        configure?.Invoke(Engine);
        Now = start;
        Engine.Update(Now);
    }

    public KcpEngine Engine { get; }

    public uint Now { get; private set; }

    public List<byte[]> Datagrams { get; } = new();

    /// <summary>Steps the clock in steps of the given size, updating the engine after each.</summary>
    public void Advance(int ms, int step = 10)
    {
        for (int done = 0; done < ms; done += step)
        {
            Now += (uint)step;
            Engine.Update(Now);
        }
    }

    public void Feed(params byte[][] segments) => Assert.Equal(KcpResult.Ok, Engine.Input(Wire.Concat(segments)));

    /// <summary>Flushes and returns every segment sent since the last call.</summary>
    public List<WireSegment> FlushAndTake()
    {
        Engine.Flush();
        return Take();
    }

    public List<WireSegment> Take()
    {
        var segments = Datagrams.SelectMany(Wire.Parse).ToList();
        Datagrams.Clear();
        return segments;
    }

    public byte[] ReceiveOne()
    {
        int size = Engine.PeekSize();
        Assert.True(size >= 0, "no whole message ready");
        var buffer = new byte[size];
        Assert.Equal(size, Engine.Receive(buffer));
        return buffer;
    }
}
