/// <summary>Launch constants and two debug switches for the downloaded game.</summary>
public class GameConst
{
    /// <summary>Debug switch for the downloaded game; false at start.</summary>
    public static bool DebugMode;

    /// <summary>Temporary debug switch for the downloaded game; false at start.</summary>
    public static bool TempDebug;

    /// <summary>Event type of every launch funnel step.</summary>
    public const string FTUE_LOG_EVENT_TYPE = "preload";

    /// <summary>Event type of the once-only launch funnel events.</summary>
    public const string FTUE_LOG_EVENT_FIRST_TYPE = "preload_first";

    /// <summary>SDK name used when the launch settings name none.</summary>
    public const string SDK_DEFAULT = "debug";
}
