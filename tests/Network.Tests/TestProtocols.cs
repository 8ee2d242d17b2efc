using Tavrel.Network;

// Client-side classes of the sample schema (tools/GameServer/sample.schema). Server-to-client classes are found by
// UpdateRpc under "Protocols." + function name; client-to-server ones are packed with the id of their class name.
namespace Protocols;

public sealed class echo_result : Server2Client
{
    public int seq;
    public string text = string.Empty;

    public echo_result() => ptoId = 2;

    public override void Unpack(Unpacker unpacker)
    {
        seq = unpacker.UnpackInt();
        text = unpacker.UnpackString();
    }

    public override void Execute(Delegate logic) => ((Action<echo_result>)logic)(this);

    public override string ToString() => ToString(DIRECTION, nameof(echo_result), $" seq:{seq} text:{text}");
}

public sealed class push_message : Server2Client
{
    public int seq;
    public string payload = string.Empty;

    public push_message() => ptoId = 4;

    public override void Unpack(Unpacker unpacker)
    {
        seq = unpacker.UnpackInt();
        payload = unpacker.UnpackString();
    }

    public override void Execute(Delegate logic) => ((Action<push_message>)logic)(this);

    public override string ToString() => ToString(DIRECTION, nameof(push_message), $" seq:{seq} payload:{payload.Length} chars");
}

public sealed class push_done : Server2Client
{
    public int count;

    public push_done() => ptoId = 5;

    public override void Unpack(Unpacker unpacker) => count = unpacker.UnpackInt();

    public override void Execute(Delegate logic) => ((Action<push_done>)logic)(this);

    public override string ToString() => ToString(DIRECTION, nameof(push_done), $" count:{count}");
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

    public override string ToString() => ToString(DIRECTION, nameof(rpc_server_echo), $" seq:{seq} text:{text}");
}

public sealed class rpc_server_push : Client2Server
{
    public int count;
    public int size;

    public rpc_server_push() => ptoId = 3;

    public override void Pack(Packer packer)
    {
        packer.PackInt(count);
        packer.PackInt(size);
    }
}

/// <summary>Named like a schema function but not a message: UpdateRpc must leave its entry empty.</summary>
public sealed class not_a_message
{
}

/// <summary>A message without a parameterless constructor: UpdateRpc must leave its entry empty and make nothing.</summary>
public sealed class needs_argument : Server2Client
{
    public needs_argument(int value) => ptoId = (short)value;

    public override void Unpack(Unpacker unpacker)
    {
    }

    public override void Execute(Delegate logic)
    {
    }
}
