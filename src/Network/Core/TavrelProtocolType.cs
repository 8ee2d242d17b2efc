namespace Tavrel.Network;

/// <summary>The transport a session runs on.</summary>
public enum TavrelProtocolType
{
    Tcp = 0,
    Udp = 1,
    Web = 2,
}
