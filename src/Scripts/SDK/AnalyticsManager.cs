using Engine;
using NativeScripts;
using Platform.Analytics;

/// <summary>The analytics wrapper of the launch and the downloaded game: the launch funnel events, and the analytics SDK's calls passed on.</summary>
/// <remarks>
/// Funnel events are sent only while the update information's <c>sdk.ftueEvent</c> is true; the first-time variant of
/// each is sent once per installation, remembered by a player preference set after the event was handed over.
/// Main thread only.
/// </remarks>
public class AnalyticsManager
{
    /// <summary>The project's app id at the analytics service.</summary>
    public const string TRK_APP_ID = "5c0f3a9e7b2d4186a9e3f7c1d2b4a6e8";

    /// <summary>The project's collector address (the local patch server's analytics inbox).</summary>
    public const string TRK_SERVER_URL = "https://127.0.0.1:47443/analytics/trk";

    private static AnalyticsManager? _instance;
    private static string _serverUrl = TRK_SERVER_URL;

    /// <summary>The wrapper, made on first read.</summary>
    public static AnalyticsManager Instance => _instance ??= new AnalyticsManager();

    /// <summary>The collector address <see cref="Init"/> uses; <see cref="TRK_SERVER_URL"/> unless the host changes it (local servers, tests).</summary>
    public static string ServerUrl
    {
        get => _serverUrl;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _serverUrl = value;
        }
    }

    /// <summary>Starts the analytics SDK with <see cref="TRK_APP_ID"/> and <see cref="ServerUrl"/>; the channel name is not used.</summary>
    public void Init(string channelName)
    {
        try
        {
            AnalyticsSdk.Init(TRK_APP_ID, ServerUrl);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the launch; without it the events are simply not recorded.
            Log.Error("Analytics could not start: {0}", e.Message);
        }
    }

    /// <summary>Sends a funnel event of <paramref name="eventType"/> with the device properties, when funnel events are on.</summary>
    public void LogEvent(string eventType, string eventId)
    {
        if (!FunnelEventsEnabled()) return;
        AnalyticsSdk.Track(eventType, EventProperties(eventId));
    }

    /// <summary>Sends a funnel event once per installation, when funnel events are on; the marker is the preference eventType + eventId.</summary>
    public void LogEventOnce(string eventType, string eventId)
    {
        if (!FunnelEventsEnabled()) return;
        string key = eventType + eventId;
        if (Preferences.GetInt(key, 0) != 0) return;
        AnalyticsSdk.Track(eventType, EventProperties(eventId));
        Preferences.SetInt(key, 1);
        Preferences.Save();
    }

    /// <summary>Counts the following events under the account; isGuest is not used.</summary>
    public void Login(string id, bool isGuest) => AnalyticsSdk.Login(id);

    /// <summary>Forgets the account.</summary>
    public void Logout() => AnalyticsSdk.Logout();

    /// <summary>Records an event.</summary>
    public void Track(string eventName, Dictionary<string, object> properties) => AnalyticsSdk.Track(eventName, properties);

    /// <summary>Adds or replaces properties sent with every event.</summary>
    public void SetSuperProperties(Dictionary<string, object> properties) => AnalyticsSdk.SetSuperProperties(properties);

    /// <summary>Removes one super property.</summary>
    public void UnsetSuperProperty(string key) => AnalyticsSdk.UnsetSuperProperty(key);

    /// <summary>Removes every super property.</summary>
    public void ClearSuperProperties() => AnalyticsSdk.ClearSuperProperties();

    /// <summary>Starts timing an event.</summary>
    public void TimeEvent(string eventName) => AnalyticsSdk.TimeEvent(eventName);

    /// <summary>Sets user properties.</summary>
    public void UserSet(Dictionary<string, object> properties) => AnalyticsSdk.UserSet(properties);

    /// <summary>Sets user properties that have no value yet.</summary>
    public void UserSetOnce(Dictionary<string, object> properties) => AnalyticsSdk.UserSetOnce(properties);

    /// <summary>Adds numbers to user properties.</summary>
    public void UserAdd(Dictionary<string, object> properties) => AnalyticsSdk.UserAdd(properties);

    /// <summary>Deletes the user.</summary>
    public void UserDelete() => AnalyticsSdk.UserDelete();

    private static Dictionary<string, object> EventProperties(string eventId) => new()
    {
        ["eventId"] = eventId,
        ["platform"] = GameUtils.GetDeviceModelKey(),
        ["platformLib"] = GameUtils.GetPlatformLibVersion(),
        ["platformOS"] = GameUtils.GetOSVersion(),
        ["platformVersion"] = GameUtils.GetPlatformVersion(),
    };

    private static bool FunnelEventsEnabled()
    {
        try
        {
            return GameUtils.CheckFtueEventState();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            // A server value that is not a boolean turns the funnel off rather than stopping the launch.
            Log.Warning("updateinfo.json: sdk.ftueEvent is not a boolean ({0}); funnel events are off.", LogText.Quote(e.Message));
            return false;
        }
    }
}
