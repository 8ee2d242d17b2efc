using Engine;

namespace Platform.Tests.AndroidBridge;

/// <summary>Records the texts sent to it and the thread they arrived on.</summary>
public sealed class MessageReceiver : Behaviour
{
    public List<(string Text, int Thread)> Received { get; } = new();

    public void OnMessage(string text) => Received.Add((text, Environment.CurrentManagedThreadId));

    public void Throws(string text) => throw new InvalidOperationException("receiver failed on purpose");

    // Not a target: the message path takes only public methods with one text parameter.
    internal void Hidden(string text) => Received.Add(("hidden:" + text, 0));

    public void TwoParameters(string a, string b) => Received.Add((a + b, 0));
}
