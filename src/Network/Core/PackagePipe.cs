using Tavrel.Pipeline;

namespace Tavrel.Network;

/// <summary>A handler of the framing chains; concrete pipes do their work and then call this base to pass on.</summary>
public class PackagePipe : IPipe<PackageContext>
{
    private NetworkRuntime? _runtime;

    /// <summary>The pipe after this one.</summary>
    public IPipe<PackageContext>? next { get; set; }

    /// <summary>Where this pipe logs: its chain's runtime once it has been added to one.</summary>
    public NetworkRuntime runtime
    {
        get => _runtime ?? NetworkRuntime.Default;
        set => _runtime = value;
    }

    internal bool hasRuntime => _runtime is not null;

    /// <summary>Passes <paramref name="input"/> on and returns what the rest returns; the input itself when this is the last pipe.</summary>
    public virtual PackageContext Handle(PackageContext input)
    {
        var n = next;
        if (n is null) return input;
        if (ReferenceEquals(n, this))
        {
            runtime.Log(NetworkLogLevel.Warning, GetType().Name + " 的下一个管道还是自身实例，会陷入死循环，因此在此中止");
            return input;
        }
        return n.Handle(input);
    }
}
