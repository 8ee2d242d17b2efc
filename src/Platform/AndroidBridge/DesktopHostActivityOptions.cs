namespace Platform.AndroidBridge;

/// <summary>How the desktop host activity answers; the defaults suit the desktop app, tests replace the outside effects.</summary>
public sealed record DesktopHostActivityOptions
{
    /// <summary>The country code answered; null reads it from the locale environment (LC_ALL, LC_MESSAGES, LANG), else "CN".</summary>
    public string? CountryCode { get; init; }

    /// <summary>The game's registration number answered by getGameRegistrationInformation; empty when the build has none.</summary>
    public string RegistrationNumber { get; init; } = "DESKTOP-0000000";

    /// <summary>The SDK channel id answered by getChannelId.</summary>
    public int ChannelId { get; init; }

    /// <summary>The application's store page opened by launchAppDetail; null opens nothing (the desktop has no store).</summary>
    public string? StorePageUrl { get; init; }

    /// <summary>Opens a checked web address; null uses <see cref="SystemLinkOpener.Open"/>. Returns whether it opened.</summary>
    public Func<Uri, bool>? OpenLink { get; init; }

    /// <summary>Starts a fresh copy of the app for reStart; null uses <see cref="ProcessRestarter.StartNewInstance"/>.</summary>
    public Func<bool>? StartNewInstance { get; init; }

    /// <summary>Puts a text on the clipboard; null keeps it in <see cref="DesktopHostActivity.ClipboardText"/> only.</summary>
    public Action<string>? CopyToClipboard { get; init; }

    /// <summary>Whether the SDK answers that it can share (isSupportShare).</summary>
    public bool SupportsShare { get; init; }

    /// <summary>Whether the SDK answers that it can show ads (isSupportAd).</summary>
    public bool SupportsAd { get; init; }

    /// <summary>Whether the SDK has an account centre page.</summary>
    public bool SupportsAccountCenter { get; init; }

    /// <summary>Whether the SDK has a forum page.</summary>
    public bool SupportsForum { get; init; }

    /// <summary>Whether the SDK has a customer-service page (opened as a web link).</summary>
    public bool SupportsCustomServer { get; init; } = true;
}
