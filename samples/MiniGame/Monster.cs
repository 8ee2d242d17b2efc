using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Skeletons;

/// <summary>A monster: walks to the hero along its own height, strikes when in range, dies from a homing sword.</summary>
public sealed class Monster : Behaviour
{
    [NonSerialized] public Hero? hero;
    [NonSerialized] public GameManager? gameManager;
    public float moveSpeed = 2f;
    public float attackRange = 1f;
    public float attackCooldown = 2f;
    public float deathAnimDuration = 0.3f;
    /// <summary>The hit effect's state player, on a child object (state "Hit").</summary>
    public Animator? hitAni;
    public bool isTarget;

    private SkeletonAnimation? skeletonAnim;
    private bool isAttacking;
    private bool canAttack = true;
    private bool isDead;

    /// <summary>Raised once, when the monster dies.</summary>
    public event Action<Monster>? OnDeath;

    /// <summary>True once a homing sword killed it.</summary>
    public bool IsDead => isDead;

    public void Initialize(GameManager manager, Hero hero)
    {
        gameManager = manager;
        this.hero = hero;
    }

    protected override void Start()
    {
        skeletonAnim = GetComponent<SkeletonAnimation>();
        if (skeletonAnim is { AnimationState: { } state }) state.SetAnimation(0, hero != null && hero.isDead ? "idle" : "walk", true);
    }

    protected override void Update()
    {
        if (hero == null || isAttacking || isDead || hero.isDead) return;
        // Once the level is over the monsters stand where they are.
        if (gameManager != null && gameManager.isStopGame) return;
        var own = Transform.Position;
        var heroAt = hero.Transform.Position;
        if (MathF.Abs(own.X - heroAt.X) > attackRange)
        {
            float step = moveSpeed * Time.DeltaTime;
            float dx = heroAt.X - own.X;
            Transform.Position = new Vector3(own.X + Math.Clamp(dx, -step, step), own.Y, own.Z);
        }
        else if (canAttack)
        {
            StartRoutine(AttackRoutine());
        }
    }

    private IEnumerator AttackRoutine()
    {
        isAttacking = true;
        canAttack = false;
        if (skeletonAnim is { AnimationState: { } state })
        {
            var entry = state.SetAnimation(0, "attack", false);
            entry.Complete += _ =>
            {
                isAttacking = false;
                if (!isDead && skeletonAnim.AnimationState is { } s) s.SetAnimation(0, "idle", true);
            };
        }
        else isAttacking = false;
        StartRoutine(DamageRoutine());
        yield return new WaitSeconds(attackCooldown);
        canAttack = true;
    }

    private IEnumerator DamageRoutine()
    {
        yield return new WaitSeconds(0.5f);
        if (gameManager != null && gameManager.isStopGame) yield break;
        Log.Info("对英雄造成伤害！");
        gameManager!.hero!.Die();
    }

    /// <summary>Stands still, looping "idle" (the level ended).</summary>
    public void idle()
    {
        if (this == null) return;
        if (skeletonAnim is { AnimationState: { } state } && !isDead) state.SetAnimation(0, "idle", true);
    }

    /// <summary>Killed by a homing sword: the hit effect, the sound, the fall, then the kill is counted.</summary>
    public void Die()
    {
        if (isDead) return;
        if (hitAni != null)
        {
            hitAni.SceneObject.SetActive(true);
            hitAni.Play("Hit");
        }
        AudioManager.Instance?.PlaySFX("role_hit", 1);
        isDead = true;
        isTarget = false;
        StopAllRoutines();
        OnDeath?.Invoke(this);
        var ani = skeletonAnim ?? GetComponent<SkeletonAnimation>();
        if (ani is { AnimationState: { } state })
        {
            ani.TimeScale = 2f;
            var entry = state.SetAnimation(0, "die", false);
            entry.Complete += _ => StartRoutine(RemoveAfterFall());
        }
        else StartRoutine(RemoveAfterFall());
        if (GetComponent<Engine.Physics.Collider>() is { } collider) collider.Enabled = false;
    }

    private IEnumerator RemoveAfterFall()
    {
        yield return new WaitSeconds(deathAnimDuration);
        gameManager!.HandleMonsterDeath(this);
        Destroy(SceneObject);
    }
}
