using System.Globalization;
using Engine;
using Engine.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Analytics;

/// <summary>One app id's analytics: records events with the super properties and ids, queues them on disk and sends them in batches.</summary>
/// <remarks>
/// Every event is on disk before the recording call returns; it leaves the disk only once the collector answered
/// 2xx. A failed send keeps everything for the next try, within this run or the next. Posts go as JSON
/// {"#app_id": ..., "data": [events]} to the collector address. Recording calls belong to the main thread; sending
/// runs on the thread pool. Made by <see cref="AnalyticsSdk.Init"/>.
/// </remarks>
public sealed class AnalyticsInstance : IDisposable
{
    private static readonly JsonSerializer ValueSerializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = CultureInfo.InvariantCulture,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        ReferenceLoopHandling = ReferenceLoopHandling.Error,
    });

    private readonly object _gate = new();
    private readonly AnalyticsOptions _options;
    private readonly AnalyticsEventQueue _queue;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _flushGate = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Dictionary<string, long> _timedEvents = new(StringComparer.Ordinal);
    private readonly string _statePath;
    private readonly Timer? _timer;
    private JObject _superProperties = new();
    private string? _accountId;
    private long _nextAutoFlushTick;
    private TimeSpan _retryDelay;
    private bool _failing;
    private int _disposed;

    internal AnalyticsInstance(string appId, Uri serverUri, AnalyticsOptions options)
    {
        Validate(options);
        AppId = appId;
        ServerUri = serverUri;
        _options = options;
        Folder = Path.GetFullPath(options.Folder ?? Path.Combine(Application.PersistentDataPath, "analytics", appId));
        DistinctId = string.IsNullOrEmpty(options.DistinctId) ? Application.DeviceId : options.DistinctId;
        _queue = new AnalyticsEventQueue(Folder, options.MaxQueuedEvents);
        _statePath = Path.Combine(Folder, "state.json");
        LoadState();
        _http = CollectorPost.CreateClient(options.TrustedRoots ?? TrustedRoots.Shared, serverUri, options.RequestTimeout);
        _retryDelay = options.FlushInterval;
        if (options.AutoFlush)
        {
            _timer = new Timer(_ => AutoFlush(), null, options.FlushInterval, options.FlushInterval);
            // Whatever an earlier run could not send goes out now.
            if (_queue.Count > 0) AutoFlush();
        }
    }

    /// <summary>The app id the events are counted for.</summary>
    public string AppId { get; }

    /// <summary>The collector's address.</summary>
    public Uri ServerUri { get; }

    /// <summary>The folder holding the queue ("queue"), refused events ("rejected") and the ids ("state.json").</summary>
    public string Folder { get; }

    /// <summary>The id events are counted under while nobody is logged in.</summary>
    public string DistinctId { get; }

    /// <summary>The logged-in account, or null.</summary>
    public string? AccountId
    {
        get { lock (_gate) return _accountId; }
    }

    /// <summary>Events waiting on disk.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>The properties added to every event, as JSON.</summary>
    public JObject SuperProperties
    {
        get { lock (_gate) return (JObject)_superProperties.DeepClone(); }
    }

    /// <summary>The queued events, oldest first, up to <paramref name="max"/> (a diagnostic view; sending is unaffected).</summary>
    public IReadOnlyList<JObject> PeekPending(int max = 1000) => _queue.Peek(max, int.MaxValue).Select(e => e.Record).ToArray();

    /// <summary>Records an event with the super properties and <paramref name="properties"/> (which win on equal keys).</summary>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object>>? properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var merged = SuperProperties;
        Merge(merged, properties, nameof(properties));
        lock (_gate)
        {
            if (_timedEvents.Remove(eventName, out long started))
                merged["#duration"] = Math.Round(_options.TimeProvider.GetElapsedTime(started).TotalSeconds, 3);
        }
        var record = NewRecord("track");
        record["#event_name"] = eventName;
        record["properties"] = merged;
        Enqueue(record);
    }

    /// <summary>Starts timing <paramref name="eventName"/>: its next <see cref="Track"/> carries "#duration" in seconds.</summary>
    public void TimeEvent(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        lock (_gate) _timedEvents[eventName] = _options.TimeProvider.GetTimestamp();
    }

    /// <summary>Counts the following events under <paramref name="accountId"/>; kept across runs.</summary>
    public void Login(string accountId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        lock (_gate) _accountId = accountId;
        SaveState();
    }

    /// <summary>Forgets the account.</summary>
    public void Logout()
    {
        lock (_gate) _accountId = null;
        SaveState();
    }

    /// <summary>Adds or replaces properties sent with every event; kept across runs.</summary>
    public void SetSuperProperties(IEnumerable<KeyValuePair<string, object>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var copy = SuperProperties;
        Merge(copy, properties, nameof(properties));
        lock (_gate) _superProperties = copy;
        SaveState();
    }

    /// <summary>Removes one super property.</summary>
    public void UnsetSuperProperty(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate) _superProperties.Remove(key);
        SaveState();
    }

    /// <summary>Removes every super property.</summary>
    public void ClearSuperProperties()
    {
        lock (_gate) _superProperties = new JObject();
        SaveState();
    }

    /// <summary>Sets user properties.</summary>
    public void UserSet(IEnumerable<KeyValuePair<string, object>> properties) => RecordUser("user_set", properties, numbersOnly: false);

    /// <summary>Sets user properties that have no value yet.</summary>
    public void UserSetOnce(IEnumerable<KeyValuePair<string, object>> properties) => RecordUser("user_setOnce", properties, numbersOnly: false);

    /// <summary>Adds numbers to numeric user properties.</summary>
    /// <exception cref="ArgumentException">A value is not a number; nothing is recorded.</exception>
    public void UserAdd(IEnumerable<KeyValuePair<string, object>> properties) => RecordUser("user_add", properties, numbersOnly: true);

    /// <summary>Deletes the user.</summary>
    public void UserDelete() => Enqueue(NewRecord("user_del"));

    /// <summary>Sends the queue now, batch by batch, until it is empty or a post fails.</summary>
    public async Task<AnalyticsFlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
        await _flushGate.WaitAsync(linked.Token).ConfigureAwait(false);
        try
        {
            return await SendQueueAsync(linked.Token).ConfigureAwait(false);
        }
        finally
        {
            _flushGate.Release();
        }
    }

    private async Task<AnalyticsFlushResult> SendQueueAsync(CancellationToken cancellationToken)
    {
        int sent = 0, setAside = 0, limit = _options.BatchSize;
        while (true)
        {
            var batch = _queue.Peek(limit, _options.MaxBatchBytes);
            if (batch.Count == 0) break;
            var body = new JObject { ["#app_id"] = AppId, ["data"] = new JArray(batch.Select(e => e.Record)) };
            var result = await CollectorPost.PostAsync(_http, ServerUri, body.ToString(Formatting.None), cancellationToken).ConfigureAwait(false);
            switch (result.Outcome)
            {
                case PostOutcome.Accepted:
                    _queue.Remove(batch);
                    sent += batch.Count;
                    limit = Math.Min(_options.BatchSize, limit * 2);
                    break;
                case PostOutcome.Refused when batch.Count > 1:
                    // One bad event must not hold back the rest: narrow down to it.
                    limit = Math.Max(1, batch.Count / 2);
                    break;
                case PostOutcome.Refused:
                    Log.Error("Analytics: the collector refused an event ({0}); moved it to '{1}'.", result.Error, _queue.RejectedFolder);
                    _queue.SetAside(batch);
                    setAside++;
                    break;
                default:
                    NoteFailure(batch.Count, result.Error!);
                    return new AnalyticsFlushResult(sent, _queue.Count, setAside, result.Error);
            }
        }
        if (_failing)
        {
            _failing = false;
            Log.Info("Analytics: the collector at {0} is reachable again.", ServerUri.Authority);
        }
        return new AnalyticsFlushResult(sent, _queue.Count, setAside, null);
    }

    private void NoteFailure(int batchCount, string error)
    {
        // One warning per outage, not one per try.
        if (_failing) return;
        _failing = true;
        Log.Warning("Analytics: sending {0} events to {1} failed: {2}; {3} events kept for the next try.", batchCount, ServerUri.Authority, error, _queue.Count);
    }

    private void AutoFlush()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        if (Environment.TickCount64 < Interlocked.Read(ref _nextAutoFlushTick)) return;
        if (_queue.Count == 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await FlushAsync().ConfigureAwait(false);
                if (result.Succeeded) _retryDelay = _options.FlushInterval;
                else
                {
                    Interlocked.Exchange(ref _nextAutoFlushTick, Environment.TickCount64 + (long)_retryDelay.TotalMilliseconds);
                    _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                // Shutting down: the events stay on disk.
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics: sending failed unexpectedly: " + e.Message);
            }
        });
    }

    private void RecordUser(string type, IEnumerable<KeyValuePair<string, object>> properties, bool numbersOnly)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var values = new JObject();
        Merge(values, properties, nameof(properties));
        if (numbersOnly)
        {
            foreach (var (key, value) in values)
                if (value is null || value.Type is not (JTokenType.Integer or JTokenType.Float))
                    throw new ArgumentException($"User property '{key}' must be a number to be added to.", nameof(properties));
        }
        var record = NewRecord(type);
        record["properties"] = values;
        Enqueue(record);
    }

    private JObject NewRecord(string type)
    {
        var record = new JObject
        {
            ["#type"] = type,
            ["#time"] = _options.TimeProvider.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["#uuid"] = Guid.NewGuid().ToString("D"),
            ["#distinct_id"] = DistinctId,
        };
        string? account = AccountId;
        if (account is not null) record["#account_id"] = account;
        return record;
    }

    private void Enqueue(JObject record)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        try
        {
            _queue.Enqueue(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on without this event; a disk that refuses writes is not its problem to solve.
            Log.Error("Analytics: could not queue a {0} event on disk: {1}", (string?)record["#type"], e.Message);
            return;
        }
        if (_options.AutoFlush && _queue.Count >= _options.BatchSize) AutoFlush();
    }

    private static void Merge(JObject into, IEnumerable<KeyValuePair<string, object>>? properties, string parameterName)
    {
        if (properties is null) return;
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("A property name is empty.", parameterName);
            into[key] = ToToken(value, key, parameterName);
        }
    }

    private static JToken ToToken(object? value, string key, string parameterName)
    {
        if (value is null) return JValue.CreateNull();
        if (value is JToken token) return token.DeepClone();
        try
        {
            return JToken.FromObject(value, ValueSerializer);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Property '{key}' cannot be written as JSON: {e.Message}", parameterName, e);
        }
    }

    private void LoadState()
    {
        if (!File.Exists(_statePath)) return;
        try
        {
            var state = AnalyticsJson.ParseObject(File.ReadAllText(_statePath));
            _accountId = state["account_id"] is JValue { Type: JTokenType.String } id ? (string?)id : null;
            if (state["super_properties"] is JObject supers) _superProperties = supers;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Log.Error("Analytics: '{0}' is unreadable ({1}); starting without account and super properties.", _statePath, e.Message);
        }
    }

    private void SaveState()
    {
        JObject state;
        lock (_gate)
        {
            state = new JObject { ["super_properties"] = _superProperties.DeepClone() };
            if (_accountId is not null) state["account_id"] = _accountId;
        }
        try
        {
            AtomicFile.WriteAllText(_statePath, state.ToString(Formatting.Indented));
        }
        catch (IOException e)
        {
            Log.Error("Analytics: could not write '{0}': {1}", _statePath, e.Message);
        }
    }

    private static void Validate(AnalyticsOptions options)
    {
        if (options.BatchSize < 1) throw new ArgumentOutOfRangeException(nameof(options), options.BatchSize, "AnalyticsOptions.BatchSize must be at least 1.");
        if (options.MaxBatchBytes < 1024) throw new ArgumentOutOfRangeException(nameof(options), options.MaxBatchBytes, "AnalyticsOptions.MaxBatchBytes must be at least 1024.");
        if (options.MaxQueuedEvents < 1) throw new ArgumentOutOfRangeException(nameof(options), options.MaxQueuedEvents, "AnalyticsOptions.MaxQueuedEvents must be at least 1.");
        if (options.FlushInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), options.FlushInterval, "AnalyticsOptions.FlushInterval must be positive.");
        if (options.MaxRetryDelay < options.FlushInterval) throw new ArgumentOutOfRangeException(nameof(options), options.MaxRetryDelay, "AnalyticsOptions.MaxRetryDelay must not be shorter than FlushInterval.");
        if (options.RequestTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), options.RequestTimeout, "AnalyticsOptions.RequestTimeout must be positive.");
        ArgumentNullException.ThrowIfNull(options.TimeProvider, nameof(options));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _timer?.Dispose();
        _stopping.Cancel();
        _http.Dispose();
    }
}
