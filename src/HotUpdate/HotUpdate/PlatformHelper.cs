namespace Vael.Runtime;

/// <summary>The platform name used in patch addresses.</summary>
public static class PlatformHelper
{
    /// <summary>"Android": the patch folders are laid out for the phone build.</summary>
    public static string GetPlatformName() => "Android";
}
