/*
 * Checks playback through a real desktop host, both with an audio device and without one. One test
 * follows the voice and stream counts of AudioOutput as sources play, pause, stop and are
 * destroyed; the other runs with audio off and expects playback time to advance all the same. Host
 * frames carry the state along, so several counts are read only after a frame has run.
 */
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Engine.Desktop.Tests;

[Collection("Engine")]
public sealed class AudioOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "audio-output-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private DesktopHost Open(AudioMode audio) => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
    }, new DesktopWindowOptions { Title = "Audio test", Hidden = true, Width = 64, Height = 64, Audio = audio });

    /// <summary>
    /// Builds a mono 660 Hz sine at 22050 samples a second; one second gives 22050 samples, and the
    /// 0.3 factor keeps overlapping beeps well below full scale.
    /// </summary>
    private static AudioClip Beep(float seconds)
    {
        var samples = new float[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 2f * MathF.PI * 660f / 22050f);
        return AudioClip.Create("beep", samples, 1, 22050);
    }

    [WindowFact]
    public void OverlappingOneShotsAndStreamedMusicReachAnOpenDevice()
    {
        // Opened only for these few frames: on a silent device the native mixer spins a core while it is open.
        using var host = Open(AudioMode.On);
        // A machine may have no device even with audio on; then the output must be null and there
        // is nothing further to count.
        if (!host.AudioAvailable)
        {
            Assert.Null(host.AudioOutput);
            return;
        }
        var output = host.AudioOutput!;
        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = AudioClip.FromFile(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"));
        music.Loop = true;
        var beep = Beep(1f);

        music.Play();
        speaker.PlayOneShot(beep);
        speaker.PlayOneShot(beep, 0.5f);
        // Two aliases of one decoded sound, and the music as a stream of its own.
        Assert.Equal((2, 1), output.VoiceCount);
        host.Run(3);
        Assert.Equal(1, output.StreamsPlaying);

        // Pausing and resuming show in StreamsPlaying after the next frame, whereas Stop further
        // down must release the stream at once, with no frame between.
        music.Pause();
        host.RunFrame();
        Assert.Equal(0, output.StreamsPlaying);
        music.UnPause();
        host.RunFrame();
        Assert.Equal(1, output.StreamsPlaying);
        music.Stop();
        Assert.Equal(0, output.VoiceCount.Streams);

        // A silent device eats sounds at once, a real one in a second; either way nothing is kept once they end.
        EngineObject.Destroy(speaker.SceneObject);
        host.RunFrame();
        Assert.Equal((0, 0), output.VoiceCount);
    }

    [WindowFact]
    public void WithoutADeviceSoundsPlaySilentlyAndNothingFails()
    {
        var sink = new CapturingLogSink();
        // Added before the host opens, so warnings logged during start-up are caught too.
        Log.AddSink(sink);
        try
        {
            using var host = Open(AudioMode.Off);
            Assert.False(host.AudioAvailable);
            Assert.Null(host.AudioOutput);
            var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
            // Five seconds far outlast three frames, so the source must still be playing when it
            // is checked.
            speaker.Clip = Beep(5f);
            speaker.Play();
            host.Run(3);
            Assert.True(speaker.IsPlaying);
            Assert.True(speaker.Time > 0f);
            Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
