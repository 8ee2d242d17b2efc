namespace Engine;

/// <summary>How an engine context is set up; hosts fill it from their settings, tests from temp folders.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder that <see cref="Resources"/> reads from. Default: "Resources" beside the executable.</summary>
    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The application's own data folder. Default: the executable's folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>The user's writable data folder. Default: the local application-data folder, "GameClient".</summary>
    public string PersistentDataPath { get; init; } = DefaultUserDataFolder();

    /// <summary>Installed application version.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Platform name reported to the game.</summary>
    public string Platform { get; init; } = "Android";

    /// <summary>The device language reported to the game.</summary>
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.ChineseSimplified;

    /// <summary>The device model reported to the game.</summary>
    public string DeviceModel { get; init; } = "Desktop";

    /// <summary>Treat the device as online even when no interface but loopback is up (local servers only).</summary>
    public bool AssumeNetwork { get; init; }

    /// <summary>Screen width in pixels at start.</summary>
    public int ScreenWidth { get; init; } = 540;

    /// <summary>Screen height in pixels at start.</summary>
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Game seconds per fixed step.</summary>
    public float FixedDeltaSeconds { get; init; } = 0.02f;

    /// <summary>Longest real frame the clocks advance by; null steps whatever the host gives (headless).</summary>
    public float? MaxFrameSeconds { get; init; }

    /// <summary>Most fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>Seed of <see cref="RandomSource"/>; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Name of the preferences file in <see cref="PersistentDataPath"/>.</summary>
    public string PreferencesFileName { get; init; } = "preferences.json";

    /// <summary>The local application-data folder's "GameClient" (a temp folder when there is none).</summary>
    public static string DefaultUserDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(root, "GameClient");
    }
}
