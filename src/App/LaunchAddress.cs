namespace App;

/// <summary>Points the launch at the patch server of the settings' "remoteConfigFile", when they name one.</summary>
public static class LaunchAddress
{
    /// <summary>Hands the settings' launch-settings file to the launch; without one the built-in "remote_config" is read.</summary>
    /// <param name="settingsSource">The settings file that was read last (a relative path is taken from its folder); null
    /// when only defaults were read.</param>
    /// <returns>False with <paramref name="error"/> naming the settings file and the field when the file cannot be read.
    /// What is inside is checked when the launch reads it, and a wrong field there is reported with the file's name.</returns>
    public static bool TryApply(AppSettings settings, string? settingsSource, out string? error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        error = null;
        if (settings.RemoteConfigFile is not { } file)
        {
            RemoteConfig.ReplacementFile = null;
            return true;
        }
        string folder = settingsSource is null ? AppContext.BaseDirectory : Path.GetDirectoryName(Path.GetFullPath(settingsSource))!;
        string path = Path.GetFullPath(file, folder);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{settingsSource ?? "settings"}: field 'remoteConfigFile': the file '{path}' cannot be read ({e.Message})";
            return false;
        }
        RemoteConfig.ReplacementFile = path;
        return true;
    }
}
