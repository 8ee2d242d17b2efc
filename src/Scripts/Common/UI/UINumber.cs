/*
 * Rolls a displayed number from its current value to a new one over time, in a float and a 64-bit
 * integer version with the same control flow. SetNumberAndRuntime captures the shown value as the
 * origin and enables the component; Update then feeds the frame time to Step, which waits out the
 * delay, interpolates and writes the text. When the run time is used up, OnFinish sets the exact
 * end value and disables the component. Set the base number before starting a roll, because Step
 * computes from the captured origin and overwrites the shown value.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A number on the SDF text of its object that rolls from its shown value to a new one over a run time, optionally after a delay.</summary>
public class UIFloatNumber : Behaviour
{
    protected bool _isRunning;
    protected float _start;
    protected float _end;
    protected float _orgStart;
    protected float _runTime;
    protected float _costTime;
    protected Func<float, string>? _formatFunc;
    protected SdfText? _text;
    /// <summary>
    /// While true, Step returns before either timer moves, so both the delay and the roll are
    /// frozen.
    /// </summary>
    protected bool _isDelay;
    protected float _delayTime;
    protected float _runDelayTime;

    /// <summary>The value shown now.</summary>
    public float Current => _start;

    public bool IsRunning => _isRunning;

    protected override void Awake() => _text = GetComponent<SdfText>();

    protected override void Update() => Step(Time.DeltaTime);

    protected virtual void Step(float dt)
    {
        if (!_isRunning)
        {
            Enabled = false;
            return;
        }
        if (_isDelay) return;
        _runDelayTime += dt;
        // The frame that reaches the delay also advances the roll by its whole dt: with a delay of
        // 0.5 and frames of 0.2, the third frame brings the wait to 0.6 and the roll to 0.2.
        if (_delayTime > _runDelayTime) return;
        // Capped at the run time so that the interpolation cannot pass the end value.
        _costTime = MathF.Min(_costTime + dt, _runTime);
        // A run time of zero (or less) has no way between the values: the roll ends at once.
        _start = _runTime > 0f ? _orgStart + (_end - _orgStart) * _costTime / _runTime : _end;
        if (_costTime >= _runTime) OnFinish();
        else DisplayNumber();
    }

    protected virtual void OnFinish()
    {
        // Replaces the interpolated value with the exact end, free of rounding error.
        _start = _end;
        DisplayNumber();
        Stop();
    }

    public virtual void SetFormatFunc(Func<float, string>? formatter) => _formatFunc = formatter;

    public virtual void SetBaseNumber(float start, bool isUpdateUi)
    {
        _start = start;
        if (isUpdateUi) DisplayNumber();
    }

    public virtual void DisplayNumber()
    {
        if (_text is null || !IsAlive(_text)) return;
        // Midpoints go to the even digit, so 0.125 shows as 0.12; trailing zeros are not padded,
        // so 2.5 stays 2.5.
        _text.Content = _formatFunc is not null
            ? _formatFunc(_start)
            : Math.Round((double)_start, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Called during a roll, it continues from the value shown now. The delay timer is not reset,
    /// so a delay already waited out does not apply again until SetNumberDelay is called.
    /// </summary>
    public virtual void SetNumberAndRuntime(float end, float runTime)
    {
        _orgStart = _start;
        _runTime = runTime;
        _costTime = 0f;
        _end = end;
        _isRunning = true;
        Enabled = true;
    }

    public virtual void SetNumberDelay(float delay)
    {
        _delayTime = delay;
        _runDelayTime = 0f;
    }

    public virtual void SetStopState(bool delay) => _isDelay = delay;

    /// <summary>
    /// Leaves the value where the roll had got to, without jumping to the end.
    /// </summary>
    public virtual void Stop()
    {
        _isRunning = false;
        Enabled = false;
    }
}

/// <summary>The 64-bit integer twin of <see cref="UIFloatNumber"/>: each step is computed in single precision and truncated toward zero.</summary>
public class UINumber : Behaviour
{
    protected bool _isRunning;
    protected long _start;
    protected long _end;
    protected long _orgStart;
    protected float _runTime;
    protected float _costTime;
    protected Func<BigInteger, string>? _formatFunc;
    protected SdfText? _text;
    protected bool _isDelay;
    protected float _delayTime;
    protected float _runDelayTime;

    public long Current => _start;

    public bool IsRunning => _isRunning;

    protected override void Awake() => _text = GetComponent<SdfText>();

    protected override void Update() => Step(Time.DeltaTime);

    protected virtual void Step(float dt)
    {
        if (!_isRunning)
        {
            Enabled = false;
            return;
        }
        if (_isDelay) return;
        _runDelayTime += dt;
        if (_delayTime > _runDelayTime) return;
        _costTime = MathF.Min(_costTime + dt, _runTime);
        // The cast cuts toward zero: from 10 to 0 over 4 seconds, after 1 second the offset -2.5
        // becomes -2 and 8 is shown. A run time of zero or less takes the end value at once.
        _start = _runTime > 0f ? _orgStart + (long)(_costTime * (float)(_end - _orgStart) / _runTime) : _end;
        if (_costTime >= _runTime) OnFinish();
        else DisplayNumber();
    }

    protected virtual void OnFinish()
    {
        // Needed for large spans, where single precision cannot hold every integer and the last
        // step could miss the end.
        _start = _end;
        DisplayNumber();
        Stop();
    }

    public virtual void SetFormatFunc(Func<BigInteger, string>? formatter) => _formatFunc = formatter;

    public virtual void SetBaseNumber(long start, bool isUpdateUi)
    {
        _start = start;
        if (isUpdateUi) DisplayNumber();
    }

    protected virtual void DisplayNumber()
    {
        if (_text is null || !IsAlive(_text)) return;
        // The formatter receives a BigInteger, although the value itself is kept as a long.
        _text.Content = _formatFunc is not null ? _formatFunc(new BigInteger(_start)) : _start.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Draws nothing itself; the text changes on the first Step past the delay.
    /// </summary>
    public virtual void SetNumberAndRuntime(long end, float runTime)
    {
        _orgStart = _start;
        _runTime = runTime;
        _costTime = 0f;
        _end = end;
        _isRunning = true;
        Enabled = true;
    }

    public virtual void SetNumberDelay(float delay)
    {
        _delayTime = delay;
        _runDelayTime = 0f;
    }

    public virtual void SetStopState(bool delay) => _isDelay = delay;

    public virtual void Stop()
    {
        _isRunning = false;
        Enabled = false;
    }
}
