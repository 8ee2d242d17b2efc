using Tavrel.Network;

// Message classes of the schema shared with the game server (tools/GameServer/sample.schema). The session's UpdateRpc
// finds server-to-client classes by "Protocols." + function name; client-to-server ones are packed with the id of
// their class name in the schema.
namespace Protocols;

/// <summary>The server's answer to <see cref="rpc_server_echo"/>: the same sequence number and text.</summary>
public sealed class echo_result : Server2Client
{
    /// <summary>The sequence number the client sent.</summary>
    public int seq;

    /// <summary>The text the client sent.</summary>
    public string text = string.Empty;

    /// <summary>A message with the schema's id of "echo_result", under which its listener is found.</summary>
    public echo_result() => ptoId = 2;

    /// <summary>Reads the two fields.</summary>
    public override void Unpack(Unpacker unpacker)
    {
        seq = unpacker.UnpackInt();
        text = unpacker.UnpackString();
    }

    /// <summary>Calls the listener, an <c>Action&lt;echo_result&gt;</c>.</summary>
    public override void Execute(Delegate logic) => ((Action<echo_result>)logic)(this);

    /// <summary>The message as the session's dump shows it.</summary>
    public override string ToString() => ToString(DIRECTION, nameof(echo_result), $" seq:{seq} text:{text}");
}
