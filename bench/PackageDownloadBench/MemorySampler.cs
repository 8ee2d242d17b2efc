using System.Diagnostics;

namespace PackageDownloadBench;

/// <summary>Samples the managed heap and the process working set every few milliseconds while a case runs.</summary>
internal sealed class MemorySampler : IDisposable
{
    private readonly Thread _thread;
    private readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
    private volatile bool _stop;

    public MemorySampler()
    {
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    /// <summary>Largest managed heap seen (GC.GetTotalMemory), bytes.</summary>
    public long PeakHeapBytes { get; private set; }

    /// <summary>Largest working set of the whole process seen (the in-process server included), bytes.</summary>
    public long PeakWorkingSetBytes { get; private set; }

    /// <summary>Bytes allocated by the whole process while sampling (GC.GetTotalAllocatedBytes, the server included).</summary>
    public long AllocatedBytes { get; private set; }

    private void Sample()
    {
        using var process = Process.GetCurrentProcess();
        while (!_stop)
        {
            PeakHeapBytes = Math.Max(PeakHeapBytes, GC.GetTotalMemory(forceFullCollection: false));
            process.Refresh();
            PeakWorkingSetBytes = Math.Max(PeakWorkingSetBytes, process.WorkingSet64);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        AllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
    }
}
