using Tavrel.Pipeline;

namespace Tavrel.Network;

/// <summary>A framing chain that runs on a context of its own.</summary>
public class PackagePipeline : Pipeline<PackageContext>
{
    /// <summary>The context the chain runs on.</summary>
    protected PackageContext context;

    /// <summary>A chain that logs through <see cref="NetworkRuntime.Default"/>.</summary>
    public PackagePipeline() : this(NetworkRuntime.Default)
    {
    }

    /// <summary>A chain that logs through <paramref name="runtime"/>.</summary>
    public PackagePipeline(NetworkRuntime runtime) : base(runtime)
    {
        context = new PackageContext();
    }

    /// <summary>Adds a handler; a framing pipe that logs nowhere yet logs where this chain does.</summary>
    public override bool AddHandler(IPipe<PackageContext> handler)
    {
        bool added = base.AddHandler(handler);
        if (added && handler is PackagePipe pipe && !pipe.hasRuntime) pipe.runtime = runtime;
        return added;
    }

    /// <summary>The context the chain runs on.</summary>
    internal PackageContext currentContext => context;

    /// <summary>Runs the chain on <see cref="context"/> and returns the resulting context.</summary>
    public virtual PackageContext Execute() => Execute(context);
}
