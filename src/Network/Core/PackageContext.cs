using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>What the framing chains pass along: the buffer they work on and the current frame.</summary>
public class PackageContext
{
    /// <summary>The bytes the chain works on.</summary>
    public ByteBuffer buffer = null!;

    /// <summary>The current frame.</summary>
    public Package package = null!;
}
