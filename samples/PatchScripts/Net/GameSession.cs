using Tavrel.Network;

namespace PatchScripts.Net;

/// <summary>The game's session: its message factories come from the shared schema, its listeners are set by message type.</summary>
/// <remarks>Made on the main thread, like every session, so that its messages are handed to the listeners there.</remarks>
public sealed class GameSession : Session
{
    /// <summary>A session with socket id <paramref name="id"/> on the app's network runtime.</summary>
    public GameSession(int id) : base(id)
    {
    }

    /// <summary>The protocol id of the message class <typeparamref name="T"/> in the schema.</summary>
    /// <exception cref="ArgumentException">The schema has no function of that name.</exception>
    public short IdOf<T>() where T : RpcProtocolBase
        => parser.rpcConfigByName.TryGetValue(typeof(T).Name, out var rpc)
            ? rpc.id
            : throw new ArgumentException($"The schema has no function '{typeof(T).Name}'.", nameof(T));

    /// <summary>Runs <paramref name="listener"/> on the main thread for every <typeparamref name="T"/> that arrives.</summary>
    /// <exception cref="InvalidOperationException">The class carries another id than the schema gives it: its messages would be decoded and then dropped.</exception>
    public void Listen<T>(Action<T> listener) where T : Server2Client
    {
        ArgumentNullException.ThrowIfNull(listener);
        short id = IdOf<T>();
        // Dispatch finds the listener by the message's own id, decoding by the schema's.
        short own = s2cConstructors[id] is { } factory ? factory().ptoId : id;
        if (own != id) throw new InvalidOperationException($"{typeof(T).Name} carries the id {own}, but the schema gives it {id}.");
        s2cListener[id] = listener;
    }

    /// <summary>Queues <paramref name="message"/> for sending.</summary>
    public void Send(Client2Server message) => Add2SendQueue(message);

    // The listener table is sized from this table when the base constructor returns.
    protected override void InitPtoIdType() => UpdateRpc(SampleSchema.Text, typeof(GameSession).Assembly);
}
