using System.Numerics;
using Engine;

/// <summary>A homing sword: flies at its monster's chest and kills it.</summary>
/// <remarks>Each step is clamped so the sword stops on its aim point instead of passing it, and it hits once it is
/// within <see cref="attackRange"/> of the monster or has reached the aim point, so a standing monster is always
/// reached whatever the range.</remarks>
public sealed class SwordAtk : Behaviour
{
    /// <summary>Height of the aim point above the monster's own position.</summary>
    public const float AimHeight = 0.5f;

    public float moveSpeed = 5f;
    public float attackRange = 0.2f;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public Monster? targetMonster;
    public bool isAttacking = true;

    public void Initialize(GameManager manager, Monster targetMonster)
    {
        gameManager = manager;
        this.targetMonster = targetMonster;
        targetMonster.isTarget = true;
    }

    protected override void Update()
    {
        if (!isAttacking) return;
        if (targetMonster == null)
        {
            Remove();
            return;
        }
        var target = targetMonster.Transform.Position;
        var aim = target + new Vector3(0, AimHeight, 0);
        var own = Transform.Position;
        var toAim = aim - own;
        float distance = toAim.Length();
        float step = moveSpeed * Time.DeltaTime;
        var next = distance <= step ? aim : own + (distance > 1e-5f ? toAim / distance : Vector3.Zero) * step;
        if (distance > 1e-5f)
        {
            float angle = MathF.Atan2(toAim.Y, toAim.X);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        Transform.Position = next;
        bool arrived = Vector3.Distance(next, aim) <= 1e-4f;
        if (Vector3.Distance(target, next) <= attackRange || arrived)
        {
            isAttacking = false;
            targetMonster.Die();
            Remove();
        }
    }

    private void Remove()
    {
        if (targetMonster != null) targetMonster.isTarget = false;
        gameManager!.RemoveSwordAtk(this);
        Destroy(SceneObject);
    }
}
