namespace Engine.Audio;

/// <summary>The running engine's voices on a simulated clock, and the sound output that mirrors them when there is one.</summary>
/// <remarks>
/// Made on first use; it adds one <see cref="FramePhase.LateUpdate"/> hook that advances every playing voice by the frame's
/// unscaled time times its pitch (sound goes on while game time is paused), ends or wraps it at the clip's end, and then
/// lets the output feed its streams. A voice started in a frame starts counting in the next one.
/// </remarks>
internal sealed class AudioMixer
{
    private static AudioMixer? _current;
    private readonly EngineContext _context;
    private readonly List<AudioVoice> _voices = new();
    private IAudioOutput? _output;
    private float _masterVolume = 1f;
    private bool _outputFailed;

    static AudioMixer()
    {
        EngineContext.ShutDown += () => _current = null;
    }

    private AudioMixer(EngineContext context)
    {
        _context = context;
        context.Frame.AddHook(FramePhase.LateUpdate, Advance, "Audio mixer");
    }

    public static AudioMixer Current
    {
        get
        {
            var context = EngineContext.Require();
            if (_current is null || !ReferenceEquals(_current._context, context)) _current = new AudioMixer(context);
            return _current;
        }
    }

    public static AudioMixer? IfRunning
    {
        get
        {
            var context = EngineContext.Current;
            return _current is not null && context is not null && ReferenceEquals(_current._context, context) ? _current : null;
        }
    }

    /// <summary>The sound output, or null for silence. Voices already playing stay silent; new ones are heard.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            _outputFailed = false;
            Guard(o => o.SetMasterVolume(_masterVolume));
        }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = value;
            Guard(o => o.SetMasterVolume(value));
        }
    }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startSeconds)
    {
        var voice = new AudioVoice(source, clip, oneShot, volumeScale)
        {
            Position = startSeconds,
            StartFrame = Time.FrameCount,
        };
        _voices.Add(voice);
        voice.Output = Guard(o => o.Start(clip, voice.Loop, voice.EffectiveVolume, source.Pitch, (float)startSeconds));
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.Finished) return;
        voice.Finished = true;
        _voices.Remove(voice);
        if (voice.Output is { } o) Guard(_ => o.Stop());
        voice.Output = null;
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.Finished || voice.Paused == paused) return;
        voice.Paused = paused;
        if (voice.Output is { } o) Guard(_ => { if (paused) o.Pause(); else o.Resume(); });
    }

    public void Refresh(AudioVoice voice)
    {
        if (voice.Output is { } o) Guard(_ => { o.SetVolume(voice.EffectiveVolume); o.SetPitch(voice.Source.Pitch); });
    }

    public void ClipDestroyed(AudioClip clip)
    {
        foreach (var voice in _voices.ToArray())
            if (ReferenceEquals(voice.Clip, clip)) Stop(voice);
        Guard(o => o.Release(clip));
    }

    private void Advance()
    {
        float dt = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        foreach (var voice in _voices.ToArray())
        {
            if (voice.Finished || voice.Paused || voice.StartFrame == frame) continue;
            double length = voice.Clip.Length;
            voice.Position += dt * (double)voice.Source.Pitch;
            if (voice.Position < length) continue;
            if (voice.Loop && length > 0) voice.Position %= length;
            else
            {
                voice.Position = length;
                Stop(voice);
            }
        }
        Guard(o => o.Update());
    }

    // A failing device must not take the game with it: the first failure is logged and the rest is silence.
    private IAudioOutputVoice? Guard(Func<IAudioOutput, IAudioOutputVoice?> call)
    {
        IAudioOutputVoice? result = null;
        Guard(o => { result = call(o); });
        return result;
    }

    private void Guard(Action<IAudioOutput> call)
    {
        if (_output is null || _outputFailed) return;
        try { call(_output); }
        catch (Exception e)
        {
            _outputFailed = true;
            Log.Error("The sound output failed ({0}); the game goes on without sound.", e.Message);
        }
    }
}
