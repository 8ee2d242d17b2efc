using System.Security.Cryptography;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.AndroidBridge;

/// <summary>The desktop's host activity: answers the activity methods the launch and the publisher SDK call, by their Java names.</summary>
/// <remarks>
/// Device facts come from the machine (the installation's device id, the locale's country); pages open as web links
/// through the desktop's opener, and only http or https links; exit really closes the app. The SDK methods act as a
/// sandbox publisher: a guest login, orders and purchases that succeed without money, no ads, no sharing. Answers go
/// back through <see cref="DesktopSdkCallback"/> on the main thread. Arguments and answers are never logged: they
/// carry tokens and order data.
/// </remarks>
public sealed class DesktopHostActivity
{
    /// <summary>The Java class name of the host activity.</summary>
    public const string ClassName = "org.gameclient.app.HostActivity";

    private readonly object _gate = new();
    private readonly DesktopHostActivityOptions _options;
    private readonly DesktopSdkCallback _callback;
    private readonly List<(string Name, string? Json)> _customEvents = new();
    private string? _clipboard;

    internal DesktopHostActivity(DesktopHostActivityOptions options, DesktopSdkCallback callback)
    {
        _options = options;
        _callback = callback;
    }

    /// <summary>The last text put on the clipboard through the activity.</summary>
    public string? ClipboardText
    {
        get { lock (_gate) return _clipboard; }
    }

    /// <summary>The custom SDK events logged so far (name and JSON text), oldest first.</summary>
    public IReadOnlyList<(string Name, string? Json)> CustomEvents
    {
        get { lock (_gate) return _customEvents.ToArray(); }
    }

    /// <summary>The device id: the installation's stable id.</summary>
    public string GetOpenUdid() => Application.DeviceId;

    /// <summary>The two-letter country code of the options, or of the locale, or "CN".</summary>
    public string GetCountryCode()
    {
        if (!string.IsNullOrEmpty(_options.CountryCode)) return _options.CountryCode;
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // "zh_CN.UTF-8", "en_US", "de_DE@euro": the region follows the underscore.
            string? locale = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(locale)) continue;
            int sep = locale.IndexOfAny(['_', '-']);
            if (sep < 0 || locale.Length < sep + 3) continue;
            string region = locale.Substring(sep + 1, 2);
            if (char.IsAsciiLetter(region[0]) && char.IsAsciiLetter(region[1])) return region.ToUpperInvariant();
        }
        return "CN";
    }

    /// <summary>Starts a fresh copy of the app, then closes this one.</summary>
    public void Restart()
    {
        Log.Info("HostActivity: restarting the app.");
        bool started = (_options.StartNewInstance ?? ProcessRestarter.StartNewInstance)();
        if (!started) Log.Warning("HostActivity: the new copy of the app did not start; closing anyway.");
        Exit();
    }

    /// <summary>Opens <paramref name="url"/> when it is an http or https link; <paramref name="type"/> and <paramref name="pageId"/> pick an in-app page on a phone and are not needed here.</summary>
    public bool LaunchLinkDetail(int type, string? url, string? pageId) => OpenWebLink(url, "launchLinkDetail");

    /// <summary>Opens the application's store page when one is configured.</summary>
    public void LaunchAppDetail()
    {
        if (string.IsNullOrEmpty(_options.StorePageUrl))
        {
            Log.Info("HostActivity: launchAppDetail has no store page on the desktop.");
            return;
        }
        OpenWebLink(_options.StorePageUrl, "launchAppDetail");
    }

    /// <summary>Puts a text on the clipboard.</summary>
    public void CopyTextToClipboard(string? text)
    {
        lock (_gate) _clipboard = text ?? "";
        _options.CopyToClipboard?.Invoke(text ?? "");
    }

    /// <summary>Closes the desktop app after the current frame.</summary>
    public void Exit()
    {
        if (EngineContext.Current is null)
        {
            Log.Warning("HostActivity: exit asked while no engine runs.");
            return;
        }
        Log.Info("HostActivity: exit.");
        Application.Quit();
    }

    /// <summary>A sandbox guest login: answers Login with a fresh token.</summary>
    public void DoLogin()
    {
        string id = Application.DeviceId;
        var data = new JObject
        {
            ["uid"] = "guest-" + (id.Length > 12 ? id[..12] : id),
            ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["isGuest"] = true,
            ["channelId"] = _options.ChannelId,
        };
        _callback.Send(DesktopSdkCallback.LoginEvent, DesktopSdkCallback.SuccessCode, "", data);
    }

    /// <summary>Answers Logout with success.</summary>
    public void Logout() => _callback.Send(DesktopSdkCallback.LogoutEvent, DesktopSdkCallback.SuccessCode, "");

    /// <summary>Keeps a custom event; only its name and length are logged.</summary>
    public void LogCustomEvent(string? eventName, string? json)
    {
        lock (_gate) _customEvents.Add((eventName ?? "", json));
        Log.Info("HostActivity: custom event '{0}' ({1} characters).", eventName, json?.Length ?? 0);
    }

    /// <summary>Answers LocalShare: done when sharing is supported, else failed.</summary>
    public void Share(string? json)
    {
        if (_options.SupportsShare) _callback.Send(DesktopSdkCallback.LocalShareEvent, DesktopSdkCallback.SuccessCode, "");
        else _callback.Send(DesktopSdkCallback.LocalShareEvent, DesktopSdkCallback.FailCode, "sharing is not available on the desktop");
    }

    /// <summary>Answers ADResult: watched when ads are supported, else failed.</summary>
    public void ShowAd()
    {
        if (_options.SupportsAd) _callback.Send(DesktopSdkCallback.AdResultEvent, DesktopSdkCallback.SuccessCode, "");
        else _callback.Send(DesktopSdkCallback.AdResultEvent, DesktopSdkCallback.FailCode, "ads are not available on the desktop");
    }

    /// <summary>A sandbox order: answers PayCreateOrder with a new order id and signature.</summary>
    public void PayCreateOrder(string? productId, string? devPayload)
    {
        var data = new JObject
        {
            ["productId"] = productId,
            ["orderId"] = "sandbox-" + Guid.NewGuid().ToString("N"),
            ["sign"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["devPayload"] = devPayload,
        };
        _callback.Send(DesktopSdkCallback.PayCreateOrderEvent, DesktopSdkCallback.SuccessCode, "", data);
    }

    /// <summary>A sandbox purchase: answers Pay with success and a receipt token; no money moves.</summary>
    public void Purchase(string? productId, string? devPayload)
    {
        var data = new JObject
        {
            ["productId"] = productId,
            ["orderId"] = "sandbox-" + Guid.NewGuid().ToString("N"),
            ["receipt"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["devPayload"] = devPayload,
            ["sandbox"] = true,
        };
        _callback.Send(DesktopSdkCallback.PayEvent, DesktopSdkCallback.SuccessCode, "", data);
    }

    /// <summary>Opens the customer-service page when it is an http or https link.</summary>
    public void ShowCustomServer(bool inGame, string? url) => OpenWebLink(url, "showCustomServer");

    /// <summary>Opens the agreement when it is an http or https link.</summary>
    public void ShowAgreement(string? extra) => OpenWebLink(extra, "showAgreement");

    /// <summary>The game's registration number, shown under the age tip; empty when the build has none.</summary>
    public string GetGameRegistrationInformation() => _options.RegistrationNumber ?? string.Empty;

    internal JavaClassDefinition CreateDefinition()
    {
        JavaType S = JavaType.String, I = JavaType.Int, Z = JavaType.Boolean, V = JavaType.Void;
        return new JavaClassDefinition(ClassName)
            .Method("getOpenUDID", S, [], (_, _) => GetOpenUdid())
            .Method("getCountryCode", S, [], (_, _) => GetCountryCode())
            .Method("reStart", V, [], (_, _) => Void(Restart))
            .Method("launchLinkDetail", Z, [I, S, S], (_, a) => LaunchLinkDetail((int)a[0]!, (string?)a[1], (string?)a[2]))
            .Method("launchAppDetail", V, [], (_, _) => Void(LaunchAppDetail))
            .Method("CopyTextToClipboard", V, [S], (_, a) => Void(() => CopyTextToClipboard((string?)a[0])))
            .Method("exit", V, [], (_, _) => Void(Exit))
            .Method("getChannelId", I, [], (_, _) => _options.ChannelId)
            .Method("doLogin", V, [], (_, _) => Void(DoLogin))
            .Method("isSupportLogout", Z, [], (_, _) => true)
            .Method("logout", V, [], (_, _) => Void(Logout))
            .Method("logCustomEvent", V, [S, S], (_, a) => Void(() => LogCustomEvent((string?)a[0], (string?)a[1])))
            .Method("isSupportShare", Z, [], (_, _) => _options.SupportsShare)
            .Method("share", V, [S], (_, a) => Void(() => Share((string?)a[0])))
            .Method("isSupportAd", Z, [], (_, _) => _options.SupportsAd)
            .Method("showAd", V, [], (_, _) => Void(ShowAd))
            .Method("payCreateOrder", V, [S, S], (_, a) => Void(() => PayCreateOrder((string?)a[0], (string?)a[1])))
            .Method("purchase", V, [S, S], (_, a) => Void(() => Purchase((string?)a[0], (string?)a[1])))
            .Method("showCustomServer", V, [Z, S], (_, a) => Void(() => ShowCustomServer((bool)a[0]!, (string?)a[1])))
            .Method("isSupportAccountCenter", Z, [], (_, _) => _options.SupportsAccountCenter)
            .Method("isSupportForum", Z, [], (_, _) => _options.SupportsForum)
            .Method("isSupportCustomServer", Z, [], (_, _) => _options.SupportsCustomServer)
            .Method("showAccountCenter", V, [], (_, _) => Void(() => Log.Info("HostActivity: the account centre has no page on the desktop.")))
            .Method("showForum", V, [], (_, _) => Void(() => Log.Info("HostActivity: the forum has no page on the desktop.")))
            .Method("showAgreement", V, [S], (_, a) => Void(() => ShowAgreement((string?)a[0])))
            .Method("deliverySuccess", V, [], (_, _) => Void(() => Log.Info("HostActivity: delivery confirmed.")))
            .Method("getGameRegistrationInformation", S, [], (_, _) => GetGameRegistrationInformation());
    }

    private static object? Void(Action action)
    {
        action();
        return null;
    }

    private bool OpenWebLink(string? url, string caller)
    {
        if (!WebLink.TryParse(url, out var uri))
        {
            // The text may come from a server: say what kind of thing was refused, not the thing itself.
            Log.Warning("HostActivity: {0} refused a link that is not an http or https address ({1} characters).", caller, url?.Length ?? 0);
            return false;
        }
        bool opened = (_options.OpenLink ?? SystemLinkOpener.Open)(uri);
        if (!opened) Log.Warning("HostActivity: {0} could not open the link on {1}.", caller, uri.Host);
        return opened;
    }
}
