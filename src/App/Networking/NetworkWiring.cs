using Engine;
using Engine.Net;
using Tavrel.Network;

namespace App.Networking;

/// <summary>Hands the network library what it takes from the app: the engine's frame clock, the engine's log with a lowest
/// level, and the app's certificate check (the system store plus the trusted authorities of its settings).</summary>
public static class NetworkWiring
{
    /// <summary>A runtime over a new <see cref="EngineNetworkClock"/> and the engine's log that validates TLS servers with <paramref name="roots"/>.</summary>
    public static NetworkRuntime CreateRuntime(TrustedRoots roots, NetworkLogLevel minimumLevel)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (!Enum.IsDefined(minimumLevel)) throw new ArgumentOutOfRangeException(nameof(minimumLevel), minimumLevel, "Not a network log level.");
        return new NetworkRuntime(new EngineNetworkClock(), EngineNetworkLogger.Instance)
        {
            minimumLevel = minimumLevel,
            // Nothing here accepts a certificate that this check refuses: no name mismatch, no expired or foreign chain.
            certificateValidation = roots.ValidationCallback,
        };
    }

    /// <summary>Makes such a runtime <see cref="NetworkRuntime.Default"/>, its clock following every frame of
    /// <paramref name="context"/>; disposing the result puts the previous default back.</summary>
    public static IDisposable Install(EngineContext context, TrustedRoots roots, NetworkLogLevel minimumLevel)
    {
        ArgumentNullException.ThrowIfNull(context);
        var runtime = CreateRuntime(roots, minimumLevel);
        var previous = NetworkRuntime.Default;
        var hook = ((EngineNetworkClock)runtime.clock).Attach(context);
        NetworkRuntime.Default = runtime;
        return new Installation(runtime, previous, hook);
    }

    private sealed class Installation(NetworkRuntime runtime, NetworkRuntime previous, IDisposable hook) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            hook.Dispose();
            // A later installation that is still in place stays.
            if (ReferenceEquals(NetworkRuntime.Default, runtime)) NetworkRuntime.Default = previous;
        }
    }
}
