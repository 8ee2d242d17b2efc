using System.Collections;
using Common;
using Engine;
using Engine.Net;
using NativeScripts.SDK;
using Platform.CrashReporting;

namespace NativeScripts;

// The bodies of the start-up states that do more than one call: the SDK wait, the two fetches, the version check,
// the hot update and the start of the downloaded game.
public partial class NativeMain
{
    /// <summary>Shows process "003", makes the SDK bridge object and waits, a frame at a time, until the SDK reports it is ready.</summary>
    public IEnumerator InitSDK()
    {
        SetProcess("003");
        var bridge = new SceneObject(SdkObjectName);
        bridge.AddComponent<WSDKManager>();
        var manager = WSDKManager.Instance;
        if (manager != null) manager.SetObjectName(bridge.Name);
        EngineContext.Current!.Scenes.KeepAlive(bridge);
        while (true)
        {
            manager = WSDKManager.Instance;
            if (manager == null || manager.VemoSdk is null || manager.VemoSdk.IsInitFinish())
            {
                SwitchState(EStartUpState.STATE_LOAD_REMOTE_CONFIG);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Fetches "serverstate.json": "0" marks maintenance, and the launch goes on either way; a failure offers retry or quit.</summary>
    public async Task RequireServerState()
    {
        string? body;
        try
        {
            SetProcess("005");
            string url = RemoteConfig.GetServerStateUrl()
                         ?? throw new InvalidOperationException("the launch settings give no address for serverstate.json");
            Log.Info("获取更新维护状态配置文件: {0}", url);
            body = await Fetch(url, "获取更新维护状态配置文失败: result={0},code={1},msg={2}");
        }
        catch (OperationCanceledException)
        {
            // The boot component is gone: nobody is left to show a dialog to.
            return;
        }
        catch (Exception e)
        {
            Log.Error("获取更新维护状态配置文失败: {0}", LogText.Quote(e.Message));
            body = null;
        }
        if (body is null)
        {
            ShowConnectionError(() => _ = RequireServerState());
            return;
        }

        Log.Info("serverstate.json: {0}", LogText.Quote(body));
        string state = body.EndsWith('\n') ? body[..^1] : body;
        if (state == "0") GlobalSettings.ServerMaintain = true;
        SwitchState(EStartUpState.STATE_GET_UPDATE_INFO);
    }

    /// <summary>Fetches "updateinfo.json" and loads it as the update information; a failure, or a body that is not
    /// valid update information, offers retry or quit.</summary>
    public async Task RequireUpdateInfo()
    {
        string? body;
        try
        {
            SetProcess("006");
            string url = RemoteConfig.GetUpdateInfoUrl()
                         ?? throw new InvalidOperationException("the launch settings give no address for updateinfo.json");
            Log.Info("获取更新信息配置文件: {0}", url);
            body = await Fetch(url, "获取更新信息配置文失败: result={0},code={1},msg={2}");
            if (body is not null)
            {
                Log.Info("updateInfo.json: {0}", LogText.Quote(body));
                GlobalSettings.UpdateInfo = body;
                UpdateInfoConfig.LoadUpdateInfoConfig(GlobalSettings.UpdateInfo);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Log.Error("获取更新信息配置文失败: {0}", LogText.Quote(e.Message));
            body = null;
        }
        if (body is null)
        {
            ShowConnectionError(() => _ = RequireUpdateInfo());
            return;
        }

        CrashReporter.ConfigureScope(scope => scope.SetTag("patchVersion", UpdateInfoConfig.GetPatchVersion()));
        SendFunnelStep(JLogEventId.INIT_GAME, JLogEventId.INIT_GAME_FIRST);
        try
        {
            SetEditionTip();
        }
        catch (Exception e)
        {
            // A tip of the wrong type in the update information must not stop the launch.
            Log.Exception(e, $"The edition tips could not be shown: {e.Message}");
        }
        SwitchState(EStartUpState.STATE_APP_UPDATE);
    }

    /// <summary>Adds the downloaded entry component, then sends the last funnel step.</summary>
    public void StartGame()
    {
        LaunchHotUpdateScript();
        SendFunnelStep(JLogEventId.FINISH_INIT, JLogEventId.FINISH_INIT_FIRST);
    }

    /// <summary>Adds <see cref="EntryTypeName"/> to the boot object when a loaded assembly has it; a missing type is no error.</summary>
    protected void LaunchHotUpdateScript()
    {
        var type = FindTypeByName(EntryTypeName);
        if (type is null) return;
        try
        {
            SceneObject.AddComponent(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("The downloaded entry type {0} cannot be added to the boot object: {1}", type.AssemblyQualifiedName, e.Message);
        }
    }

    /// <summary>The body of the fetch, or null after logging why it failed (with <paramref name="failureFormat"/>).</summary>
    private async Task<string?> Fetch(string url, string failureFormat)
    {
        using HttpGetRequest request = await HttpsRequest.HttpGet(this, url, 5, 3, MaxLaunchTextBytes);
        if (!HttpsRequest.IsValidPatchResponse(request))
        {
            // The error text can carry the server's own words (its status reason).
            Log.Error(failureFormat, request.Result, request.ResponseCode, LogText.Quote(request.Error));
            return null;
        }
        return request.Text;
    }

    private void LoadLaunchConfiguration()
    {
        try
        {
            RemoteConfig.LoadRemoteConfig();
        }
        catch (FormatException e)
        {
            // Without addresses the fetches fail and show their dialog; the error says which field is wrong.
            Log.Error("The launch settings could not be read: {0}", e.Message);
        }
        string sdkName = RemoteConfig.GetSdkName();
        CrashReporter.ConfigureScope(scope => scope.SetTag("sdkName", sdkName));
        AnalyticsManager.Instance.Init(sdkName);
    }

    private void CheckAppVersion()
    {
        SetProcess("009");
        SendFunnelStep(JLogEventId.CHECK_APP, JLogEventId.CHECK_APP_FIRST);
        string? min = UpdateInfoConfig.GetMinAppVersion();
        Log.Info("appVersion:{0}, 远端要求app的最低版本:{1}", LogText.Quote(Application.Version), LogText.Quote(min));
        if (!IsAppTooOld(Application.Version, min))
        {
            SwitchState(EStartUpState.STATE_CHECK_UPDATE);
            return;
        }
        var panel = CsComfirmPanel;
        if (panel == null)
        {
            Log.Error("The installed application {0} is older than {1}, and there is no confirm dialog to say so.", LogText.Quote(Application.Version), LogText.Quote(min));
            return;
        }
        panel.SetButtonLabel(PatchLangTool.TEXT("马上更新"), "");
        panel.Show(PatchLangTool.TEXT("发现新版本"), PatchLangTool.TEXT("好消息，有新版本上架啦，马上去更新吧。"), LaunchAppDetail, null);
    }

    private IEnumerator CheckUpdate()
    {
        SetProcess("011");
        SendFunnelStep(JLogEventId.START_UPDATE, JLogEventId.START_UPDATE_FIRST);
        bool ok = false;
        if (_hotUpdater == null)
        {
            Log.Error("The boot object has no HotUpdater: there is nothing to update the game with.");
        }
        else
        {
            _hotUpdater.onDownloadProgressCallback = OnHotUpdateDownloadProgress;
            // Run on its own, so that a failure inside the update ends in the dialog rather than in a routine that never resumes.
            var update = StartRoutine(_hotUpdater.StartHotUpdate());
            yield return new WaitUntil(() => update.IsDone);
            ok = update.State == RoutineState.Completed && _hotUpdater.result.ok;
        }

        if (ok)
        {
            SetVersionTip(UpdateInfoConfig.GetPatchVersion() ?? "");
            SendFunnelStep(JLogEventId.FINISH_UPDATE, JLogEventId.FINISH_UDPATE_FIRST);
            SwitchState(EStartUpState.STATE_START_GAME);
            yield break;
        }

        var panel = CsComfirmPanel;
        if (panel == null)
        {
            Log.Error("The hot update failed, and there is no confirm dialog to offer a retry.");
            yield break;
        }
        panel.SetButtonLabel(PatchLangTool.TEXT("重试"), PatchLangTool.TEXT("退出游戏"));
        panel.Show(PatchLangTool.TEXT("提示"), PatchLangTool.TEXT("获取文件失败，请检查您的网络后再次尝试。"), () =>
        {
            if (_hotUpdater != null) _hotUpdater.DestroyAllPackages();
            SwitchState(EStartUpState.STATE_CHECK_UPDATE);
        }, QuitGame);
    }

    /// <summary>The bytes of the hot update fill the first 45 percent of the bar; the counts are not used.</summary>
    private void OnHotUpdateDownloadProgress(int currentCount, int totalCount, long currentBytes, long totalBytes)
    {
        float percent = DownloadPercent(currentCount, totalCount, currentBytes, totalBytes);
        SetProgressBar(percent, PatchLangTool.TEXT("正在初始化游戏..."));
    }

    /// <summary>currentBytes / totalBytes × 0.45 in single precision; with no bytes to count, empty while files are
    /// outstanding and full (0.45) otherwise, so the bar never shows NaN.</summary>
    internal static float DownloadPercent(int currentCount, int totalCount, long currentBytes, long totalBytes)
    {
        if (totalBytes <= 0) return totalCount > 0 && currentCount < totalCount ? 0f : 0.45f;
        return (float)currentBytes / (float)totalBytes * 0.45f;
    }

    private void ShowConnectionError(Action retry)
    {
        var panel = CsComfirmPanel;
        if (panel == null)
        {
            Log.Error("The patch server cannot be reached, and there is no confirm dialog to offer a retry.");
            return;
        }
        panel.SetButtonLabel(PatchLangTool.TEXT("重试"), PatchLangTool.TEXT("退出游戏"));
        panel.Show(PatchLangTool.TEXT("连接错误"), PatchLangTool.TEXT("无法连接服务器，请检查您的网络连接后再次尝试"), retry, QuitGame);
    }

    /// <summary>Asks the SDK to exit; the desktop has no other way out of a dialog, so the app stops when the SDK cannot.</summary>
    private static void QuitGame()
    {
        try
        {
            if (WSDKManager.Instance == null || WSDKManager.Instance.VemoSdk is null)
            {
                Application.Quit();
                return;
            }
            GameUtils.ApplicationQuit();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The SDK could not exit ({e.Message}); stopping the app.");
            Application.Quit();
        }
    }

    private static void LaunchAppDetail()
    {
        try
        {
            GameUtils.LaunchAppDetail();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The application page could not be opened ({e.Message}); stopping the app.");
            Application.Quit();
        }
    }

    private static void SendFunnelStep(string eventId, string onceId)
    {
        try
        {
            AnalyticsManager.Instance.LogEventOnce(GameConst.FTUE_LOG_EVENT_FIRST_TYPE, onceId);
            AnalyticsManager.Instance.LogEvent(GameConst.FTUE_LOG_EVENT_TYPE, eventId);
        }
        catch (Exception e)
        {
            // Analytics never stops the launch.
            Log.Exception(e, $"The funnel step {eventId} could not be sent: {e.Message}");
        }
    }
}
