using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Vael.Runtime;

namespace NativeScripts;

// The prompt before a download over the carrier's data network: the shared confirm dialog of the boot component with
// the size of the download and one button. The operation waits in its downloaders state until the player confirms.
public partial class HotUpdater
{
    /// <summary>Nothing to download finishes the update; on WiFi or without network the download starts at once;
    /// on mobile data the player is asked first, and the download starts when they confirm.</summary>
    public override void OnCreatedAllPackagesDownloader(VaelHotUpdateOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.totalDownloadCount == 0)
        {
            operation.Done();
            return;
        }
        CheckFreeSpace(operation.totalDownloadBytes);
        if (!GameUtils.NetAvailable || GameUtils.IsWifi)
        {
            operation.Continue();
            return;
        }

        var main = NativeMain.Instance;
        var panel = main == null ? null : main.CsComfirmPanel;
        if (panel == null)
        {
            // Without the dialog nobody could ever confirm; a download nobody was asked about beats a launch that never ends.
            Log.Warning("No confirm dialog to ask before downloading {0} over mobile data; downloading.", operation.totalDownloadBytes);
            operation.Continue();
            return;
        }
        panel.SetButtonLabel(PatchLangTool.TEXT("马上更新"), "");
        panel.Show(PatchLangTool.TEXT("发现新内容"), MobileDataText(operation.totalDownloadBytes), operation.Continue, null);
    }

    /// <summary>The prompt's body with the download size filled in.</summary>
    private static string MobileDataText(long bytes)
    {
        const string key = "前方发现{0}新内容，马上更新吗？\n您当前不在WiFi网络环境。";
        string size = GameUtils.GetShowUnitByBytes(bytes);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, PatchLangTool.TEXT(key), size);
        }
        catch (FormatException)
        {
            // A translation with broken placeholders must not stop the update: the untranslated text still says it.
            Log.Warning("patch_lang_json: the text for '{0}' has broken placeholders; showing the untranslated text.", key);
            return string.Format(CultureInfo.InvariantCulture, key, size);
        }
    }

    /// <summary>The free-space check before a download; this platform cannot read drive information, so it only says so.</summary>
    private static void CheckFreeSpace(long bytes)
    {
        Log.Warning("Drive information is not available on {0}; the free space for {1} bytes is not checked.", RuntimeInformation.OSDescription, bytes);
    }
}
