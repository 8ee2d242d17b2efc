using System.Net;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The receiving chain: cuts complete frames off the front of the receive buffer and runs the chain once per frame.</summary>
/// <remarks>
/// A frame is consumed by its declared length whatever the handlers read. A header with bit 31 set, or a body longer
/// than <see cref="maxFrameLength"/>, is a protocol error (<see cref="ProtocolViolationException"/>): the stream cannot be
/// resynchronised, so the transport closes the connection. Nothing is ever allocated for what a peer merely announces.
/// </remarks>
public class Reader : PackagePipeline
{
    /// <summary>The longest body accepted unless set otherwise: 4 MiB.</summary>
    public const int DEFAULT_MAX_FRAME_LENGTH = 4 * 1024 * 1024;

    private ByteBuffer buffer = null!;
    private readonly Package package = new();
    private bool _pending;
    private int _maxFrameLength = DEFAULT_MAX_FRAME_LENGTH;

    /// <summary>A reader that logs through <see cref="NetworkRuntime.Default"/>.</summary>
    public Reader() : this(NetworkRuntime.Default)
    {
    }

    /// <summary>A reader that logs through <paramref name="runtime"/>.</summary>
    public Reader(NetworkRuntime runtime) : base(runtime)
    {
    }

    /// <summary>The longest frame body accepted, in bytes (1 or more).</summary>
    public int maxFrameLength
    {
        get => _maxFrameLength;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "maxFrameLength must be at least 1.");
            _maxFrameLength = value;
        }
    }

    /// <summary>Consumes every complete frame at the front of <paramref name="buffer"/>; a partial frame waits for more bytes.</summary>
    /// <exception cref="ProtocolViolationException">A header the format does not allow; the connection must be closed.</exception>
    public void TryExecute(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        this.buffer = buffer;
        while (TrySetPackage())
        {
            int after = buffer.head + package.length;
            context.buffer = buffer;
            context.package = package;
            try
            {
                Execute(context);
            }
            finally
            {
                buffer.head = after;
                package.header = Package.DEFAULT_HEADER;
                _pending = false;
            }
        }
    }

    /// <summary>Forgets a frame whose header has been read but whose body has not arrived: the stream it came on is gone.</summary>
    internal void DropPartialFrame()
    {
        _pending = false;
        package.header = Package.DEFAULT_HEADER;
    }

    private bool TrySetPackage() => TryInitPackage() && TryCompletePackage();

    // Reads headers until one announces a body; empty frames (header 0) are consumed on the way.
    private bool TryInitPackage()
    {
        while (!_pending)
        {
            if (buffer.length < Const.HEADER_SIZE) return false;
            int header = buffer.ReadInt32(0);
            if (header == Package.DEFAULT_HEADER) continue;
            if (header < 0)
                throw new ProtocolViolationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Frame header 0x{0:X8} has bit 31 set.", header));
            int bodyLength = GetDataLengthByHeader(header);
            if (bodyLength > _maxFrameLength)
                throw new ProtocolViolationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Frame length {0} exceeds the maximum of {1} bytes.", bodyLength, _maxFrameLength));
            package.CloneFrom(buffer);
            package.tail = package.head + bodyLength;
            package.header = header;
            _pending = true;
        }
        return true;
    }

    private bool TryCompletePackage()
    {
        if (!_pending) return false;
        int bodyLength = GetDataLengthByHeader(package.header);
        if (buffer.length < bodyLength) return false;
        // The buffer may have been compacted or regrown since the header was read.
        package.CloneFrom(buffer);
        package.tail = package.head + bodyLength;
        return true;
    }

    private static int GetDataLengthByHeader(int header) => header & Const.UNPACK_SIZE_MASK;
}
