using System.Collections;
using Engine;
using Engine.Audio;

/// <summary>The mini-game's music and sound effects by clip name, and the player's two volumes, kept in the player
/// preferences ("BGMVolume", "SFXVolume"; 0.7 until set).</summary>
/// <remarks>
/// The first instance keeps itself across scene loads and later ones remove themselves, so the first one's clips stay
/// in use. The effect source stays at volume 1 and each effect plays at <see cref="sfxVolume"/> times its own scale,
/// so the effects' slider is applied once. A clip name that comes twice is warned about and the first clip kept.
/// </remarks>
public sealed class AudioManager : Behaviour
{
    /// <summary>The preference keys of the two volumes.</summary>
    public const string BgmKey = "BGMVolume", SfxKey = "SFXVolume";

    /// <summary>The volume of each until the player sets one.</summary>
    public const float DefaultVolume = 0.7f;

    private static AudioManager? _instance;

    public AudioSource? bgmSource;
    public AudioSource? sfxSource;
    public AudioClip[] musicClips = [];
    public AudioClip[] soundEffects = [];
    [NonSerialized] public Dictionary<string, AudioClip> audioLibrary = new(StringComparer.Ordinal);
    [Serialized] private float bgmVolume = 1f;
    [Serialized] private float sfxVolume = 1f;

    /// <summary>The surviving instance, or null.</summary>
    public static AudioManager? Instance
    {
        get => IsAlive(_instance) ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>Raised for every clip started: its name and the volume factor it plays at.</summary>
    public event Action<string, float>? ClipStarted;

    /// <summary>The music volume, 0 to 1.</summary>
    public float BgmVolume => bgmVolume;

    /// <summary>The effects volume, 0 to 1.</summary>
    public float SfxVolume => sfxVolume;

    protected override void Awake()
    {
        if (Instance is { } living && !ReferenceEquals(living, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        var context = EngineContext.Current!;
        if (SceneObject.Transform.Parent is null) context.Scenes.KeepAlive(SceneObject);
        audioLibrary.Clear();
        foreach (var clip in musicClips.Concat(soundEffects))
        {
            if (clip == null) continue;
            if (!audioLibrary.TryAdd(clip.Name, clip))
                Log.Warning("AudioManager: the clip name '{0}' is used twice; the first clip of that name is kept", clip.Name);
        }
        bgmVolume = Preferences.GetFloat(BgmKey, DefaultVolume);
        sfxVolume = Preferences.GetFloat(SfxKey, DefaultVolume);
        if (bgmSource != null) bgmSource.Volume = bgmVolume;
        if (sfxSource != null) sfxSource.Volume = 1f;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Plays the music <paramref name="clipName"/> in place of what plays; an unknown name does nothing.</summary>
    public void PlayBGM(string clipName, bool loop = true)
    {
        if (bgmSource == null || !audioLibrary.TryGetValue(clipName, out var clip)) return;
        bgmSource.Clip = clip;
        bgmSource.Loop = loop;
        bgmSource.Volume = bgmVolume;
        bgmSource.Play();
        ClipStarted?.Invoke(clipName, bgmVolume);
    }

    /// <summary>Plays the effect <paramref name="clipName"/> once over what plays, at <see cref="sfxVolume"/> ×
    /// <paramref name="volumeScale"/>; an unknown name does nothing.</summary>
    public void PlaySFX(string clipName, float volumeScale = 1f)
    {
        if (sfxSource == null || !audioLibrary.TryGetValue(clipName, out var clip)) return;
        float volume = Math.Clamp(sfxVolume * volumeScale, 0f, 1f);
        sfxSource.PlayOneShot(clip, volume);
        ClipStarted?.Invoke(clipName, volume);
    }

    /// <summary>Sets and keeps the music volume (clamped to 0..1).</summary>
    public void SetBGMVolume(float volume)
    {
        bgmVolume = Clamp01(volume);
        if (bgmSource != null) bgmSource.Volume = bgmVolume;
        Preferences.SetFloat(BgmKey, bgmVolume);
    }

    /// <summary>Sets and keeps the effects volume (clamped to 0..1); effects started from now on use it.</summary>
    public void SetSFXVolume(float volume)
    {
        sfxVolume = Clamp01(volume);
        Preferences.SetFloat(SfxKey, sfxVolume);
    }

    public void StopBGM()
    {
        if (bgmSource != null) bgmSource.Stop();
    }

    public void PauseBGM()
    {
        if (bgmSource != null) bgmSource.Pause();
    }

    public void ResumeBGM()
    {
        if (bgmSource != null) bgmSource.UnPause();
    }

    /// <summary>A routine that moves the music source's volume to <paramref name="targetVolume"/> over
    /// <paramref name="duration"/> seconds; the kept volume and the preferences stay as they are.</summary>
    public IEnumerator FadeBGM(float targetVolume, float duration)
    {
        if (bgmSource == null) yield break;
        float start = bgmSource.Volume;
        float timer = 0f;
        while (timer < duration)
        {
            bgmSource.Volume = start + (targetVolume - start) * Math.Clamp(timer / duration, 0f, 1f);
            timer += Time.DeltaTime;
            yield return null;
        }
        bgmSource.Volume = targetVolume;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
