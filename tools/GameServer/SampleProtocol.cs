using Tavrel.Network;

namespace GameServer;

/// <summary>The protocol ids of the echo and push functions, taken from a schema text.</summary>
public sealed class SampleProtocol
{
    private SampleProtocol(short echoRequest, short echoResult, short pushRequest, short pushMessage, short pushDone)
    {
        EchoRequest = echoRequest;
        EchoResult = echoResult;
        PushRequest = pushRequest;
        PushMessage = pushMessage;
        PushDone = pushDone;
    }

    /// <summary>"rpc_server_echo"(seq, text): answered by "echo_result" with the same fields.</summary>
    public short EchoRequest { get; }

    /// <summary>"echo_result"(seq, text).</summary>
    public short EchoResult { get; }

    /// <summary>"rpc_server_push"(count, size): answered by count "push_message" and one "push_done".</summary>
    public short PushRequest { get; }

    /// <summary>"push_message"(seq, payload).</summary>
    public short PushMessage { get; }

    /// <summary>"push_done"(count).</summary>
    public short PushDone { get; }

    /// <summary>The sample schema shipped next to the server ("sample.schema").</summary>
    public static string SampleSchemaText()
    {
        using var stream = typeof(SampleProtocol).Assembly.GetManifestResourceStream("GameServer.sample.schema")
            ?? throw new InvalidOperationException("The sample schema is not embedded in the GameServer assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the five ids from <paramref name="schemaText"/>.</summary>
    /// <exception cref="InvalidDataException">The text lacks one of the functions; the message names it.</exception>
    public static SampleProtocol FromSchema(string schemaText)
    {
        var runtime = new NetworkRuntime(new ManualNetworkClock(), SilentLogger.Instance) { parseConfigSource = static () => null };
        var parser = new RpcParser(runtime);
        if (!parser.Parse(schemaText)) throw new InvalidDataException("The schema text declares no function.");
        short Id(string name) => parser.rpcConfigByName.TryGetValue(name, out var rpc)
            ? rpc.id
            : throw new InvalidDataException($"The schema text has no function '{name}'.");
        return new SampleProtocol(Id("rpc_server_echo"), Id("echo_result"), Id("rpc_server_push"), Id("push_message"), Id("push_done"));
    }

    private sealed class SilentLogger : INetworkLogger
    {
        public static readonly SilentLogger Instance = new();

        public void Log(NetworkLogLevel level, string message)
        {
        }
    }
}
