namespace Tavrel.Network;

/// <summary>
/// What a stream transport does for its <see cref="StreamConnectionCore"/>: the I/O, and the transport's own part of
/// what the core decides. The core never touches a socket, a client, a thread or a clock; its pump does.
/// </summary>
internal interface IStreamPump
{
    // The link is the connection the core was handed the bytes or the frames for (the pump's own object); writes
    // go to that one, so a connection that has been replaced meanwhile never gets another's bytes.

    /// <summary>The current connection, read under the core's lock when frames are to be written.</summary>
    object? currentLink { get; }

    /// <summary>Whether <paramref name="link"/> can carry a write now; asked under the core's lock.</summary>
    bool CanWrite(object? link);

    /// <summary>Writes bytes on <paramref name="link"/>, called under the core's lock (it may throw; the core hands the error back).</summary>
    void Write(object? link, byte[] bytes, int offset, int count);

    /// <summary>Writes a replay on <paramref name="link"/>; the array is the pump's to keep (a copy made for it alone).</summary>
    void WriteOwned(object? link, byte[] bytes) => Write(link, bytes, 0, bytes.Length);

    /// <summary>The connection now carries the stream: whatever the pump remembers of an earlier failure is forgotten.</summary>
    void OnConnected();

    /// <summary>A connect or receive time-out ran out: close the connection quietly, then report it lost to the core.</summary>
    void OnTimedOut();

    /// <summary>The stable connection's reconnect interval passed and attempts remain: start one.</summary>
    void OnReconnectDue();

    /// <summary>The error that ended the last connection, as the pump recorded it.</summary>
    NetworkException? lastError { get; }

    /// <summary>A new error of the transport's kind that is not purposely, for a refusal with nothing recorded.</summary>
    NetworkException NewError();
}
