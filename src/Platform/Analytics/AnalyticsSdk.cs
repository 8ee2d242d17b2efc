using Engine;

namespace Platform.Analytics;

/// <summary>The analytics service's entry points: instances per app id, and calls that go to an instance by its app id.</summary>
/// <remarks>
/// The first instance made is the default one; every call whose app-id argument is empty goes to it. A call before
/// any <see cref="Init"/> is logged and dropped. Instances belong to the running engine (their queue lives in its
/// user's data folder) and are closed when it shuts down; their queued events stay on disk.
/// </remarks>
public static class AnalyticsSdk
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AnalyticsInstance> Instances = new(StringComparer.Ordinal);
    private static AnalyticsInstance? _default;

    static AnalyticsSdk()
    {
        EngineContext.ShutDown += Shutdown;
    }

    /// <summary>Starts the instance of <paramref name="appId"/> sending to <paramref name="serverUrl"/>; an app id started already keeps its first instance.</summary>
    /// <exception cref="ArgumentException">The app id is not 1 to 64 letters, digits, '-' or '_', or the address is not https (or http to this machine).</exception>
    public static AnalyticsInstance Init(string appId, string serverUrl, AnalyticsOptions? options = null)
    {
        ValidateAppId(appId);
        var uri = CollectorPost.ValidateEndpoint(serverUrl, nameof(serverUrl));
        lock (Gate)
        {
            if (Instances.TryGetValue(appId, out var existing))
            {
                Log.Info("Analytics: app id {0} is started already.", appId);
                return existing;
            }
            var instance = new AnalyticsInstance(appId, uri, options ?? new AnalyticsOptions());
            Instances.Add(appId, instance);
            _default ??= instance;
            Log.Info("Analytics: started app id {0} sending to {1} ({2} events waiting).", appId, uri.Authority, instance.PendingCount);
            return instance;
        }
    }

    /// <summary>The instance of <paramref name="appId"/> (the default one for an empty id), or null.</summary>
    public static AnalyticsInstance? GetInstance(string appId = "")
    {
        lock (Gate)
        {
            if (string.IsNullOrEmpty(appId)) return _default;
            return Instances.TryGetValue(appId, out var instance) ? instance : null;
        }
    }

    /// <summary>Counts the following events under the account.</summary>
    public static void Login(string accountId, string appId = "") => Find(appId, nameof(Login))?.Login(accountId);

    /// <summary>Forgets the account.</summary>
    public static void Logout(string appId = "") => Find(appId, nameof(Logout))?.Logout();

    /// <summary>Records an event.</summary>
    public static void Track(string eventName, IEnumerable<KeyValuePair<string, object>>? properties = null, string appId = "")
        => Find(appId, nameof(Track))?.Track(eventName, properties);

    /// <summary>Starts timing an event.</summary>
    public static void TimeEvent(string eventName, string appId = "") => Find(appId, nameof(TimeEvent))?.TimeEvent(eventName);

    /// <summary>Adds or replaces properties sent with every event.</summary>
    public static void SetSuperProperties(IEnumerable<KeyValuePair<string, object>> properties, string appId = "")
        => Find(appId, nameof(SetSuperProperties))?.SetSuperProperties(properties);

    /// <summary>Removes one super property.</summary>
    public static void UnsetSuperProperty(string key, string appId = "") => Find(appId, nameof(UnsetSuperProperty))?.UnsetSuperProperty(key);

    /// <summary>Removes every super property.</summary>
    public static void ClearSuperProperties(string appId = "") => Find(appId, nameof(ClearSuperProperties))?.ClearSuperProperties();

    /// <summary>Sets user properties.</summary>
    public static void UserSet(IEnumerable<KeyValuePair<string, object>> properties, string appId = "") => Find(appId, nameof(UserSet))?.UserSet(properties);

    /// <summary>Sets user properties that have no value yet.</summary>
    public static void UserSetOnce(IEnumerable<KeyValuePair<string, object>> properties, string appId = "") => Find(appId, nameof(UserSetOnce))?.UserSetOnce(properties);

    /// <summary>Adds numbers to user properties.</summary>
    public static void UserAdd(IEnumerable<KeyValuePair<string, object>> properties, string appId = "") => Find(appId, nameof(UserAdd))?.UserAdd(properties);

    /// <summary>Deletes the user.</summary>
    public static void UserDelete(string appId = "") => Find(appId, nameof(UserDelete))?.UserDelete();

    /// <summary>Sends the instance's queue now; a result with an error when there is no such instance.</summary>
    public static Task<AnalyticsFlushResult> FlushAsync(string appId = "", CancellationToken cancellationToken = default)
    {
        var instance = Find(appId, "Flush");
        return instance is null
            ? Task.FromResult(new AnalyticsFlushResult(0, 0, 0, "analytics is not started"))
            : instance.FlushAsync(cancellationToken);
    }

    /// <summary>Closes every instance; queued events stay on disk for the next start.</summary>
    public static void Shutdown()
    {
        AnalyticsInstance[] closing;
        lock (Gate)
        {
            closing = Instances.Values.ToArray();
            Instances.Clear();
            _default = null;
        }
        foreach (var instance in closing) instance.Dispose();
    }

    private static AnalyticsInstance? Find(string appId, string operation)
    {
        var instance = GetInstance(appId);
        if (instance is null)
            Log.Warning("Analytics: {0} for app id '{1}' dropped: that instance was not started (Init).", operation, string.IsNullOrEmpty(appId) ? "(default)" : appId);
        return instance;
    }

    private static void ValidateAppId(string appId)
    {
        // The id names a folder on disk, so it is held to a safe alphabet.
        if (string.IsNullOrEmpty(appId) || appId.Length > 64 || !appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException($"The analytics app id '{appId}' must be 1 to 64 letters, digits, '-' or '_'.", nameof(appId));
    }
}
