namespace Engine.Desktop.Audio;

/// <summary>What the machine says about its sound output, read without opening a device.</summary>
/// <param name="IsLinux">Linux (or another ALSA system); elsewhere the platform's own device layer always has an answer.</param>
/// <param name="AlsaConfig">The text of the ALSA configuration that names the default device (the file of ALSA_CONFIG_PATH,
/// else the user's ~/.asoundrc, else /etc/asound.conf), or null when there is none.</param>
/// <param name="AlsaConfigSource">Where <paramref name="AlsaConfig"/> came from, for the log.</param>
/// <param name="SoundCards">The text of /proc/asound/cards, or null when the file is missing (no ALSA driver loaded).</param>
/// <param name="SoundServer">The sound server found (a PulseAudio or PipeWire socket, or PULSE_SERVER), or null.</param>
public sealed record AudioEnvironment(bool IsLinux, string? AlsaConfig, string? AlsaConfigSource, string? SoundCards, string? SoundServer)
{
    /// <summary>Reads this machine's facts.</summary>
    public static AudioEnvironment Read()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new AudioEnvironment(false, null, null, null, null);
        string? configPath = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates = string.IsNullOrEmpty(configPath)
            ? [Path.Combine(home, ".asoundrc"), "/etc/asound.conf"]
            : [configPath];
        string? config = null, source = null;
        foreach (string path in candidates)
        {
            config = TryRead(path);
            if (config is null) continue;
            source = path;
            break;
        }
        return new AudioEnvironment(true, config, source, TryRead("/proc/asound/cards"), FindSoundServer());
    }

    private static string? FindSoundServer()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } server) return "PULSE_SERVER=" + server;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        foreach (string socket in new[] { Path.Combine(runtime, "pulse", "native"), Path.Combine(runtime, "pipewire-0") })
            if (File.Exists(socket)) return socket;
        return null;
    }

    private static string? TryRead(string path)
    {
        try
        {
            // Configuration files are small; a huge one is not a sound configuration and is read no further.
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            char[] buffer = new char[64 * 1024];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
