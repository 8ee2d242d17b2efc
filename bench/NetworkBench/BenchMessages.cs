/*
 * An echo goes out as rpc_server_echo and comes back as echo_result, each setting its own ptoId on
 * construction.
 */
using Tavrel.Network;

// The echo messages of the sample schema, as the game's generated classes would be.
namespace Protocols;

public sealed class echo_result : Server2Client
{
    public int seq;
    public string text = string.Empty;

    public echo_result() => ptoId = 2;

    public override void Unpack(Unpacker unpacker)
    {
        // Fields must be read in the order they are packed, number first, then text.
        seq = unpacker.UnpackInt();
        text = unpacker.UnpackString();
    }

    public override void Execute(Delegate logic) => ((Action<echo_result>)logic)(this);
}

public sealed class rpc_server_echo : Client2Server
{
    public int seq;
    public string text = string.Empty;

    public rpc_server_echo() => ptoId = 1;

    public override void Pack(Packer packer)
    {
        packer.PackInt(seq);
        packer.PackString(text);
    }
}
