using System.Numerics;
using Engine;

/// <summary>One level: where its monsters come from, how many kills win it, its waves and its boards.</summary>
[Serializable]
public sealed class LevelConfig
{
    public string levelName = "Level 1";
    /// <summary>The monsters' spawn point in world units.</summary>
    public Vector3 spawnPosition = new(2f, 2.8f, 0f);
    /// <summary>Uniform scale of the spawned monsters.</summary>
    public float monsterScale = 0.4f;
    /// <summary>The kill count that wins the level.</summary>
    public int allMonstersCount;
    public WaveConfig[] waves = [];
    public WhiteBoardConfig[] whiteBoards = [];
    public doubleBoardConfig[] doubleBoardBoards = [];
}

/// <summary>One wave of a level: its monster template, how many, how fast, and the pause after it.</summary>
[Serializable]
public sealed class WaveConfig
{
    public string waveName = "Wave 1";
    public SceneObject? monsterPrefab;
    public int totalMonsters = 10;
    /// <summary>Seconds between two monsters.</summary>
    public float spawnInterval = 1f;
    /// <summary>Seconds after the wave's last monster before the next wave.</summary>
    public float waveCooldown = 3f;
}

/// <summary>A holding board of a level.</summary>
[Serializable]
public sealed class WhiteBoardConfig
{
    /// <summary>Swords the board holds before it lets them fall.</summary>
    public int unlockCount;
    public SceneObject? whiteBoard;
    public float x, y;
    public bool isMove;
    public float mL, mR, moveSpeed;
}

/// <summary>A multiplier board of a level.</summary>
[Serializable]
public sealed class doubleBoardConfig
{
    /// <summary>The multiplier: a sword passing the board becomes this many swords.</summary>
    public int addCount;
    public SceneObject? doubleBoard;
    public float x, y;
    public bool isMove;
    public float mL, mR, moveSpeed;
}

/// <summary>The result the mini-game reports when the player leaves.</summary>
public sealed class GameData
{
    /// <summary>1 when the last finished level was won, else 0.</summary>
    public int res;
    public int initialLevelIndex;
}

/// <summary>Holds a copy of the levels in a scene; it does nothing itself.</summary>
public sealed class LevelManager : Behaviour
{
    [Serialized] private LevelConfig[] levelConfigs = [];

    /// <summary>The levels it holds.</summary>
    public IReadOnlyList<LevelConfig> Levels => levelConfigs;
}
