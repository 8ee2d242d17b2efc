namespace PatchServer;

/// <summary>Faults queued per request path; each request to a path takes the next one, in the order they were added.</summary>
/// <remarks>Paths are matched exactly (ordinal) without the query string, e.g. "/game/serverstate.json". Thread-safe.</remarks>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<Fault>> _queues = new(StringComparer.Ordinal);

    /// <summary>Queues <paramref name="fault"/> for the next <paramref name="count"/> requests to <paramref name="path"/> (after those already queued).</summary>
    public void Add(string path, Fault fault, int count = 1)
    {
        string key = CheckPath(path);
        ArgumentNullException.ThrowIfNull(fault);
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "A fault is queued for at least one request.");
        lock (_gate)
        {
            if (!_queues.TryGetValue(key, out var queue)) _queues[key] = queue = new Queue<Fault>();
            for (int i = 0; i < count; i++) queue.Enqueue(fault);
        }
    }

    /// <summary>Fails the next <paramref name="count"/> requests to <paramref name="path"/> with <paramref name="statusCode"/>.</summary>
    public void FailNext(string path, int count, int statusCode) => Add(path, Fault.FailWith(statusCode), count);

    /// <summary>Stalls the next <paramref name="count"/> requests to <paramref name="path"/> for <paramref name="duration"/>.</summary>
    public void StallNext(string path, TimeSpan duration, int count = 1) => Add(path, Fault.StallFor(duration), count);

    /// <summary>Truncates the bodies of the next <paramref name="count"/> requests to <paramref name="path"/> to <paramref name="bytes"/> bytes.</summary>
    public void TruncateNext(string path, long bytes, int count = 1) => Add(path, Fault.TruncateAt(bytes), count);

    /// <summary>Trickles the bodies of the next <paramref name="count"/> requests to <paramref name="path"/>: <paramref name="bytes"/>
    /// bytes every <paramref name="interval"/>.</summary>
    public void TrickleNext(string path, int bytes, TimeSpan interval, int count = 1) => Add(path, Fault.Trickle(bytes, interval), count);

    /// <summary>Answers the next <paramref name="count"/> requests to <paramref name="path"/> with an HTML page and status 200.</summary>
    public void HtmlPageNext(string path, int count = 1) => Add(path, Fault.HtmlPage(), count);

    /// <summary>Takes the next fault queued for <paramref name="path"/>, if any.</summary>
    public bool TryTake(string path, out Fault fault)
    {
        lock (_gate)
        {
            if (_queues.TryGetValue(path, out var queue) && queue.TryDequeue(out var next))
            {
                if (queue.Count == 0) _queues.Remove(path);
                fault = next;
                return true;
            }
        }
        fault = null!;
        return false;
    }

    /// <summary>Number of faults still queued for <paramref name="path"/>.</summary>
    public int Pending(string path)
    {
        lock (_gate) return _queues.TryGetValue(path, out var queue) ? queue.Count : 0;
    }

    /// <summary>Every queued fault, by path, in the order they will be taken.</summary>
    public IReadOnlyList<KeyValuePair<string, Fault>> Snapshot()
    {
        lock (_gate)
            return _queues.OrderBy(q => q.Key, StringComparer.Ordinal)
                .SelectMany(q => q.Value.Select(f => new KeyValuePair<string, Fault>(q.Key, f)))
                .ToArray();
    }

    /// <summary>Drops the faults queued for <paramref name="path"/>, or every fault when it is null.</summary>
    public void Clear(string? path = null)
    {
        lock (_gate)
        {
            if (path is null) _queues.Clear();
            else _queues.Remove(path);
        }
    }

    private static string CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.StartsWith('/')) throw new ArgumentException($"A fault path starts with '/': '{path}'.", nameof(path));
        if (path.Contains('?')) throw new ArgumentException($"A fault path has no query string (the server ignores it): '{path}'.", nameof(path));
        return path;
    }
}
