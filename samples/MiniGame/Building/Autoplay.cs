using System.Numerics;
using Engine;

namespace CupGame;

/// <summary>Plays the cup by itself, for demos and the window tests: a finger that drags the cup over the funnel and
/// lets go when it is there, through the same touch input a player's finger takes.</summary>
public sealed class Autoplay : Behaviour
{
    /// <summary>The finger it uses.</summary>
    public const int FingerId = 7;

    /// <summary>Pixels the finger moves in one frame at most.</summary>
    public const float MaxStep = 40f;

    [NonSerialized] private ITouchInjector? _touches;
    [NonSerialized] private GameManager? _manager;
    [NonSerialized] private Cup? _cup;
    private bool _down;
    private Vector2 _finger;

    /// <summary>The cup's x that drops swords into the funnel's middle.</summary>
    public float TargetX { get; set; } = CupGameScene.EntranceCentre.X - 0.3f;

    /// <summary>Starts driving the cup of <paramref name="manager"/> through <paramref name="touches"/>.</summary>
    public void Bind(GameManager manager, ITouchInjector touches)
    {
        _manager = manager;
        _touches = touches;
        _cup = manager.cup != null ? manager.cup.GetComponent<Cup>() : null;
    }

    protected override void Update()
    {
        if (_manager == null || _touches is null || _cup == null) return;
        if (_manager.isStopGame || !_cup.SceneObject.ActiveInHierarchy)
        {
            Lift();
            return;
        }
        float dx = TargetX - _cup.Transform.Position.X;
        if (MathF.Abs(dx) < 0.03f)
        {
            Lift();
            return;
        }
        if (!_down)
        {
            _finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
            _touches.BeginTouch(FingerId, _finger);
            _down = true;
            return;
        }
        float perPixel = Screen.Width / 1080f * _cup.moveSpeed * Math.Max(Time.DeltaTime, 1f / 240f);
        float pixels = Math.Clamp(dx / perPixel, -MaxStep, MaxStep);
        float x = _finger.X + pixels;
        if (x < 1f || x > Screen.Width - 1f)
        {
            // Out of room on the screen: lift and start again from the middle.
            Lift();
            return;
        }
        _finger = new Vector2(x, _finger.Y);
        _touches.MoveTouch(FingerId, _finger);
    }

    protected override void OnDisable() => Lift();

    private void Lift()
    {
        if (!_down || _touches is null) return;
        _down = false;
        _touches.EndTouch(FingerId);
    }
}
