/*
 * Forces outcomes and leftovers by hand and checks that they hold in the frames that follow. Each
 * test opens its own CupBed, often on a one-level file whose monster count and interval fix the
 * timing, and starts play with Manager.Init. It then calls the manager or an actor directly, for
 * instance GameWin, GameOver or Die, and steps more frames so that delayed effects have time to
 * show. The assertions read the manager's lists, the result panels and the recorded sounds. Swords
 * at chosen places come from the Spawn helper.
 */
using System.Numerics;
using CupGame;
using Engine;
using Engine.Physics;

namespace MiniGame.Tests;

/// <summary>What a level leaves behind and how its outcome holds: the first outcome is final, stopped waves stop
/// spawning, leftovers go at the next start, the result panels lay out afresh, the homing sword reaches its target.</summary>
[Collection("Engine")]
public sealed class FaultTests
{
    [Fact]
    public void After_a_win_the_monsters_stand_and_the_hero_cannot_fall()
    {
        // With a monster every 0.5 s, the 90 frames below (1.5 s) bring at least two of the three
        // onto the field before the win.
        using var bed = new CupBed(levels: CupBed.OneLevel(monsters: 3, interval: 0.5f, count: 3));
        bed.Manager.Init(0);
        bed.Step(90);
        Assert.True(bed.Manager.activeMonsters.Count >= 2);
        bed.Manager.GameWin();
        // ToList takes the positions now; a lazy query would be read only at the comparison and
        // would match itself however far the monsters had walked.
        var places = bed.Manager.activeMonsters.Select(m => m.Transform.Position).ToList();
        bed.Manager.hero!.Die();
        bed.Step(180);
        Assert.False(bed.Manager.hero.isDead);
        Assert.True(bed.Manager.IsWin);
        Assert.Equal(places, bed.Manager.activeMonsters.Select(m => m.Transform.Position));
        Assert.False(bed.Scene.Hud.LosePanel.ActiveSelf);
        Assert.DoesNotContain("defeat", bed.Sounds);
        // A second outcome is not taken either.
        bed.Manager.GameOver();
        Assert.True(bed.Manager.IsWin);
        Assert.True(bed.Scene.Hud.WinPanel.ActiveSelf);
    }

    [Fact]
    public void After_a_defeat_a_late_kill_wins_nothing()
    {
        // One kill is enough to win here, so the single late kill below would turn the defeat into
        // a win if it were still counted.
        using var bed = new CupBed(levels: CupBed.OneLevel(monsters: 2, interval: 0.3f, count: 1));
        bed.Manager.Init(0);
        bed.Step(40);
        var monster = bed.Manager.activeMonsters[0];
        bed.Manager.GameOver();
        monster.Die();
        // Two seconds leave room for a count or a panel that follows the death with a delay.
        bed.Step(120);
        Assert.False(bed.Manager.IsWin);
        Assert.Equal(0, bed.Manager.killMonsterCount);
        Assert.False(bed.Scene.Hud.WinPanel.ActiveSelf);
        Assert.True(bed.Scene.Hud.LosePanel.ActiveSelf);
        Assert.DoesNotContain("win", bed.Sounds);
    }

    [Fact]
    public void Stopping_the_waves_stops_the_wave_being_spawned()
    {
        string levels = CupBed.OneLevel(monsters: 10, interval: 0.5f, count: 10);
        int fresh;
        // The inner block disposes the reference bed before the second one opens, because each bed
        // sets the static MiniGameBase.OnGameExit and clears it again in Dispose.
        using (var reference = new CupBed(levels: levels))
        {
            reference.Manager.Init(0);
            reference.Step(70);
            // The yardstick: how many monsters an undisturbed level has after 70 frames with the
            // same file and seed.
            fresh = reference.Manager.activeMonsters.Count;
        }
        using var bed = new CupBed(levels: levels);
        bed.Manager.Init(0);
        bed.Step(70);
        bed.Manager.GameOver();
        // A restart at once, before the stopped wave's next step: only the new level's wave spawns, as in a fresh level.
        bed.Manager.Init(0);
        bed.Step(70);
        // A stopped wave that went on spawning beside the new one would push the count above the
        // reference.
        Assert.Equal(fresh, bed.Manager.activeMonsters.Count);
        bed.Manager.GameOver();
        int before = bed.Manager.activeMonsters.Count;
        // 120 frames span four spawn intervals of 0.5 s, so a wave still running would show.
        bed.Step(120);
        Assert.Equal(before, bed.Manager.activeMonsters.Count);
    }

    [Fact]
    public void A_restart_removes_falling_stuck_and_thrown_swords_and_pending_stock()
    {
        // The board needs five swords to let go, so it still holds its two when the restart comes.
        using var bed = new CupBed(levels: CupBed.OneLevel("\"whiteBoards\": [ { \"unlockCount\": 5, \"template\": \"plank\", \"x\": 1.2, \"y\": 1.0 } ]"));
        bed.Manager.Init(0);
        // Swords on the board, one falling, and one thrown aside by a bottom wall.
        bed.Run(() => bed.Manager.activeWhiteBoards[0].swordInWhiteBoadrList.Count == 2, 5, "two swords on the board");
        var thrown = Spawn(bed, new Vector3(2.0f, -0.9f, 0));
        bed.Step(30);
        Assert.True(bed.LiveSwords >= 3);
        // One into the funnel: its stock unit is due in 0.3 s.
        bed.Manager.swordEntrance(Spawn(bed, new Vector3(-0.35f, 0, 0)).SceneObject);
        // The restart falls inside the 0.3 s wait. The 40 frames after it (about 0.67 s) outlast
        // that wait, so a unit that survived would show as a stock of 1.
        bed.Manager.Init(0);
        bed.Step(40);
        Assert.Equal(0, bed.Manager.swordCount);
        // The local still holds its reference; the comparison with null turns true because the
        // engine's equality treats a destroyed object as null. Assert.Null would look at the bare
        // reference.
        Assert.True(thrown == null);
        // The manager's list and the scene must agree, so no sword lives on unregistered and no
        // removed one stays listed.
        Assert.Equal(bed.Manager.Swords.Count, bed.LiveSwords);
        Assert.True(bed.LiveSwords <= 1, $"{bed.LiveSwords} swords after the restart");   // at most the new level's first
    }

    [Fact]
    public void A_sword_below_the_kill_plane_is_removed()
    {
        using var bed = new CupBed();
        bed.Manager.Init(0);
        var sword = Spawn(bed, new Vector3(2.6f, bed.Manager.killPlaneY + 0.5f, 0));
        bed.Run(() => sword == null, 2, "the sword's removal");
        Assert.DoesNotContain(sword, bed.Manager.Swords);
    }

    [Fact]
    public void The_win_panel_lays_its_buttons_out_afresh_on_every_show()
    {
        using var bed = new CupBed();
        var next = bed.Scene.Hud.NextButton;
        var back = bed.Scene.Hud.WinBackButton.RectTransform!;
        // Read before any panel is shown, so it is the undisturbed place the second win has to
        // restore.
        var home = back.AnchoredPosition;
        // Index 2 is the last of the three levels, so there is no next level to offer and the back
        // button stands alone.
        bed.Manager.Init(2);
        bed.Manager.GameWin();
        Assert.False(next.SceneObject.ActiveSelf);
        Assert.Equal(UIManager.LoneBackPosition, back.AnchoredPosition);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "最后一关");
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "当前进度：2关卡数量:3");
        // The same bed goes on, so this win must undo the hidden button and the moved one left by
        // the first.
        bed.Manager.Init(0);
        bed.Manager.GameWin();
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Equal(home, back.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    [InlineData(1.0f)]
    public void A_homing_sword_reaches_a_standing_monster_whatever_its_range(float range)
    {
        using var bed = new CupBed(levels: CupBed.OneLevel(monsters: 1, count: 1));
        bed.Manager.Init(0);
        bed.Step(2);
        var monster = bed.Manager.activeMonsters.Single();
        // A standing monster leaves the approach to the sword alone, so even the range of 0.05 has
        // to be met by homing.
        monster.moveSpeed = 0;
        // Set before SpawnSwordAtk, since the sword under test comes into being only with that
        // call.
        bed.Manager.SwordAtk!.GetComponent<SwordAtk>()!.attackRange = range;
        bed.Manager.SpawnSwordAtk();
        var sword = bed.Manager.activeSwordAtks.Single();
        Assert.True(monster.isTarget);
        Assert.Empty(bed.Manager.targetMonsters);
        bed.Run(() => monster.IsDead, 3, "the hit");
        // Checked before the kill is counted; once the win follows, the hit need no longer be the
        // last sound.
        Assert.Equal("role_hit", bed.Sounds[^1]);
        Assert.True(sword == null);
        Assert.Empty(bed.Manager.activeSwordAtks);
        bed.Run(() => bed.Manager.IsWin, 3, "the count");
        Assert.Equal(1, bed.Manager.killMonsterCount);
    }

    [Fact]
    public void A_monsters_hit_plays_the_hit_state_of_its_effect()
    {
        using var bed = new CupBed(levels: CupBed.OneLevel(monsters: 1, count: 1));
        bed.Manager.Init(0);
        bed.Step(2);
        var monster = bed.Manager.activeMonsters.Single();
        monster.Die();
        Assert.True(monster.hitAni!.SceneObject.ActiveSelf);
        Assert.True(monster.hitAni.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        bed.Step(30);
        // After half a second the monster may be gone, which passes; its effect is read only while
        // it still exists.
        Assert.False(monster == null ? false : monster.hitAni.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Puts a registered sword at a world position and returns it. The returned sword is the
    /// manager's newest entry after one frame, not the clone made here, which is destroyed once
    /// addSpawnSword has taken its copy.
    /// </summary>
    private static Sword Spawn(CupBed bed, Vector3 at)
    {
        var obj = SceneObjectCloner.Clone(bed.Manager.swordPrefb!, at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
        obj.SetActive(true);
        // Keeping the world position makes the given point hold whatever the parent's transform;
        // the scale is set afterwards, so it is relative to that parent.
        obj.Transform.SetParent(bed.Manager.SceneObject.Transform.Parent, worldPositionStays: true);
        obj.Transform.LocalScale = new Vector3(0.3f);
        bed.Manager.addSpawnSword(obj.GetComponent<Sword>()!);   // registers a copy the way a board does
        EngineObject.Destroy(obj);
        bed.Step();
        return bed.Manager.Swords[^1];
    }
}
