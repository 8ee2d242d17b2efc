using System.Diagnostics;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>Plays one sound through the machine's default device and says what happened: a manual check that sound comes out.</summary>
/// <remarks>No window is needed. Where the machine has no real output (see <see cref="AudioDeviceDecision"/>) nothing is
/// opened and the sound runs on the engine's simulated clock only, which is reported, not treated as a failure.</remarks>
public static class SoundCheck
{
    /// <summary>Plays <paramref name="path"/> (a WAV or Ogg Vorbis file), or a short chime made in code when null; returns an exit code.</summary>
    public static int Run(string? path, TextWriter output, AudioMode mode = AudioMode.Auto)
    {
        ArgumentNullException.ThrowIfNull(output);
        var decision = AudioDeviceDecision.Decide(mode, AudioEnvironment.Read());
        string folder = Path.Combine(Path.GetTempPath(), "sound-check-" + Guid.NewGuid().ToString("N"));
        bool opened = false;
        try
        {
            if (decision.Open)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitAudioDevice();
                opened = Raylib.IsAudioDeviceReady();
                if (!opened) output.WriteLine("No sound device answered: the sound plays on the simulated clock only.");
            }
            else output.WriteLine($"No sound device opened ({decision.Reason}): the sound plays on the simulated clock only.");

            using var host = new HeadlessHost(new EngineOptions
            {
                ResourcesFolder = folder,
                DataPath = folder,
                PersistentDataPath = Path.Combine(folder, "user"),
            });
            using var device = opened ? new RaylibAudioOutput() : null;
            if (device is not null) AudioMixer.Current.Output = device;
            AudioClip clip;
            try { clip = path is null ? Chime() : AudioClip.FromFile(path); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine(e.Message);
                return 1;
            }
            var source = new SceneObject("sound check").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            var clock = Stopwatch.StartNew();
            double last = 0;
            // Real time drives the frames, so the sound is heard at its own speed.
            while (source.IsPlaying && clock.Elapsed.TotalSeconds < clip.Length + 5)
            {
                Thread.Sleep(10);
                double now = clock.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
            }
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Played '{clip.Name}' ({clip.Format}, {clip.Channels} channel(s), {clip.Frequency} Hz, {clip.Length:0.00} s) {(opened ? "on the default sound device" : "silently")}."));
            AudioMixer.Current.Output = null;
            return 0;
        }
        finally
        {
            if (opened) Raylib.CloseAudioDevice();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Two rising notes, a second long, faded at the ends.</summary>
    private static AudioClip Chime()
    {
        const int rate = 44100;
        var samples = new float[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float note = t < 0.5f ? 660f : 880f;
            float envelope = MathF.Min(1f, MathF.Min(t, 1f - t) * 20f) * MathF.Exp(-3f * (t % 0.5f));
            samples[i] = 0.4f * envelope * MathF.Sin(2f * MathF.PI * note * t);
        }
        return AudioClip.Create("chime", samples, 1, rate);
    }
}
