namespace Engine.Audio;

/// <summary>The ear of the scene: the overall volume every source is heard at.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Overall volume from 0 to 1 (1 at start).</summary>
    public static float Volume
    {
        get => AudioMixer.IfRunning?.MasterVolume ?? 1f;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The volume must be a number.");
            AudioMixer.Current.MasterVolume = Math.Clamp(value, 0f, 1f);
        }
    }
}
