namespace Engine.Audio;

/// <summary>How a clip's sound is stored.</summary>
public enum AudioFormat
{
    /// <summary>A RIFF WAVE file (PCM or float samples).</summary>
    Wav,
    /// <summary>An Ogg Vorbis file.</summary>
    Ogg,
}
