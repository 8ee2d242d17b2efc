namespace Tavrel.ByteToolkit;

/// <summary>Byte order of a fixed-width value; 0 is no member and stands for "the buffer's own default".</summary>
public enum Endianness
{
    /// <summary>The process-wide default order, <see cref="BytePrimitives.defaultEndianness"/>.</summary>
    Default = 1,

    /// <summary>Least significant byte first.</summary>
    Little = 2,

    /// <summary>Most significant byte first.</summary>
    Big = 3,
}
