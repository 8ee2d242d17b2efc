/*
 * Moves an image's fill towards a target by a fixed step per frame, optionally through full laps
 * that raise a level label. SetProgressBar chooses the direction, queues laps and starts the run;
 * Update then spends the laps in _times before it heads for _end, and OnFinish stops at the exact
 * target. Image access goes through Fill and HasImage, which the derived class overrides to drive
 * another image type with the same logic. Speed is per frame, not per second, so the duration
 * depends on the frame rate.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Fills the image on its object towards a target by a fixed amount per frame, running full laps first when asked;
/// each finished lap adds one to the level label.</summary>
public class UIProgressAnimation : Behaviour
{
    public const float MINSPEED = 0.001f;
    protected bool _isRunning;
    /// <summary>
    /// Laps still to run; while above zero, Update ignores _end and fills to 1.
    /// </summary>
    protected int _times;
    protected float _start;
    protected float _end;
    [Serialized] protected float _speed = 0.01f;
    /// <summary>
    /// True while the bar runs backwards, which reverses the end test in Update.
    /// </summary>
    protected bool _isDirect;
    protected Action<float>? _updateCallback;
    protected Action? _endCallback;
    protected Action? _filledCallback;
    public Text? _textLevel;
    private Image? _image;

    public float Current => _start;
    public int Laps => _times;
    public bool IsRunning => _isRunning;
    public float Speed => _speed;

    protected override void Awake() => _image = GetComponent<Image>();

    protected virtual float Fill
    {
        get => _image is not null && IsAlive(_image) ? _image.FillAmount : 0f;
        set { if (_image is not null && IsAlive(_image)) _image.FillAmount = value; }
    }

    protected virtual bool HasImage => _image is not null && IsAlive(_image);

    /// <summary>
    /// Replaces zero and negative speeds with MINSPEED; a smaller positive speed is kept as given.
    /// </summary>
    public void SetSpeed(float speed) => _speed = speed <= 0f ? MINSPEED : speed;

    /// <summary>
    /// Also drops the queued laps. The value is capped at 1 but has no lower limit.
    /// </summary>
    public virtual void SetBaseNumber(float start, bool isUpdateUi)
    {
        _times = 0;
        _start = MathF.Min(start, 1f);
        if (isUpdateUi && HasImage) Fill = _start;
    }

    public void SetProgressBar(float end, int times, bool isDir, bool isDisableDir)
    {
        // A lower target without direct mode needs a lap to be reached forwards: from 0.8 to 0.3
        // the bar fills to 1, restarts at 0 and rises to 0.3. No lap is added when some are
        // already queued.
        if (!isDir && _times <= 0 && (_start > end || (_isRunning && _end > end))) _times += 1;
        _end = MathF.Min(end, 1f);
        _isDirect = false;
        // With isDir and isDisableDir both set, a lower target adds no lap and keeps the speed
        // positive, so without queued laps the next Update jumps straight to it.
        if (isDir && !isDisableDir && end < _start)
        {
            _speed = -MathF.Abs(_speed);
            _isDirect = true;
        }
        else _speed = MathF.Abs(_speed);
        if (times > 0) _times += times;
        Run();
    }

    /// <summary>
    /// Adds to the queued laps, whereas SetProgressBarTimes replaces them; both keep the current
    /// _end as the final target.
    /// </summary>
    public void AddProgressBarTimes(int times)
    {
        _times += times;
        Run();
    }

    public void SetProgressBarTimes(int times)
    {
        _times = times;
        Run();
    }

    private void Run()
    {
        _isRunning = true;
        Enabled = true;
    }

    public void Stop()
    {
        _isRunning = false;
        Enabled = false;
    }

    public void SetTextTrans(Text? text) => _textLevel = text;
    public void SetUpdateCallback(Action<float>? action) => _updateCallback = action;
    public void SetEndCallback(Action? action) => _endCallback = action;
    public void SetFilledCallback(Action? action) => _filledCallback = action;

    protected override void Update()
    {
        if (!_isRunning)
        {
            Enabled = false;
            return;
        }
        _start += _speed;
        if (_times > 0)
        {
            if (_start >= 1f)
            {
                _times -= 1;
                // Any overshoot past 1 is dropped, so the next lap starts from exactly 0.
                _start = 0f;
                if (_textLevel is not null && IsAlive(_textLevel)) _textLevel.Content = NextLevel(_textLevel.Content);
                // Runs after the label is raised, so the listener sees the new level, but before
                // Fill is reset.
                _filledCallback?.Invoke();
            }
            Fill = _start;
            _updateCallback?.Invoke(Fill);
            return;
        }
        if ((_start >= _end && !_isDirect) || (_start <= _end && _isDirect)) OnFinish();
        else Fill = _start;
        // Passes the fill read back from the image, which is 0 without one. On the last frame this
        // comes after the end callback.
        _updateCallback?.Invoke(Fill);
    }

    // The label holds the level as a decimal integer; anything else is left as it is, with a warning.
    private static string NextLevel(string label)
    {
        // Excluding long.MaxValue keeps level + 1 from overflowing.
        if (long.TryParse(label.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long level) && level < long.MaxValue)
            return string.Format(CultureInfo.InvariantCulture, "{0}", level + 1);
        Log.Warning("UIProgressAnimation: the level label '{0}' is not a whole number; it is left as it is.", label);
        return label;
    }

    protected virtual void OnFinish()
    {
        _start = _end;
        Fill = _end;
        // Stops before the end callback, so a listener can start a new run there without it being
        // cancelled.
        Stop();
        _endCallback?.Invoke();
    }

    protected override void OnDestroy()
    {
        _updateCallback = null;
        _endCallback = null;
        _filledCallback = null;
    }
}

/// <summary>The twin of <see cref="UIProgressAnimation"/> that fills an <see cref="ImageEx"/>.</summary>
public class UIProgressAnimationEx : UIProgressAnimation
{
    private ImageEx? _imageEx;

    /// <summary>
    /// Does not call the base Awake, so the base _image stays null; this works because the shared
    /// logic reaches the image through the overridden members.
    /// </summary>
    protected override void Awake() => _imageEx = GetComponent<ImageEx>();

    protected override float Fill
    {
        get => _imageEx is not null && IsAlive(_imageEx) ? _imageEx.fillAmount : 0f;
        set { if (_imageEx is not null && IsAlive(_imageEx)) _imageEx.fillAmount = value; }
    }

    protected override bool HasImage => _imageEx is not null && IsAlive(_imageEx);
}
