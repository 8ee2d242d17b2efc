namespace Tavrel.Network;

/// <summary>A message the client sends: packed on the session's sender thread.</summary>
public abstract class Client2Server : RpcProtocolBase
{
    /// <summary>The direction shown in message texts.</summary>
    public const string DIRECTION = "[C->S]";

    /// <summary>Writes the message's fields.</summary>
    public abstract void Pack(Packer packer);
}
