namespace Tavrel.Network;

/// <summary>The base of every protocol message: its protocol id and its text.</summary>
public abstract class RpcProtocolBase
{
    /// <summary>A message; the generated class sets its id.</summary>
    protected RpcProtocolBase()
    {
    }

    /// <summary>The protocol id.</summary>
    public short ptoId { get; protected set; }

    /// <summary>The message text: direction, ": ", name, then the fields' text.</summary>
    protected virtual string ToString(string direction, string name, string str) => direction + ": " + name + str;
}
