/*
 * Checks the rules that decide whether an audio device is opened, without opening one. The table
 * feeds made-up machine descriptions to AudioDeviceDecision.Decide and compares the verdict and
 * its reason. A separate test lets AudioEnvironment.Read pick up a real file through
 * ALSA_CONFIG_PATH and passes the result to the same decision.
 */
using Engine.Desktop.Audio;

namespace Engine.Desktop.Tests;

public sealed class AudioDeviceDecisionTests
{
    private const string NullDefault = "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n";
    private const string OneCard = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n";
    private const string NoCards = "--- no soundcards ---\n";

    /// <summary>
    /// Columns: description, mode, whether it is Linux, ALSA configuration, card list, sound server
    /// path, expected verdict, expected part of the reason. The rows pin the precedence: in Auto a
    /// null default beats a card and a server, and a server makes up for missing cards, while On
    /// overrides a null default and Off overrides a card.
    /// </summary>
    public static TheoryData<string, AudioMode, bool, string?, string?, string?, bool, string> Cases => new()
    {
        { "the silent device the scripts configure", AudioMode.Auto, true, NullDefault, OneCard, "/run/user/0/pulse/native", false, "null plugin" },
        { "null default written across lines", AudioMode.Auto, true, "pcm.!default {\n  type \"null\"\n}\n", OneCard, null, false, "null plugin" },
        { "null default as a bare word", AudioMode.Auto, true, "pcm.!default null\n", null, null, false, "null plugin" },
        { "a commented-out null default", AudioMode.Auto, true, "# pcm.!default { type null }\n", OneCard, null, true, "sound card" },
        { "another device named default-ish", AudioMode.Auto, true, "pcm.!default { type hw card 0 }\npcm.quiet { type null }\n", OneCard, null, true, "sound card" },
        { "a card and no configuration", AudioMode.Auto, true, null, OneCard, null, true, "sound card" },
        { "no ALSA driver, no server", AudioMode.Auto, true, null, null, null, false, "no sound card and no sound server" },
        { "no cards, no server", AudioMode.Auto, true, null, NoCards, null, false, "no sound card" },
        { "no cards but a sound server", AudioMode.Auto, true, null, NoCards, "/run/user/1000/pipewire-0", true, "sound server" },
        { "not Linux", AudioMode.Auto, false, null, null, null, true, "platform" },
        { "on opens even the null device", AudioMode.On, true, NullDefault, null, null, true, "on in the settings" },
        { "off opens none even with a card", AudioMode.Off, true, null, OneCard, null, false, "off in the settings" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpensADeviceOnlyWhereSoundCanComeOut(string what, AudioMode mode, bool linux, string? config, string? cards, string? server, bool open, string reason)
    {
        var machine = new AudioEnvironment(linux, config, config is null ? null : "/test/asound.conf", cards, server);
        var decision = AudioDeviceDecision.Decide(mode, machine);
        // The description serves as the failure message, so a wrong verdict names its row.
        Assert.True(open == decision.Open, what);
        // A substring match: "no sound card" would also accept "no sound card and no sound
        // server".
        Assert.Contains(reason, decision.Reason);
    }

    /// <summary>
    /// The cast puts a number into the enum that Decide must reject by throwing, not treat as one
    /// of the modes.
    /// </summary>
    [Fact]
    public void AnUnknownModeIsRefused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => AudioDeviceDecision.Decide((AudioMode)7, Linux(null, null, null)));

    [Fact]
    public void TheConfigurationNamedByTheEnvironmentIsRead()
    {
        string file = Path.Combine(Path.GetTempPath(), "alsa-" + Guid.NewGuid().ToString("N") + ".conf");
        // The variable belongs to the whole process, so the finally block puts the old value back;
        // setting null removes it again.
        string? before = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        File.WriteAllText(file, NullDefault);
        try
        {
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", file);
            var machine = AudioEnvironment.Read();
            // Elsewhere the test shows only that Read does not throw; the finally block still runs
            // on this return.
            if (!OperatingSystem.IsLinux()) return;
            Assert.Equal((NullDefault, file), (machine.AlsaConfig, machine.AlsaConfigSource));
            Assert.False(AudioDeviceDecision.Decide(AudioMode.Auto, machine).Open);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", before);
            File.Delete(file);
        }
    }

    private static AudioEnvironment Linux(string? config, string? cards, string? server)
        => new(true, config, config is null ? null : "/test/asound.conf", cards, server);
}
