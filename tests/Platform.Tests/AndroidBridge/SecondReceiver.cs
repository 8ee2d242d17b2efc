using Engine;

namespace Platform.Tests.AndroidBridge;

/// <summary>A second component with the same message method, to show that every component of the object gets it.</summary>
public sealed class SecondReceiver : Behaviour
{
    public List<string> Received { get; } = new();

    public void OnMessage(string text) => Received.Add(text);

    public void Throws(string text) => Received.Add(text);
}
