namespace Network.Tests;

/// <summary>The game server's sample schema text, shared by the tests.</summary>
public static class SampleSchema
{
    public static string Text { get; } = GameServer.SampleProtocol.SampleSchemaText();
}
