namespace PatchServer;

/// <summary>What an injected fault does to the request it is applied to.</summary>
public enum FaultKind
{
    /// <summary>Answers with an error status (for example 404 or 500) instead of the file.</summary>
    Status,

    /// <summary>Waits before answering normally, long enough to run past a client's time-out.</summary>
    Stall,

    /// <summary>Declares the file's full length, sends only its first bytes, then aborts the connection.</summary>
    Truncate,

    /// <summary>Serves the file with its full length declared, but only a few bytes at a time with waits between them.</summary>
    Trickle,

    /// <summary>Answers status 200 with an HTML page, as a captive portal or a misconfigured proxy would.</summary>
    HtmlPage,
}
