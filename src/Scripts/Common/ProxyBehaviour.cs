using Engine;

namespace Common;

/// <summary>An empty component, a placeholder that other code can look for or add.</summary>
public class ProxyBehaviour : Behaviour
{
}
