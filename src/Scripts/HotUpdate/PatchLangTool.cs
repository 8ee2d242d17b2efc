using Engine;

/// <summary>The local table "patch_lang_json" that translates the launch's texts for the current language.</summary>
/// <remarks>The first load is guarded by a lock, so <see cref="TEXT"/> may be called from any thread.</remarks>
public static class PatchLangTool
{
    private const string AssetName = "patch_lang_json";

    private static readonly object _sInitLock = new();
    private static Dictionary<string, Dictionary<string, string?>?>? _sPatchLangDic;
    private static string _lang = "ChineseSimplified";

    static PatchLangTool()
    {
        // The table comes from the context's resources; a new context loads it again.
        EngineContext.ShutDown += () =>
        {
            lock (_sInitLock) _sPatchLangDic = null;
        };
    }

    /// <summary>The translation of <paramref name="content"/> for the current language, or the content itself.</summary>
    public static string TEXT(string content)
    {
        if (content is null) return content!;
        var table = PatchLangDic;
        if (table is null || !table.TryGetValue(content, out var entry) || entry is null) return content;
        return entry.TryGetValue(_lang, out var text) && !string.IsNullOrEmpty(text) ? text : content;
    }

    /// <summary>The table, loaded on first use; none while the asset is missing.</summary>
    public static Dictionary<string, Dictionary<string, string?>?>? PatchLangDic
    {
        get
        {
            lock (_sInitLock)
            {
                if (_sPatchLangDic is not null) return _sPatchLangDic;
                // Read as plain text: loading it as an asset would make an engine object on whatever thread asks first.
                string? text = Resources.ReadText(AssetName);
                if (text is not null) _sPatchLangDic = Parse(text);
                SetLang(Application.SystemLanguage);
                return _sPatchLangDic;
            }
        }
    }

    /// <summary>Logs the given language; the launch texts are always shown in simplified Chinese.</summary>
    public static void SetLang(SystemLanguage lang)
    {
        Log.Info("  SetLang  " + lang);
        _lang = "ChineseSimplified";
    }

    private static Dictionary<string, Dictionary<string, string?>?> Parse(string text)
    {
        try
        {
            return NativeScripts.GameUtils.DeserializeObject<Dictionary<string, Dictionary<string, string?>?>>(text)
                ?? new Dictionary<string, Dictionary<string, string?>?>();
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            // An unreadable table must not break the dialogs that ask for texts: they fall back to the source texts.
            Log.Error("{0}: unreadable language table, texts stay untranslated ({1})", AssetName, e.Message);
            return new Dictionary<string, Dictionary<string, string?>?>();
        }
    }
}
