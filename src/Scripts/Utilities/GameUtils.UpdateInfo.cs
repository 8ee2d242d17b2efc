using Engine;

namespace NativeScripts;

public static partial class GameUtils
{
    /// <summary>The SDK's age tip ("ageTip"), from the review twin while the installed version is under review; none
    /// when the value is no text.</summary>
    public static string? CheckAgeTip() => SdkTextOrNone("ageTip");

    /// <summary>The SDK's warning tip ("warningTip"); none when the value is no text.</summary>
    public static string? CheckWarningTip() => SdkTextOrNone("warningTip");

    /// <summary>The SDK's grading tip ("gradingTip"); the grading button shows when it is not empty. None when the value is no text.</summary>
    public static string? CheckGradingTip() => SdkTextOrNone("gradingTip");

    /// <summary>The SDK's customer-service address ("customServiceUrl"); none when the value is no text.</summary>
    public static string? CheckCustomServiceUrl() => SdkTextOrNone("customServiceUrl");

    /// <summary>Whether launch funnel events are sent ("ftueEvent"); only a value that reads as true turns them on.</summary>
    public static bool CheckFtueEventState() => SdkFlagOrFalse("ftueEvent");

    /// <summary><see cref="UpdateInfoConfig.GetSdkStringValue"/>, with none (and a warning) for a value that is no text:
    /// a tip or address the server got wrong is left out rather than stopping the view that shows it.</summary>
    internal static string? SdkTextOrNone(string key)
    {
        try
        {
            return UpdateInfoConfig.GetSdkStringValue(key);
        }
        catch (ArgumentException e)
        {
            Log.Warning("{0}; it is left out.", e.Message);
            return null;
        }
    }

    /// <summary><see cref="UpdateInfoConfig.GetSdkBoolValue"/>, with false (and a warning) for a value that is no boolean:
    /// a switch is on only when the server really says so.</summary>
    internal static bool SdkFlagOrFalse(string key)
    {
        try
        {
            return UpdateInfoConfig.GetSdkBoolValue(key);
        }
        catch (ArgumentException e)
        {
            Log.Warning("{0}; it counts as false.", e.Message);
            return false;
        }
    }
}
