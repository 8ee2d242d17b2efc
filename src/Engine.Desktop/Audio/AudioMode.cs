namespace Engine.Desktop.Audio;

/// <summary>Whether the desktop host opens a sound device.</summary>
public enum AudioMode
{
    /// <summary>Opens one only when the machine has a real output (see <see cref="AudioDeviceDecision"/>).</summary>
    Auto,

    /// <summary>Always tries to open the default device, silent ones included.</summary>
    On,

    /// <summary>Never opens one: the game runs silent.</summary>
    Off,
}
