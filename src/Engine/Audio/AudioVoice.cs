namespace Engine.Audio;

/// <summary>One sound playing on the simulated mixer clock: a source's clip or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    public double Position;
    public bool Paused;
    public bool Finished;
    public int StartFrame;
    public IAudioOutputVoice? Output;

    public bool Loop => !OneShot && Source.Loop;

    public float EffectiveVolume => Source.Mute ? 0f : Source.Volume * VolumeScale;
}
