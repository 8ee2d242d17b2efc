namespace Engine.Net;

/// <summary>How an HTTP request ended.</summary>
public enum HttpRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>An answer with a status below 400 arrived whole.</summary>
    Success,

    /// <summary>No complete answer: the server could not be reached, TLS failed, the time-out ran out, the request was aborted or the body was cut off.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 or more).</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be taken in (for example a body larger than the limit).</summary>
    DataProcessingError,
}
