using Tavrel.Network;

namespace Protocols;

/// <summary>Asks the game server to send <see cref="text"/> back in an <see cref="echo_result"/>.</summary>
public sealed class rpc_server_echo : Client2Server
{
    /// <summary>A number the answer carries back.</summary>
    public int seq;

    /// <summary>The text to echo.</summary>
    public string text = string.Empty;

    /// <summary>A message with the schema's id of "rpc_server_echo" (packing takes the schema's id by class name anyway).</summary>
    public rpc_server_echo() => ptoId = 1;

    /// <summary>Writes the two fields.</summary>
    public override void Pack(Packer packer)
    {
        packer.PackInt(seq);
        packer.PackString(text);
    }

    /// <summary>The message as the session's dump shows it.</summary>
    public override string ToString() => ToString(DIRECTION, nameof(rpc_server_echo), $" seq:{seq} text:{text}");
}
