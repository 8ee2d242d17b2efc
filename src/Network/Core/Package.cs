using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>A view of one frame body (its live range) with the frame's header; usually shares another buffer's array.</summary>
public class Package : ByteBuffer
{
    /// <summary>The header of "no frame".</summary>
    public const int DEFAULT_HEADER = 0;

    /// <summary>The frame's header: body length, with bit 30 set for a compressed body.</summary>
    public int header;

    /// <summary>A view without storage.</summary>
    public Package() : base(Endianness.Little)
    {
    }

    /// <summary>A frame with <paramref name="expansion"/> bytes of storage of its own.</summary>
    public Package(int expansion) : base(expansion, Endianness.Little)
    {
    }

    /// <summary>A view sharing <paramref name="source"/>'s storage.</summary>
    public Package(ArrayExpandableSegment<byte> source) : base(source, Endianness.Little)
    {
    }

    /// <summary>A view over the given storage.</summary>
    public Package(byte[] array, int head, int tail, int expansion) : base(array, head, tail, expansion, Endianness.Little)
    {
    }
}
