/*
 * Opens the protected pack, read and unpack steps of a session to the benchmarks, which can then
 * drive them singly without a socket.
 */
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace NetworkBench;

internal sealed class BenchSession : Session
{
    public BenchSession(NetworkRuntime runtime) : base(1, runtime)
    {
    }

    protected override void InitPtoIdType() => s2cConstructors = new Func<Server2Client>?[8];

    public void Send(Client2Server message) => Add2SendQueue(message);

    /// <summary>
    /// Assigning the slot replaces any earlier listener for message id 2.
    /// </summary>
    public void Listen(Action<echo_result> listener) => s2cListener[2] = listener;

    public void PackForBench(Client2Server message) => Pack(message);

    public void OnReadForBench(ByteBuffer buffer) => OnRead(buffer);

    public void OnUnpackForBench() => OnUnpack();
}
