using System.Collections;
using Engine;
using Engine.Skeletons;
using Skeletal;

/// <summary>The hero: fires one homing sword per attack while the stock lasts, and falls when a monster reaches it.</summary>
/// <remarks>Attacks speed up with the stock: the skeleton's time scale is stock / 50 + 3. Once the level is over the
/// hero cannot fall any more.</remarks>
public sealed class Hero : Behaviour
{
    public GameManager? gameManager;
    public bool isAttacking;
    public bool isDead;

    private SkeletonAnimation? _heroAni;
    private Action<TrackEntry>? _onAttackComplete;

    private SkeletonAnimation Ani
    {
        get
        {
            if (_heroAni == null) _heroAni = GetComponent<SkeletonAnimation>();
            return _heroAni!;
        }
    }

    /// <summary>Starts one attack: nothing while dead, attacking or without a sword in stock.</summary>
    public void heroAtk()
    {
        if (isDead || isAttacking || gameManager!.swordCount < 1) return;
        AudioManager.Instance!.PlaySFX("skill_feijian", 1);
        isAttacking = true;
        var ani = Ani;
        ani.TimeScale = gameManager.swordCount / 50 + 3;
        var state = ani.AnimationState!;
        _onAttackComplete ??= OnAttackComplete;
        state.Complete -= _onAttackComplete;
        var entry = state.SetAnimation(0, "attack2", false);
        entry.Complete += _onAttackComplete;
    }

    private void OnAttackComplete(TrackEntry entry)
    {
        entry.Complete -= _onAttackComplete;
        var manager = gameManager!;
        manager.SpawnSwordAtk();
        isAttacking = false;
        manager.swordCount = Math.Max(manager.swordCount - 1, 0);
        manager.reduceSwordCount();
        if (manager.swordCount > 0 && manager.targetMonsters.Count > 0)
        {
            heroAtk();
        }
        else
        {
            Ani.TimeScale = 1f;
            Ani.AnimationState!.SetAnimation(0, "idle", true);
        }
    }

    /// <summary>Loops "idle".</summary>
    public void idle()
    {
        if (Ani.AnimationState is { } state) state.SetAnimation(0, "idle", true);
    }

    /// <summary>The hero falls; the level is lost half a second after the fall ends. Nothing once the level is over.</summary>
    public void Die()
    {
        if (gameManager != null && gameManager.isStopGame) return;
        isDead = true;
        var entry = Ani.AnimationState!.SetAnimation(0, "die", false);
        entry.Complete += _ => StartRoutine(LoseAfterFall());
    }

    private IEnumerator LoseAfterFall()
    {
        yield return new WaitSeconds(0.5f);
        gameManager!.GameOver();
    }
}
