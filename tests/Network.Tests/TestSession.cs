/*
 * Gives tests a Session for the sample schema whose protected parts they can reach: they can queue
 * messages, set listeners by message id, or hand bytes straight to OnRead.
 */
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The game's session for the sample schema, with its listeners open to the test.</summary>
public class TestSession : Session
{
    public TestSession(int id, NetworkRuntime runtime) : base(id, runtime)
    {
    }

    protected override void InitPtoIdType()
    {
        // The index is the message id, matching the ptoId each constructor sets; slots without a
        // server-to-client message stay null.
        s2cConstructors = new Func<Server2Client>?[8];
        s2cConstructors[2] = static () => new echo_result();
        s2cConstructors[4] = static () => new push_message();
        s2cConstructors[5] = static () => new push_done();
    }

    public void Send(Client2Server message) => Add2SendQueue(message);

    public void Listen<T>(short ptoId, Action<T> listener) where T : Server2Client => s2cListener[ptoId] = listener;

    public Func<Server2Client>?[] Constructors => s2cConstructors;

    public Delegate?[] Listeners => s2cListener;

    public RpcParser Parser => parser;

    public void Receive(ByteBuffer buffer) => OnRead(buffer);
}
