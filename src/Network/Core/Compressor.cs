using Snappier;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>The writer pipe that Snappy-compresses frame bodies of <see cref="minCompressSize"/> to <see cref="maxCompressSize"/> bytes.</summary>
/// <remarks>Its own buffer collects the frames of every message packed since the last send; the transport's send empties it.</remarks>
public class Compressor : PackagePipe
{
    private int _minCompressSize = 18;
    private readonly ByteBuffer buffer = new(Const.COMMON_BUFFER_LEN, Endianness.Little);

    /// <summary>A compressor with the default bounds (18 to 32767 bytes).</summary>
    public Compressor()
    {
    }

    /// <summary>The smallest body that is compressed (0 or more).</summary>
    public int minCompressSize
    {
        get => _minCompressSize;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "minCompressSize cannot be less than 0.");
            _minCompressSize = value;
        }
    }

    /// <summary>The largest body that is compressed: 32767.</summary>
    public int maxCompressSize { get; } = 0x7FFF;

    /// <summary>Rewrites the frame into this pipe's buffer, empties the packer's buffer and passes on with this buffer.</summary>
    public override PackageContext Handle(PackageContext input)
    {
        Compress(input.package);
        input.buffer.Reset();
        input.buffer = buffer;
        return base.Handle(input);
    }

    private bool CanCompress(int size) => size >= _minCompressSize && size <= maxCompressSize;

    private Package Compress(Package package)
    {
        int bodyLength = package.length;
        int header;
        if (!CanCompress(bodyLength))
        {
            buffer.EnsureCapacity(bodyLength + Const.HEADER_SIZE);
            header = package.header;
            BytePrimitives.GetBytes(buffer.array, buffer.tail, header, Endianness.Little);
            Array.Copy(package.array, package.head, buffer.array, buffer.tail + Const.HEADER_SIZE, bodyLength);
        }
        else
        {
            int room = Math.Max(bodyLength + bodyLength / 6 + 36, Const.HEADER_SIZE + Snappy.GetMaxCompressedLength(bodyLength));
            buffer.EnsureCapacity(room);
            // The codec's raw block is the varint of the uncompressed length followed by the compressed elements.
            int written = Snappy.Compress(package.array.AsSpan(package.head, bodyLength), buffer.array.AsSpan(buffer.tail + Const.HEADER_SIZE));
            header = written | Const.PACK_SIZE_MASK;
            BytePrimitives.GetBytes(buffer.array, buffer.tail, header, Endianness.Little);
            bodyLength = written;
        }
        int bodyStart = buffer.tail + Const.HEADER_SIZE;
        buffer.tail = bodyStart + bodyLength;
        package.CloneFrom(buffer);
        package.head = bodyStart;
        package.header = header;
        return package;
    }
}
