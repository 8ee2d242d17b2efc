namespace NativeScripts;

public static partial class GameUtils
{
    /// <summary>The SDK's age tip ("ageTip"), from the review twin while the installed version is under review.</summary>
    public static string? CheckAgeTip() => UpdateInfoConfig.GetSdkStringValue("ageTip");

    /// <summary>The SDK's warning tip ("warningTip").</summary>
    public static string? CheckWarningTip() => UpdateInfoConfig.GetSdkStringValue("warningTip");

    /// <summary>The SDK's grading tip ("gradingTip"); the grading button shows when it is not empty.</summary>
    public static string? CheckGradingTip() => UpdateInfoConfig.GetSdkStringValue("gradingTip");

    /// <summary>The SDK's customer-service address ("customServiceUrl").</summary>
    public static string? CheckCustomServiceUrl() => UpdateInfoConfig.GetSdkStringValue("customServiceUrl");

    /// <summary>Whether launch funnel events are sent ("ftueEvent").</summary>
    public static bool CheckFtueEventState() => UpdateInfoConfig.GetSdkBoolValue("ftueEvent");
}
