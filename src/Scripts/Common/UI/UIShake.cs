using System.Numerics;
using Engine;

/// <summary>Wobbles an object about z: bursts of swings between plus and minus half of <see cref="angle"/>, a run of bursts with
/// pauses between them, runs repeated in forever mode. The rotation from creation comes back whenever it is disabled.</summary>
/// <remarks>The swing turns at <see cref="standardAngle"/> plus or minus half the angle and restarts from plus or minus half
/// the angle, so a non-zero standard angle shifts where it turns, not where it restarts.</remarks>
public class UIShake : Behaviour
{
    public SceneObject? shakeObj;
    public float shakeSpeed = 300f;
    public float angle = 50f;
    public float standardAngle;
    public int playTimes = 3;
    public float playDelayTimes = 0.3f;
    public int playTotalTimes = 2;
    public float playForeverDelayTime = 5f;
    public bool isFirstDelay;
    public bool isForever;
    public bool isPlay;

    private int _times;
    private float _currentAngle;
    private bool _isFinish;
    private bool _isTurn;
    private float _delayTimes;
    private int _totalTimes;
    private float _foreverDelayTime;
    private bool _isFirstDelay;
    private bool _isForever;
    private bool _isForeverFinish;
    private Quaternion _orgRot = Quaternion.Identity;

    public float CurrentAngle => _currentAngle;
    public bool IsFinished => _isFinish;

    protected override void Awake()
    {
        if (shakeObj is not null && IsAlive(shakeObj)) _orgRot = shakeObj.Transform.Rotation;
    }

    /// <summary>Records the rotation to restore (for objects set after creation).</summary>
    public void RecordRotation()
    {
        if (shakeObj is not null && IsAlive(shakeObj)) _orgRot = shakeObj.Transform.Rotation;
    }

    protected override void OnDisable()
    {
        if (shakeObj is not null && IsAlive(shakeObj)) shakeObj.Transform.Rotation = _orgRot;
    }

    public void Play()
    {
        _isFinish = false;
        _isTurn = false;
        _times = playTimes;
        Enabled = true;
    }

    public void PlayTolal()
    {
        _isFirstDelay = isFirstDelay;
        _isForever = isForever;
        _delayTimes = playDelayTimes;
        _totalTimes = playTotalTimes;
        _foreverDelayTime = playForeverDelayTime;
        _isForeverFinish = false;
        Play();
    }

    protected override void Update()
    {
        if (isPlay)
        {
            isPlay = false;
            PlayTolal();
        }
        float dt = Time.DeltaTime;
        if (_isFirstDelay && _delayTimes > 0f)
        {
            _delayTimes -= dt;
            return;
        }
        if (_isForeverFinish && _foreverDelayTime > 0f)
        {
            _foreverDelayTime -= dt;
            return;
        }
        if (_isFinish || shakeObj is null || !IsAlive(shakeObj))
        {
            Enabled = false;
            return;
        }
        _currentAngle += shakeSpeed * dt;
        float h = angle * 0.5f;
        if (_currentAngle > standardAngle + h)
        {
            shakeSpeed = -MathF.Abs(shakeSpeed);
            if (_isTurn)
            {
                _isTurn = false;
                _currentAngle = h;
                _times -= 1;
            }
        }
        if (_currentAngle < standardAngle - h)
        {
            _isTurn = true;
            shakeSpeed = MathF.Abs(shakeSpeed);
            _currentAngle = -h;
        }
        shakeObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _currentAngle * MathF.PI / 180f);
        if (_times <= 0) FinishBurst();
    }

    private void FinishBurst()
    {
        if (shakeObj is not null && IsAlive(shakeObj)) shakeObj.Transform.Rotation = _orgRot;
        _isFinish = true;
        _isFirstDelay = true;
        _delayTimes = playDelayTimes;
        Enabled = false;
        if (_isForever)
        {
            _totalTimes -= 1;
            if (_totalTimes <= 0)
            {
                _isForeverFinish = true;
                _totalTimes = playTotalTimes;
                _foreverDelayTime = playForeverDelayTime;
            }
            Play();
        }
        else if (_totalTimes >= 2)
        {
            _totalTimes -= 1;
            Play();
        }
    }
}
