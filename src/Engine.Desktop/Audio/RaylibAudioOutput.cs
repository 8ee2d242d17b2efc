using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>Plays the engine's voices on the open raylib sound device.</summary>
/// <remarks>
/// A clip that is neither streamed nor looped is decoded once into a sound, and every voice of it is an alias of that
/// sound, so one-shots overlap without copying samples. Streamed and looping clips get a music stream per voice, decoded
/// as it plays from the clip's bytes (pinned for the stream's life) and fed in <see cref="Update"/>.
/// NOTE: a whole sound cannot start part way in; a voice asked to start later than 0 plays as a stream.
/// </remarks>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<StreamVoice> _streams = new();
    private readonly List<AliasVoice> _aliases = new();
    private readonly HashSet<AudioClip> _unplayable = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public IAudioOutputVoice? Start(AudioClip clip, bool loop, float volume, float pitch, float startSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unplayable.Contains(clip)) return null;
        if (clip.Streamed || loop || startSeconds > 0f) return StartStream(clip, loop, volume, pitch, startSeconds);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = LoadWave(clip);
            if (!Raylib.IsWaveValid(wave)) return Unplayable(clip);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) return Unplayable(clip);
            _sounds[clip] = sound;
        }
        var alias = new AliasVoice(this, clip, Raylib.LoadSoundAlias(sound));
        Raylib.SetSoundVolume(alias.Sound, volume);
        Raylib.SetSoundPitch(alias.Sound, pitch);
        Raylib.PlaySound(alias.Sound);
        _aliases.Add(alias);
        return alias;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update()
    {
        foreach (var s in _streams) Raylib.UpdateMusicStream(s.Music);
        // Aliases of finished one-shots are given back as they end, so a long game does not gather them.
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            var a = _aliases[i];
            if (!a.Paused && !Raylib.IsSoundPlaying(a.Sound)) a.Stop();
        }
    }

    public void Release(AudioClip clip)
    {
        foreach (var a in _aliases.ToArray()) if (ReferenceEquals(a.Clip, clip)) a.Stop();
        foreach (var s in _streams.ToArray()) if (ReferenceEquals(s.Clip, clip)) s.Stop();
        if (_sounds.Remove(clip, out var sound)) Raylib.UnloadSound(sound);
        _unplayable.Remove(clip);
    }

    /// <summary>Voices the output holds: whole-sound aliases and streams (diagnostics and tests).</summary>
    public (int Sounds, int Streams) VoiceCount => (_aliases.Count, _streams.Count);

    /// <summary>Number of streams the device is playing now (diagnostics and tests).</summary>
    public int StreamsPlaying => _streams.Count(s => Raylib.IsMusicStreamPlaying(s.Music));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var a in _aliases.ToArray()) a.Stop();
        foreach (var s in _streams.ToArray()) s.Stop();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
    }

    private IAudioOutputVoice? StartStream(AudioClip clip, bool loop, float volume, float pitch, float startSeconds)
    {
        var pin = GCHandle.Alloc(clip.EncodedBytes, GCHandleType.Pinned);
        Music music;
        fixed (byte* type = Extension(clip))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)pin.AddrOfPinnedObject(), clip.EncodedBytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            pin.Free();
            return Unplayable(clip);
        }
        music.Looping = loop;
        var voice = new StreamVoice(this, clip, music, pin);
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
        Raylib.PlayMusicStream(music);
        if (startSeconds > 0f) Raylib.SeekMusicStream(music, startSeconds);
        _streams.Add(voice);
        return voice;
    }

    private IAudioOutputVoice? Unplayable(AudioClip clip)
    {
        // The engine read the header; a file the decoder still refuses is named once, then plays silently.
        _unplayable.Add(clip);
        Log.Warning("The sound '{0}' could not be decoded; it plays silently.", clip.Name);
        return null;
    }

    private static Wave LoadWave(AudioClip clip)
    {
        fixed (byte* type = Extension(clip))
        fixed (byte* data = clip.EncodedBytes)
            return Raylib.LoadWaveFromMemory((sbyte*)type, data, clip.EncodedBytes.Length);
    }

    private static ReadOnlySpan<byte> Extension(AudioClip clip) => clip.Format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;

    private sealed class AliasVoice(RaylibAudioOutput owner, AudioClip clip, Sound sound) : IAudioOutputVoice
    {
        private bool _stopped;
        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool Paused { get; private set; }

        public void SetVolume(float volume) { if (!_stopped) Raylib.SetSoundVolume(Sound, volume); }
        public void SetPitch(float pitch) { if (!_stopped) Raylib.SetSoundPitch(Sound, pitch); }
        public void Pause() { if (!_stopped) { Paused = true; Raylib.PauseSound(Sound); } }
        public void Resume() { if (!_stopped) { Paused = false; Raylib.ResumeSound(Sound); } }

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
            owner._aliases.Remove(this);
        }
    }

    private sealed class StreamVoice(RaylibAudioOutput owner, AudioClip clip, Music music, GCHandle pin) : IAudioOutputVoice
    {
        private bool _stopped;
        public AudioClip Clip { get; } = clip;
        public Music Music { get; } = music;

        public void SetVolume(float volume) { if (!_stopped) Raylib.SetMusicVolume(Music, volume); }
        public void SetPitch(float pitch) { if (!_stopped) Raylib.SetMusicPitch(Music, pitch); }
        public void Pause() { if (!_stopped) Raylib.PauseMusicStream(Music); }
        public void Resume() { if (!_stopped) Raylib.ResumeMusicStream(Music); }

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            pin.Free();
            owner._streams.Remove(this);
        }
    }
}
