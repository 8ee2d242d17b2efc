using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Analytics;

/// <summary>Events waiting to be sent, one file each in a queue folder, oldest first by file name.</summary>
/// <remarks>
/// Each event is written atomically, so a crash leaves either the whole event or none. An event leaves the queue
/// only after the collector accepted it; events the collector refuses as malformed, and files that cannot be read,
/// are moved to the "rejected" folder beside it rather than deleted. Thread-safe.
/// </remarks>
internal sealed class AnalyticsEventQueue
{
    private const string Ending = ".json";
    private readonly object _gate = new();
    private readonly string _queueFolder;
    private readonly string _rejectedFolder;
    private readonly int _maxEvents;
    private long _sequence;
    private int _count;

    public AnalyticsEventQueue(string folder, int maxEvents)
    {
        _queueFolder = Path.Combine(folder, "queue");
        _rejectedFolder = Path.Combine(folder, "rejected");
        _maxEvents = maxEvents;
        Directory.CreateDirectory(_queueFolder);
        _count = ListFiles().Length;
    }

    public string QueueFolder => _queueFolder;

    public string RejectedFolder => _rejectedFolder;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Writes one event to disk.</summary>
    public void Enqueue(JObject record)
    {
        string text = record.ToString(Formatting.None);
        lock (_gate)
        {
            if (_count >= _maxEvents) DropOldest(_count - _maxEvents + 1);
            // Time first so that names sort by age across restarts; the random tail keeps two processes apart.
            string name = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow.Ticks:D19}-{++_sequence:D8}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(2))}{Ending}");
            AtomicFile.WriteAllText(Path.Combine(_queueFolder, name), text);
            _count++;
        }
    }

    /// <summary>The oldest events up to <paramref name="maxEvents"/> and about <paramref name="maxBytes"/> of JSON (at least one).</summary>
    public List<QueuedEvent> Peek(int maxEvents, int maxBytes)
    {
        var batch = new List<QueuedEvent>();
        lock (_gate)
        {
            int bytes = 0;
            foreach (string path in ListFiles())
            {
                if (batch.Count >= maxEvents) break;
                string text;
                JObject record;
                try
                {
                    text = File.ReadAllText(path, Encoding.UTF8);
                    record = AnalyticsJson.ParseObject(text);
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    if (e is FileNotFoundException) continue;
                    Log.Error("Analytics: queued event '{0}' is unreadable ({1}); moved to '{2}'.", Path.GetFileName(path), e.Message, _rejectedFolder);
                    MoveAside(path);
                    continue;
                }
                int size = Encoding.UTF8.GetByteCount(text);
                if (batch.Count > 0 && bytes + size > maxBytes) break;
                bytes += size;
                batch.Add(new QueuedEvent(path, record));
            }
        }
        return batch;
    }

    /// <summary>Removes events the collector accepted.</summary>
    public void Remove(IEnumerable<QueuedEvent> events)
    {
        lock (_gate)
        {
            foreach (var e in events)
            {
                if (!File.Exists(e.Path)) continue;
                try
                {
                    File.Delete(e.Path);
                    _count--;
                }
                catch (IOException error)
                {
                    // It will be sent again; the collector tells repeats apart by "#uuid".
                    Log.Warning("Analytics: could not remove sent event '{0}': {1}", Path.GetFileName(e.Path), error.Message);
                }
            }
        }
    }

    /// <summary>Moves events the collector refused out of the queue, keeping them on disk.</summary>
    public void SetAside(IEnumerable<QueuedEvent> events)
    {
        lock (_gate)
            foreach (var e in events) MoveAside(e.Path);
    }

    private void MoveAside(string path)
    {
        try
        {
            Directory.CreateDirectory(_rejectedFolder);
            File.Move(path, Path.Combine(_rejectedFolder, Path.GetFileName(path)), overwrite: true);
            _count--;
        }
        catch (IOException e)
        {
            Log.Error("Analytics: could not move '{0}' aside: {1}", Path.GetFileName(path), e.Message);
        }
    }

    private void DropOldest(int howMany)
    {
        var oldest = ListFiles().Take(howMany).ToArray();
        foreach (string path in oldest)
        {
            try { File.Delete(path); _count--; }
            catch (IOException) { }
        }
        Log.Warning("Analytics: the queue holds {0} events, its limit; dropped the {1} oldest.", _maxEvents, oldest.Length);
    }

    private string[] ListFiles()
    {
        var files = Directory.GetFiles(_queueFolder, "*" + Ending);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}

/// <summary>One event read from the queue, with the file it came from.</summary>
internal sealed record QueuedEvent(string Path, JObject Record);
