using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using MiniGames;
using Newtonsoft.Json;

/// <summary>The cup mini-game's controller: levels, waves, the swords the cup drops, the sword stock, the hero's
/// attacks and the outcome of each level.</summary>
/// <remarks>
/// The first outcome of a level is final: after a win the monsters stand and the hero cannot die, after a defeat a
/// late kill wins nothing. Everything a level leaves behind (monsters, homing swords, falling, stuck and thrown
/// swords, stock increments still on their way) is removed when the next level starts; a sword that falls below
/// <see cref="killPlaneY"/> is removed at once.
/// </remarks>
public sealed class GameManager : MiniGameBase
{
    /// <summary>The manager of the running mini-game scene; the boards read its camera.</summary>
    public static GameManager? instance;

    public SceneObject? cup;
    public SceneObject? swordPrefb;
    public float spawnInterval = 2f;
    public Hero? hero;
    public SceneObject? SwordAtk;
    public SceneObject? swordReally;
    public SceneObject? swordReallyCountLabel;
    public UIManager? uiManager;
    public SwordInTubeManager? MonsterInTubeManager;
    public SwordInTubeManager? tubeManager;
    public int swordCount;
    public LevelConfig[] levelConfigs = [];
    public int initialLevelIndex;
    public int currentLevelIndex;
    public int currentWaveIndex;
    public int spawnedMonstersInWave;
    public int killMonsterCount;
    public int removeTMCount;
    public List<Monster> activeMonsters = new();
    public List<Monster> targetMonsters = new();
    public List<global::SwordAtk> activeSwordAtks = new();
    public List<WhiteBoard> activeWhiteBoards = new();
    public List<DoubleBoard> activeDoubleBoards = new();
    [NonSerialized] public Routine? waveCoroutine;
    [NonSerialized] public Routine? swordSpawnCoroutine;
    public bool isStopGame = true;
    public Engine.Rendering.Camera? mainCamera;
    public Transform? textParent;
    public float maxSpawnOffset = 0.3f;
    /// <summary>Swords that fall below this height (world units) are removed.</summary>
    public float killPlaneY = -8f;
    [Serialized] private bool _isWin;

    private Routine? _waveSpawnCoroutine;
    private readonly List<Sword> _swords = new();
    private readonly List<Routine> _pendingStock = new();

    /// <summary>The running level.</summary>
    public LevelConfig CurrentLevel => levelConfigs[currentLevelIndex];

    /// <summary>True after a win, until the next level starts.</summary>
    public bool IsWin => _isWin;

    /// <summary>How many times a level was started (each Init counts).</summary>
    public int LevelsStarted { get; private set; }

    /// <summary>The falling, stuck and thrown swords of the level.</summary>
    public IReadOnlyList<Sword> Swords => _swords;

    public GameManager()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Starts (or starts again) the level at <paramref name="levelIndex"/>, clamped to the levels there are.</summary>
    public override void Init(int levelIndex)
    {
        tubeManager!.Init();
        MonsterInTubeManager!.Init();
        isStopGame = false;
        _isWin = false;
        currentLevelIndex = Math.Clamp(levelIndex, 0, Math.Max(0, levelConfigs.Length - 1));
        cup!.SetActive(true);
        CleanupLevel();
        StartLevel();
        hero!.isDead = false;
        LevelsStarted += 1;
        AudioManager.Instance!.PlayBGM("battle01", true);
    }

    private void CleanupLevel()
    {
        StopPlayRoutines();
        foreach (var routine in _pendingStock.ToArray()) StopRoutine(routine);
        _pendingStock.Clear();

        foreach (var monster in activeMonsters) if (monster != null) Destroy(monster.SceneObject);
        foreach (var monster in targetMonsters) if (monster != null) Destroy(monster.SceneObject);
        activeMonsters.Clear();
        targetMonsters.Clear();

        foreach (var sword in activeSwordAtks) if (sword != null) Destroy(sword.SceneObject);
        activeSwordAtks.Clear();
        swordReally!.SetActive(false);
        swordReallyCountLabel!.SetActive(false);
        SetStockText("0");

        foreach (var board in activeWhiteBoards)
        {
            if (board == null) continue;
            board.Destroy();
            Destroy(board.SceneObject);
        }
        activeWhiteBoards.Clear();
        foreach (var board in activeDoubleBoards) if (board != null) Destroy(board.SceneObject);
        activeDoubleBoards.Clear();

        // What the last level left falling, stuck or thrown aside.
        foreach (var sword in _swords.ToArray()) if (sword != null) Destroy(sword.SceneObject);
        _swords.Clear();

        currentWaveIndex = 0;
        spawnedMonstersInWave = 0;
        swordCount = 0;
        killMonsterCount = 0;
        isStopGame = false;
        hero!.isAttacking = false;
        hero.isDead = false;
        hero.idle();
    }

    private void StartLevel()
    {
        isStopGame = false;
        hero!.isDead = false;
        waveCoroutine = StartRoutine(WaveManagerRoutine());
        swordSpawnCoroutine = StartRoutine(SpawnSwordRoutine());
        var level = CurrentLevel;
        var parent = SceneObject.Transform.Parent;
        foreach (var config in level.whiteBoards)
        {
            var obj = Place(config.whiteBoard!, config.x, config.y, parent);
            obj.Name = "WhiteBoard" + config.unlockCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var board = obj.GetComponent<WhiteBoard>()!;
            board.Init(config.unlockCount, textParent!);
            if (config.isMove) board.setMove(config.mL, config.mR, config.moveSpeed);
            activeWhiteBoards.Add(board);
        }
        foreach (var config in level.doubleBoardBoards)
        {
            var obj = Place(config.doubleBoard!, config.x, config.y, parent);
            var board = obj.GetComponent<DoubleBoard>()!;
            board.Init(config.addCount, textParent!);
            if (config.isMove) board.setMove(config.mL, config.mR, config.moveSpeed);
            activeDoubleBoards.Add(board);
        }
    }

    private static SceneObject Place(SceneObject template, float x, float y, Transform? parent)
    {
        var obj = SceneObjectCloner.Clone(template, new Vector3(x, y, 0), Quaternion.Identity);
        obj.SetActive(true);
        obj.Transform.SetParent(parent, worldPositionStays: true);
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    private IEnumerator WaveManagerRoutine()
    {
        while (currentWaveIndex < CurrentLevel.waves.Length)
        {
            var wave = CurrentLevel.waves[currentWaveIndex];
            spawnedMonstersInWave = 0;
            _waveSpawnCoroutine = StartRoutine(SpawnWaveRoutine(wave));
            yield return _waveSpawnCoroutine;
            _waveSpawnCoroutine = null;
            yield return new WaitSeconds(wave.waveCooldown);
            currentWaveIndex += 1;
        }
    }

    private IEnumerator SpawnWaveRoutine(WaveConfig wave)
    {
        while (spawnedMonstersInWave < wave.totalMonsters && !isStopGame)
        {
            SpawnMonster(wave);
            spawnedMonstersInWave += 1;
            yield return new WaitSeconds(wave.spawnInterval);
            yield return null;
        }
    }

    private void SpawnMonster(WaveConfig wave)
    {
        MonsterInTubeManager!.ActivateOne();
        float dx = RandomSource.Range(-maxSpawnOffset, maxSpawnOffset);
        float dy = RandomSource.Range(-maxSpawnOffset, maxSpawnOffset);
        var level = CurrentLevel;
        var obj = SceneObjectCloner.Clone(wave.monsterPrefab!, level.spawnPosition + new Vector3(dx, dy, 0), Quaternion.Identity);
        obj.Transform.LocalScale = new Vector3(level.monsterScale);
        obj.SetActive(true);
        obj.Transform.SetParent(SceneObject.Transform.Parent, worldPositionStays: true);
        if (obj.GetComponent<Monster>() is not { } monster) return;
        activeMonsters.Add(monster);
        targetMonsters.Add(monster);
        monster.Initialize(this, hero!);
    }

    private IEnumerator SpawnSwordRoutine()
    {
        while (!isStopGame)
        {
            yield return new WaitSeconds(spawnInterval);
            SpawnSword(cup!.Transform.Position + new Vector3(0.3f, 0, 0));
        }
    }

    private void SpawnSword(Vector3 position)
    {
        if (swordPrefb == null || isStopGame) return;
        var obj = SceneObjectCloner.Clone(swordPrefb, position, Quaternion.Identity);
        obj.SetActive(true);
        obj.Transform.SetParent(SceneObject.Transform.Parent, worldPositionStays: true);
        obj.Transform.Rotation = obj.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        obj.Transform.LocalScale = new Vector3(0.3f);
        if (obj.GetComponent<Sword>() is { } sword) _swords.Add(sword);
    }

    /// <summary>Launches one homing sword from the hero at the earliest monster no sword was sent to.</summary>
    public void SpawnSwordAtk()
    {
        if (SwordAtk == null || isStopGame || targetMonsters.Count == 0) return;
        var obj = SceneObjectCloner.Clone(SwordAtk, hero!.Transform.Position + new Vector3(0.5f, 0.5f, 0), Quaternion.Identity);
        obj.SetActive(true);
        obj.Transform.SetParent(SceneObject.Transform.Parent, worldPositionStays: true);
        if (obj.GetComponent<global::SwordAtk>() is not { } sword) return;
        activeSwordAtks.Add(sword);
        var target = targetMonsters[0];
        removeTMCount += 1;
        Log.Info("移除目标怪物数量" + removeTMCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        sword.Initialize(this, target);
        targetMonsters.Remove(target);
    }

    /// <summary>Forgets a homing sword that is gone.</summary>
    public void RemoveSwordAtk(global::SwordAtk sword) => activeSwordAtks.Remove(sword);

    /// <summary>Counts a monster's death; reaching the level's count wins it, unless the level is over already.</summary>
    public void HandleMonsterDeath(Monster monster)
    {
        if (!activeMonsters.Remove(monster)) return;
        // A kill after the outcome (or once the hero fell) changes nothing.
        if (isStopGame || hero!.isDead) return;
        killMonsterCount += 1;
        Log.Info("当前击杀怪物数量:" + killMonsterCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (killMonsterCount == CurrentLevel.allMonstersCount)
        {
            Log.Info("过关");
            GameWin();
        }
    }

    /// <summary>Shows the stock after a shot; an empty stock hides it.</summary>
    public void reduceSwordCount()
    {
        if (swordReallyCountLabel != null) SetStockText(swordCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (swordCount <= 0)
        {
            swordReally!.SetActive(false);
            if (swordReallyCountLabel != null) swordReallyCountLabel.SetActive(false);
        }
    }

    /// <summary>A sword reached the tube's entrance: it becomes one unit of stock a moment later.</summary>
    public void swordEntrance(SceneObject sword)
    {
        if (sword.GetComponent<Sword>() is { } s) _swords.Remove(s);
        Destroy(sword);
        tubeManager!.ActivateOne();
        Routine? routine = null;
        routine = StartRoutine(DelayAddswordReally(() => _pendingStock.Remove(routine!)));
        if (!routine.IsDone) _pendingStock.Add(routine);
    }

    private IEnumerator DelayAddswordReally(Action done)
    {
        try
        {
            yield return new WaitSeconds(0.3f);
            if (isStopGame) yield break;
            swordCount += 1;
            if (swordCount > 0)
            {
                swordReally!.SetActive(true);
                swordReallyCountLabel!.SetActive(true);
                SetStockText(swordCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally { done(); }
    }

    /// <summary>A sword passed a multiplier board: one copy of it, a little to the side, falling the same way.</summary>
    public void addSpawnSword(Sword originalSword)
    {
        float dx = RandomSource.Range(-0.3f, 0.3f);
        var source = originalSword.Transform;
        var at = source.Position;
        var obj = SceneObjectCloner.Clone(swordPrefb!, new Vector3(at.X + dx, at.Y, at.Z), source.Rotation);
        obj.SetActive(true);
        obj.Transform.SetParent(SceneObject.Transform.Parent, worldPositionStays: true);
        obj.Transform.LocalScale = source.LocalScale;
        if (originalSword.GetComponent<Rigidbody2D>() is { } from && obj.GetComponent<Rigidbody2D>() is { } to) to.Velocity = from.Velocity;
        if (obj.GetComponent<Sword>() is { } copy)
        {
            copy.gamedManager = this;
            copy.processedDoubles = new HashSet<int>(originalSword.processedDoubles);
            _swords.Add(copy);
        }
    }

    /// <summary>A sword landed on a holding board: it stops, lies on the board at a slight angle and is held there.</summary>
    public void swordTouchWhiteBoadr(Sword originalSword, SceneObject whiteBoadr)
    {
        Log.Info("whiteBoadr arrow");
        if (originalSword.GetComponent<Rigidbody2D>() is { } body)
        {
            body.GravityScale = 0f;
            body.Velocity = Vector2.Zero;
        }
        var t = originalSword.Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, whiteBoadr.Transform.Position.Y + 0.3f, p.Z);
        int degrees = RandomSource.Range(15, -15);
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        whiteBoadr.GetComponent<WhiteBoard>()!.addWhiteBoadrSword(originalSword.SceneObject);
    }

    /// <summary>The level is won (once): the cup goes, the monsters stand, the win panel shows.</summary>
    public void GameWin()
    {
        if (isStopGame) return;
        AudioManager.Instance!.PlaySFX("win", 1);
        _isWin = true;
        EndPlay();
        uiManager!.GameWinUIShow();
    }

    /// <summary>The level is lost (once): the cup goes, the monsters stand, the defeat panel shows.</summary>
    public void GameOver()
    {
        if (isStopGame) return;
        AudioManager.Instance!.PlaySFX("defeat", 1);
        _isWin = false;
        EndPlay();
        uiManager!.GameOverUIShow();
    }

    private void EndPlay()
    {
        isStopGame = true;
        cup!.SetActive(false);
        StopPlayRoutines();
        foreach (var monster in activeMonsters) if (monster != null) monster.idle();
    }

    private void StopPlayRoutines()
    {
        if (waveCoroutine is not null) StopRoutine(waveCoroutine);
        if (_waveSpawnCoroutine is not null) StopRoutine(_waveSpawnCoroutine);
        if (swordSpawnCoroutine is not null) StopRoutine(swordSpawnCoroutine);
        waveCoroutine = swordSpawnCoroutine = _waveSpawnCoroutine = null;
    }

    /// <summary>Stops the music and reports the outcome of the last finished level as JSON.</summary>
    public void CloseGame()
    {
        AudioManager.Instance!.StopBGM();
        var data = new GameData { res = _isWin ? 1 : 0, initialLevelIndex = initialLevelIndex };
        string json = JsonConvert.SerializeObject(data);
        Log.Info(json);
        OnGameExit?.Invoke(json);
    }

    protected override void Update()
    {
        for (int i = _swords.Count - 1; i >= 0; i--)
        {
            var sword = _swords[i];
            if (sword == null) { _swords.RemoveAt(i); continue; }
            if (sword.Transform.Position.Y < killPlaneY)
            {
                _swords.RemoveAt(i);
                Destroy(sword.SceneObject);
            }
        }
        if (swordCount > 0 && !hero!.isAttacking && targetMonsters.Count > 0) hero.heroAtk();
    }

    /// <summary>Forgets a sword that was destroyed elsewhere.</summary>
    internal void ForgetSword(Sword sword) => _swords.Remove(sword);

    private void SetStockText(string text)
    {
        if (swordReallyCountLabel != null && swordReallyCountLabel.GetComponent<Engine.UI.Text>() is { } label) label.Content = text;
    }
}
