namespace Tavrel.Network;

/// <summary>Constants of the wire format and the indentation helpers of the generated message texts.</summary>
public static class Const
{
    /// <summary>Initial size and growth step of the library's buffers.</summary>
    public const int COMMON_BUFFER_LEN = 1024;

    /// <summary>Bytes of the frame header.</summary>
    public const int HEADER_SIZE = 4;

    /// <summary>Position of the compressed-body flag in the header.</summary>
    public const int HEADER_SHIFT = 30;

    /// <summary>The compressed-body flag.</summary>
    public const int PACK_SIZE_MASK = 0x40000000;

    /// <summary>The header with the compressed-body flag cleared gives the body length.</summary>
    public const int UNPACK_SIZE_MASK = unchecked((int)0xBFFFFFFF);

    /// <summary>One level of indentation.</summary>
    public const string INDENT = "    ";

    /// <summary><see cref="INDENT"/> repeated <paramref name="indentLevel"/> times.</summary>
    public static string GetIndent(int indentLevel)
    {
        if (indentLevel <= 0) return string.Empty;
        return string.Concat(Enumerable.Repeat(INDENT, indentLevel));
    }

    /// <summary>A line feed followed by <see cref="GetIndent"/>.</summary>
    public static string GetNewLineAndIndent(int indentLevel) => "\n" + GetIndent(indentLevel);
}
