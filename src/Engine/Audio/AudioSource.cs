namespace Engine.Audio;

/// <summary>Plays a clip (and any number of one-shots over it) at its own volume and pitch.</summary>
/// <remarks>
/// Time runs on the engine's simulated mixer clock, in real (unscaled) time times the pitch, with or without a sound
/// device, so <see cref="IsPlaying"/> and <see cref="Time"/> read the same everywhere. A disabled or destroyed source
/// stops everything it plays.
/// </remarks>
public sealed class AudioSource : Behaviour, ISerializationCallbacks
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private bool _loop;
    [Serialized] private bool _playOnAwake;
    [Serialized] private float _volume = 1f;
    [Serialized] private float _pitch = 1f;
    [Serialized] private bool _mute;
    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();
    private double _pausedAt;
    private double _seek;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _seek = 0;
            _clip = value;
        }
    }

    /// <summary>Start again from the beginning at the clip's end.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Volume from 0 to 1; one-shots are scaled by it too.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The volume must be a number.");
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshAll();
        }
    }

    /// <summary>Playback speed (and so pitch): 1 as recorded, 2 an octave up; 0.05 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0.05f && value <= 4f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The pitch is 0.05 to 4.");
            _pitch = value;
            RefreshAll();
        }
    }

    /// <summary>Silences the source; time runs on.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; RefreshAll(); }
    }

    /// <summary>True while the clip or any one-shot plays (a paused source is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { Finished: false, Paused: false }) return true;
            foreach (var v in _oneShots) if (!v.Finished && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while paused with something to resume.</summary>
    public bool IsPaused => (_main is { Finished: false, Paused: true }) || _oneShots.Any(v => !v.Finished && v.Paused);

    /// <summary>Position in the clip in seconds; setting it moves the playing clip (or where the next play starts).</summary>
    public float Time
    {
        get => _main is { Finished: false } main ? (float)main.Position : (float)_seek;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time must be zero or more.");
            double length = Clip is null ? 0 : Clip.Length;
            double t = Math.Min(value, length);
            if (_main is { Finished: false } main)
            {
                // The output cannot jump inside a voice, so the clip starts anew from there.
                bool paused = main.Paused;
                StopMain();
                StartMain(t);
                if (paused) AudioMixer.Current.SetPaused(_main!, true);
            }
            else _seek = t;
        }
    }

    /// <summary>Plays the clip from the start (or from a set <see cref="Time"/>), replacing what it played; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsAlive(Clip) || !CanPlay()) return;
        double from = _seek;
        _seek = 0;
        StartMain(from);
    }

    /// <summary>Pauses the clip and the one-shots.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        var mixer = AudioMixer.Current;
        if (_main is { Finished: false } main) mixer.SetPaused(main, true);
        foreach (var v in _oneShots) mixer.SetPaused(v, true);
        _pausedAt = Engine.Time.UnscaledTime;
    }

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        var mixer = AudioMixer.IfRunning;
        if (mixer is null) return;
        if (_main is { Finished: false } main) mixer.SetPaused(main, false);
        foreach (var v in _oneShots) mixer.SetPaused(v, false);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        _seek = 0;
        var mixer = AudioMixer.IfRunning;
        foreach (var v in _oneShots.ToArray()) mixer?.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(volumeScale) || volumeScale < 0f) throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "The volume scale is zero or more.");
        if (!IsAlive(clip) || !CanPlay()) return;
        _oneShots.RemoveAll(v => v.Finished);
        _oneShots.Add(AudioMixer.Current.Start(this, clip, oneShot: true, volumeScale, 0));
    }

    /// <summary>Values from a scene or template that no setter checked are put back in range.</summary>
    public void OnAfterDeserialize()
    {
        _volume = float.IsNaN(_volume) ? 1f : Math.Clamp(_volume, 0f, 1f);
        if (!(_pitch >= 0.05f && _pitch <= 4f)) _pitch = 1f;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    private bool CanPlay() => IsAlive(this) && !IsTearingDown && IsActiveAndEnabled;

    private void StartMain(double from) => _main = AudioMixer.Current.Start(this, Clip!, oneShot: false, 1f, from);

    private void StopMain()
    {
        if (_main is null) return;
        AudioMixer.IfRunning?.Stop(_main);
        _main = null;
    }

    private void RefreshAll()
    {
        var mixer = AudioMixer.IfRunning;
        if (mixer is null) return;
        if (_main is { Finished: false } main) mixer.Refresh(main);
        foreach (var v in _oneShots) if (!v.Finished) mixer.Refresh(v);
    }
}
