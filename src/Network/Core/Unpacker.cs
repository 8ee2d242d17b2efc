using System.Numerics;
using System.Text;

namespace Tavrel.Network;

/// <summary>The last pipe of the reading chain: reads protocol ids and fields from the current frame.</summary>
public class Unpacker : PackagePipe
{
    /// <summary>The protocol id of "none".</summary>
    public const short DEFAULT_PTO_ID = -1;

    private Package package = null!;

    /// <summary>Called once per frame, on the receiving thread, before the chain goes on.</summary>
    public Action? onUnpack { get; set; }

    /// <summary>Takes the context's frame as the one to read and calls <see cref="onUnpack"/>.</summary>
    public override PackageContext Handle(PackageContext input)
    {
        package = input.package;
        onUnpack?.Invoke();
        return base.Handle(input);
    }

    /// <summary>Reads the next protocol id when more than one byte of the frame is left.</summary>
    public bool TryGetPtoId(out short ptoId)
    {
        ptoId = DEFAULT_PTO_ID;
        if (package is null || package.length <= 1) return false;
        ptoId = package.ReadInt16(0);
        return true;
    }

    /// <summary>One unsigned byte.</summary>
    public byte UnpackByte() => package.ReadByte();

    /// <summary>One signed byte.</summary>
    public sbyte UnpackSByte() => unchecked((sbyte)package.ReadByte());

    /// <summary>A 16-bit integer.</summary>
    public short UnpackShort() => package.ReadInt16(0);

    /// <summary>A 32-bit zigzag varint.</summary>
    public int UnpackInt() => VarInts.ReadInt(package);

    /// <summary>A 64-bit zigzag varint.</summary>
    public long UnpackLong() => VarInts.ReadLong(package);

    /// <summary>A single float.</summary>
    public float UnpackFloat() => package.ReadSingle(0);

    /// <summary>A double float.</summary>
    public double UnpackDouble() => package.ReadDouble(0);

    /// <summary>A text; a count of 0 gives the empty text, never none.</summary>
    public string UnpackString()
    {
        int count = VarInts.ReadInt(package);
        return package.ReadString(count, Encoding.UTF8);
    }

    /// <summary>An arbitrary-precision integer.</summary>
    public BigInteger UnpackBigInteger()
    {
        int count = VarInts.ReadInt(package);
        return package.ReadBigInteger(count, false, true);
    }

    /// <summary>A nested record, or none when its presence byte is 0.</summary>
    public T? UnpackData<T>() where T : IProtocolData, new()
    {
        if (UnpackSByte() == 0) return default;
        var record = new T();
        record.Unpack(this);
        return record;
    }
}
