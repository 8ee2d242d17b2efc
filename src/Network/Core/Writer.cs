using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The sending chain: the <see cref="Packer"/> first, then a <see cref="Compressor"/> when compression is on.</summary>
public class Writer : PackagePipeline
{
    /// <summary>A writer that logs through <see cref="NetworkRuntime.Default"/>.</summary>
    public Writer() : this(NetworkRuntime.Default)
    {
    }

    /// <summary>A writer that logs through <paramref name="runtime"/>.</summary>
    public Writer(NetworkRuntime runtime) : base(runtime)
    {
    }

    /// <summary>Runs the chain and keeps its result as the context.</summary>
    public override PackageContext Execute()
    {
        context = Execute(context);
        return context;
    }

    /// <summary>The buffer holding the finished frames, handed to the transport's send; none before the first run.</summary>
    public ByteBuffer? GetBuffer() => context.buffer;
}
