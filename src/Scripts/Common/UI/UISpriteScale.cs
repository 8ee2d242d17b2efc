using System.Numerics;
using Engine;

/// <summary>Pulses an object's scale from <see cref="startScale"/> to <see cref="endScale"/> and back, <see cref="scaleCount"/> times in
/// <see cref="scaleTime"/> seconds; forever, with <see cref="interval"/> between rounds, when asked.</summary>
/// <remarks>A round of no pulses (a count of zero or less, which selects forever mode) is drawn as one pulse per round.</remarks>
public class UISpriteScale : Behaviour
{
    public SceneObject? targetObj;
    public float startScale = 1f;
    public float endScale = 0.85f;
    public float scaleTime = 1f;
    public int scaleCount = 3;
    public bool isForever;
    public float interval;
    private float _time;
    private bool _isFinish = true;
    private float _waitTime;

    public bool IsFinished => _isFinish;

    public void Play()
    {
        _time = 0f;
        _isFinish = false;
        Enabled = true;
    }

    public void Play(int count, float time)
    {
        scaleCount = count;
        isForever = count <= 0;
        scaleTime = time;
        Play();
    }

    public void PlayAfterInterval()
    {
        _waitTime = interval;
        Play();
    }

    public void Stop()
    {
        isForever = false;
        _isFinish = true;
        Enabled = false;
    }

    protected override void Update()
    {
        if (targetObj is null || !IsAlive(targetObj) || _isFinish)
        {
            Enabled = false;
            return;
        }
        float dt = Time.DeltaTime;
        if (_waitTime > 0f)
        {
            _waitTime -= dt;
            return;
        }
        float t = _time + dt;
        _time = t;
        if (t >= scaleTime)
        {
            Finish();
            return;
        }
        int count = Math.Max(1, scaleCount);
        float half = scaleTime * 0.5f / count;
        float period = scaleTime / count;
        float m = t % half;
        float d = (endScale - startScale) * m / half;
        int k = (int)(t / period);
        float s = t > half + period * k ? endScale - d : startScale + d;
        targetObj.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Finish()
    {
        targetObj!.Transform.LocalScale = new Vector3(startScale, startScale, 1f);
        _isFinish = true;
        Enabled = false;
        if (isForever)
        {
            _waitTime = interval;
            Play();
        }
    }
}
