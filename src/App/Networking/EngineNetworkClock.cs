using Engine;
using Tavrel.Network;

namespace App.Networking;

/// <summary>The network library's clock over the engine's frame clock: the unscaled frame time and the real time since start-up.</summary>
/// <remarks>
/// The values are taken on the main thread: at the start of every frame once <see cref="Attach"/>ed, and whenever the
/// main thread reads them. Other threads (the transports' I/O and sender threads) read the values taken last, so every
/// thread sees the engine's frame times and none reads the engine's state while a frame changes it.
/// </remarks>
public sealed class EngineNetworkClock : INetworkClock
{
    private float _unscaledDeltaTime;
    private float _realtimeSinceStartup;

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float unscaledDeltaTime
    {
        get
        {
            Sample();
            return Volatile.Read(ref _unscaledDeltaTime);
        }
    }

    /// <summary>Real seconds since the engine started, as read at the start of the current frame.</summary>
    public float realtimeSinceStartup
    {
        get
        {
            Sample();
            return Volatile.Read(ref _realtimeSinceStartup);
        }
    }

    /// <summary>Takes the engine's values at the start of every frame of <paramref name="context"/>; dispose to stop.</summary>
    public IDisposable Attach(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Frame.AddHook(FramePhase.Input, Sample, "network clock");
    }

    /// <summary>Takes the engine's values when called on the main thread of a running engine; elsewhere does nothing.</summary>
    public void Sample()
    {
        var context = EngineContext.Current;
        if (context is null || !context.MainThread.IsMainThread) return;
        Volatile.Write(ref _unscaledDeltaTime, Time.UnscaledDeltaTime);
        Volatile.Write(ref _realtimeSinceStartup, Time.RealtimeSinceStartup);
    }
}
