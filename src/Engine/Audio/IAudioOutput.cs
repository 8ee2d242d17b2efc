namespace Engine.Audio;

/// <summary>Where the mixer's voices are heard: a sound device. Without one everything runs silently on the simulated clock.</summary>
/// <remarks>The engine's clock stays the authority on what plays and for how long; an output only follows its commands.</remarks>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Starts a voice of <paramref name="clip"/>; null when the output cannot play it (logged by the output).</summary>
    IAudioOutputVoice? Start(AudioClip clip, bool loop, float volume, float pitch, float startSeconds);

    /// <summary>The overall volume (the listener's).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame, after the mixer advanced: streams are fed here.</summary>
    void Update();

    /// <summary>The clip was destroyed: whatever the output made of it goes.</summary>
    void Release(AudioClip clip);
}

/// <summary>One playing sound on an output.</summary>
internal interface IAudioOutputVoice
{
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Pause();
    void Resume();
    void Stop();
}
