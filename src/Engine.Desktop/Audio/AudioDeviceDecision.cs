using System.Text.RegularExpressions;

namespace Engine.Desktop.Audio;

/// <summary>Whether to open a sound device, and why.</summary>
/// <remarks>
/// WARNING: on ALSA's null device the native mixer's thread never blocks (every poll says "writable" at once), so an
/// open device spins a whole core for as long as the game runs. A device is therefore opened only where sound can come
/// out: never when the default device is the null plugin, and not when the machine has neither a sound card nor a
/// sound server. Without a device the game runs silent: sounds still load and their calls do nothing.
/// </remarks>
/// <param name="Open">True when the host should open the default device.</param>
/// <param name="Reason">Why, in words for the log.</param>
public sealed record AudioDeviceDecision(bool Open, string Reason)
{
    // "pcm.!default { type null }", "pcm.!default null" forms, with any spacing and line breaks, and the bare "pcm.default".
    private static readonly Regex NullDefault = new(
        @"pcm\s*\.\s*!?\s*default\s*(\{[^}]*?\btype\s+""?null""?\b|""?null""?\s*($|[\r\n;]))",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));

    /// <summary>Decides for <paramref name="mode"/> on a machine described by <paramref name="machine"/>.</summary>
    public static AudioDeviceDecision Decide(AudioMode mode, AudioEnvironment machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        switch (mode)
        {
            case AudioMode.Off: return new(false, "audio is off in the settings");
            case AudioMode.On: return new(true, "audio is on in the settings");
            case AudioMode.Auto: break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown audio mode.");
        }
        if (!machine.IsLinux) return new(true, "the platform's default output");
        if (machine.AlsaConfig is { } config && NullDefault.IsMatch(StripComments(config)))
            return new(false, $"the default ALSA device of {machine.AlsaConfigSource} is the null plugin (silent)");
        bool hasCard = machine.SoundCards is { } cards && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
            && cards.Trim().Length > 0;
        if (hasCard) return new(true, "a sound card is present");
        if (machine.SoundServer is { } server) return new(true, $"a sound server is present ({server})");
        return new(false, "the machine has no sound card and no sound server");
    }

    private static string StripComments(string config)
        => string.Join('\n', config.Split('\n').Select(line => line.IndexOf('#') is var hash and >= 0 ? line[..hash] : line));
}
