/*
 * Defines the two messages of the echo exchange and the session that carries them. A request goes
 * out through Send; a reply is created by the factory at its id, filled by Unpack and handed to
 * the listener stored under the same id.
 */
using Tavrel.Network;

namespace UdpBench;

/// <summary>"rpc_server_echo"(seq, text) of the sample schema.</summary>
internal sealed class EchoRequest : Client2Server
{
    public int seq;
    public string text = string.Empty;

    public EchoRequest() => ptoId = 1;

    public override void Pack(Packer packer)
    {
        // Fields have no names here, so the order is the format: number first, then text, as
        // EchoReply reads them.
        packer.PackInt(seq);
        packer.PackString(text);
    }
}

/// <summary>"echo_result"(seq, text) of the sample schema.</summary>
internal sealed class EchoReply : Server2Client
{
    public int seq;
    public string text = string.Empty;

    public EchoReply() => ptoId = 2;

    public override void Unpack(Unpacker unpacker)
    {
        seq = unpacker.UnpackInt();
        text = unpacker.UnpackString();
    }

    /// <summary>
    /// The listener must be exactly an Action&lt;EchoReply&gt;; another delegate type fails the
    /// cast, which is why OnReply accepts nothing else.
    /// </summary>
    public override void Execute(Delegate logic) => ((Action<EchoReply>)logic)(this);
}

/// <summary>The bench's game session: the echo reply's factory and listener.</summary>
internal sealed class EchoSession : Session
{
    public EchoSession(int id, NetworkRuntime runtime) : base(id, runtime)
    {
    }

    /// <summary>
    /// The position is the message id: EchoReply has ptoId 2, so it sits at index 2 and the two
    /// slots before it stay null.
    /// </summary>
    protected override void InitPtoIdType() => s2cConstructors = [null, null, static () => new EchoReply()];

    public void OnReply(Action<EchoReply> listener) => s2cListener[2] = listener;

    public void Send(Client2Server message) => Add2SendQueue(message);
}
