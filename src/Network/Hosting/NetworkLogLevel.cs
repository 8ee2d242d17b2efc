namespace Tavrel.Network;

/// <summary>Severity of a network log line.</summary>
public enum NetworkLogLevel
{
    /// <summary>Message dumps: full message texts, which can carry tokens. Release builds leave them off.</summary>
    Dump = 0,

    /// <summary>Connection progress.</summary>
    Info = 1,

    /// <summary>Something went wrong that the library recovers from.</summary>
    Warning = 2,

    /// <summary>A failure.</summary>
    Error = 3,
}
