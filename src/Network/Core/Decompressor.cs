using System.Globalization;
using System.Net;
using Snappier;

namespace Tavrel.Network;

/// <summary>The reader pipe that inflates frames whose header has bit 30 set (and bit 31 clear).</summary>
/// <remarks>A body whose announced size exceeds <see cref="maxDecompressedLength"/> is a protocol error; nothing is allocated for it.</remarks>
public class Decompressor : PackagePipe
{
    private readonly Package decompressedPackage = new(Const.COMMON_BUFFER_LEN);
    private int _maxDecompressedLength = Reader.DEFAULT_MAX_FRAME_LENGTH;

    /// <summary>A decompressor with the default limit.</summary>
    public Decompressor()
    {
    }

    /// <summary>The largest decompressed body accepted, in bytes (1 or more).</summary>
    public int maxDecompressedLength
    {
        get => _maxDecompressedLength;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "maxDecompressedLength must be at least 1.");
            _maxDecompressedLength = value;
        }
    }

    /// <summary>Replaces a compressed frame by its decompressed body, then passes on.</summary>
    public override PackageContext Handle(PackageContext input)
    {
        decompressedPackage.header = Package.DEFAULT_HEADER;
        decompressedPackage.Reset();
        input.package = Decompress(input.package);
        return base.Handle(input);
    }

    private static bool IsCompressed(int header) => header > 0x3FFFFFFF;

    private Package Decompress(Package package)
    {
        if (!IsCompressed(package.header)) return package;
        var source = package.array.AsSpan(package.head, package.length);
        int n = Snappy.GetUncompressedLength(source);
        if (n < 0 || n > _maxDecompressedLength)
            throw new ProtocolViolationException(string.Format(CultureInfo.InvariantCulture, "Decompressed length {0} exceeds the maximum of {1} bytes.", n, _maxDecompressedLength));
        decompressedPackage.EnsureCapacity(n);
        int written = Snappy.Decompress(source, decompressedPackage.array.AsSpan(decompressedPackage.tail, n));
        if (written != n)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "A compressed frame decompressed to {0} bytes, not the {1} it announced.", written, n));
        decompressedPackage.tail += n;
        decompressedPackage.header = package.header;
        return decompressedPackage;
    }
}
