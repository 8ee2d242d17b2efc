namespace Tavrel.Network;

/// <summary>A message the server sends: read from a frame on the receiving thread, handed to its listener on the main thread.</summary>
public abstract class Server2Client : RpcProtocolBase
{
    /// <summary>The direction shown in message texts.</summary>
    public const string DIRECTION = "[S->C]";

    /// <summary>Reads the message's fields.</summary>
    public abstract void Unpack(Unpacker unpacker);

    /// <summary>Calls the listener <paramref name="logic"/> with this message.</summary>
    public abstract void Execute(Delegate logic);
}
