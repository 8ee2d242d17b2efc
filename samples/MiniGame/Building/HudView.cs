/*
 * Copies the manager's level name, kill numbers and hint state into the HUD parts every frame, and
 * sets a skeleton's colour once on start. Update does nothing until Bind has supplied both the
 * manager and the parts. Cached copies of the last shown values decide when a text is written
 * again.
 */
using System.Globalization;
using Engine;
using Skeletal;

namespace CupGame;

/// <summary>Keeps the score bar true: the level's name and the kills against the level's count; the hint shows for
/// the first seconds of a level.</summary>
public sealed class HudView : Behaviour
{
    [NonSerialized] private GameManager? _manager;
    [NonSerialized] private CupGameScene.HudParts? _hud;
    /// <summary>
    /// Starts at -1 so that a first index or count of 0 already differs and both texts get written.
    /// </summary>
    private int _shownStart = -1, _shownLevel = -1, _shownKills = -1, _shownCount = -1;
    private float _levelStarted;

    internal void Bind(GameManager manager, CupGameScene.HudParts hud)
    {
        _manager = manager;
        _hud = hud;
    }

    protected override void Update()
    {
        if (_manager == null || _hud is null || _manager.levelConfigs.Length == 0) return;
        var level = _manager.CurrentLevel;
        // A change of LevelsStarted alone is enough to restart the hint timer, even when the level
        // index stays the same.
        if (_shownStart != _manager.LevelsStarted || _shownLevel != _manager.currentLevelIndex)
        {
            _shownStart = _manager.LevelsStarted;
            _shownLevel = _manager.currentLevelIndex;
            _hud.LevelName.Content = level.levelName;
            _levelStarted = Time.GameTime;
        }
        if (_shownKills != _manager.killMonsterCount || _shownCount != level.allMonstersCount)
        {
            _shownKills = _manager.killMonsterCount;
            _shownCount = level.allMonstersCount;
            _hud.Kills.Content = "击杀 " + _shownKills.ToString(CultureInfo.InvariantCulture) + " / " + _shownCount.ToString(CultureInfo.InvariantCulture);
        }
        // A level first seen at game time 10 shows the hint until just before 14, and not while
        // the game is stopped.
        bool hint = !_manager.isStopGame && Time.GameTime - _levelStarted < 4f;
        if (_hud.Hint.SceneObject.ActiveSelf != hint) _hud.Hint.SceneObject.SetActive(hint);
    }
}

/// <summary>Tints a skeleton as a whole (a template's colour variant).</summary>
public sealed class SkeletonTint : Behaviour
{
    public Engine.Rendering.Color tint = Engine.Rendering.Color.White;

    protected override void Start()
    {
        if (GetComponent<Engine.Skeletons.SkeletonAnimation>() is { Skeleton: { } skeleton })
            skeleton.Color = new ColorRgba(tint.R, tint.G, tint.B, tint.A);
    }
}
