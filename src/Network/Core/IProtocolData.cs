namespace Tavrel.Network;

/// <summary>A nested record of a message: writes and reads its own fields.</summary>
public interface IProtocolData
{
    /// <summary>Writes the record's fields.</summary>
    void Pack(Packer packer);

    /// <summary>Reads the record's fields.</summary>
    void Unpack(Unpacker unpacker);

    /// <summary>The record's text, indented by <paramref name="indentLevel"/>.</summary>
    string ToString(int indentLevel);

    /// <summary>The record's text.</summary>
    string? ToString();
}
