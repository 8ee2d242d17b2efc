/*
 * Checks single rules of play by setting up just the state each one needs. Some tests skip
 * Manager.Init and set the stock and the stop flag by hand, or drive the tube manager alone.
 * Others load a one-level file with a board at x 1.2, under the cup's drop point, and let real
 * swords fall on it. Frames are then stepped, by a fixed number or through Run until a condition
 * holds, and the actors' public state is compared with worked values.
 */
using System.Numerics;
using CupGame;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace MiniGame.Tests;

/// <summary>The controller's, the actors' and the boards' rules, each on the real scene with a seed.</summary>
[Collection("Engine")]
public sealed class RulesTests
{
    /// <summary>
    /// The shipped file has three levels, so the indices run from 0 to 2: -3 is raised to 0 and 99
    /// is lowered to 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(99, 2)]
    public void Init_clamps_the_level_to_the_levels_there_are(int asked, int started)
    {
        using var bed = new CupBed();
        bed.Manager.Init(asked);
        Assert.Equal(started, bed.Manager.currentLevelIndex);
        Assert.False(bed.Manager.isStopGame);
        // Level names count from 1, so index 2 is expected to carry the number 3.
        Assert.Equal("第" + (started + 1) + "关", bed.Manager.CurrentLevel.levelName);
        Assert.Equal("battle01", bed.Sounds[^1]);
    }

    /// <summary>
    /// The rows sit on both sides of each step: 49 is the last stock at 3, 50 the first at 4, 99
    /// the last at 4 and 100 the first at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 3f)]
    [InlineData(49, 3f)]
    [InlineData(50, 4f)]
    [InlineData(99, 4f)]
    [InlineData(100, 5f)]
    public void The_heros_attacks_speed_up_with_the_stock(int stock, float timeScale)
    {
        using var bed = new CupBed();
        var hero = bed.Manager.hero!;
        var ani = hero.GetComponent<Engine.Skeletons.SkeletonAnimation>()!;
        // Done by hand in place of Init, so the stock is exactly the row's number when the hero
        // attacks.
        bed.Manager.isStopGame = false;
        bed.Manager.swordCount = stock;
        hero.heroAtk();
        Assert.True(hero.isAttacking);
        Assert.Equal(timeScale, ani.TimeScale);
        Assert.Equal("attack2", ani.AnimationName);
        Assert.Equal("skill_feijian", bed.Sounds[^1]);
    }

    [Fact]
    public void The_last_shot_sends_the_hero_back_to_idle_at_time_scale_1()
    {
        using var bed = new CupBed();
        var hero = bed.Manager.hero!;
        var ani = hero.GetComponent<Engine.Skeletons.SkeletonAnimation>()!;
        bed.Manager.isStopGame = false;
        // A single sword in stock makes this shot the last one, so the end of the attack has
        // nothing to go on to.
        bed.Manager.swordCount = 1;
        hero.heroAtk();
        bed.Run(() => !hero.isAttacking, 3, "the attack's end");
        Assert.Equal(0, bed.Manager.swordCount);
        Assert.Equal(1f, ani.TimeScale);
        Assert.Equal("idle", ani.AnimationName);
        Assert.False(bed.Manager.swordReally!.ActiveSelf);
    }

    /// <summary>
    /// A board's count is the total that leaves it, not the number added, and stacked boards
    /// multiply: 3 then 2 gives 3 x 2 = 6. A count of 1 still marks the sword but adds none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 3, 2 }, 6)]
    [InlineData(new[] { 2, 2 }, 4)]
    [InlineData(new[] { 1 }, 1)]
    public void Multiplier_boards_copy_a_sword_once_each(int[] counts, int swords)
    {
        // Stacked under the cup's drop point (x 1.2), the first near the top.
        string gates = string.Join(", ", counts.Select((n, i) => $"{{ \"addCount\": {n}, \"template\": \"gate\", \"x\": 1.2, \"y\": {2.4 - i * 1.2} }}"));
        using var bed = new CupBed(levels: CupBed.OneLevel("\"doubleBoardBoards\": [ " + gates + " ]"));
        bed.Manager.Init(0);
        Assert.Equal(counts.Select(n => "double" + n), bed.Manager.activeDoubleBoards.Select(b => b.SceneObject.Name));
        Assert.Equal(counts.Select(n => "X" + n), bed.Manager.activeDoubleBoards.Select(b => b.addCountText!.Content));
        bed.Run(() => bed.Manager.Swords.Count > 0, 3, "the first sword");
        // The second board sits at y 1.2, so below 0.6 a sword has passed both and the number is
        // final.
        bed.Run(() => bed.Manager.Swords.All(s => s.Transform.Position.Y < 0.6f), 3, "the swords past the boards");
        Assert.Equal(swords, bed.Manager.Swords.Count);
        var ids = bed.Manager.activeDoubleBoards.Select(b => b.SceneObject.InstanceId).ToHashSet();
        // Copies must carry the id of every board as well, including the one they were made at;
        // these marks are what shows that a board has already dealt with a sword.
        Assert.All(bed.Manager.Swords, s => Assert.True(s.processedDoubles.SetEquals(ids)));
    }

    /// <summary>
    /// The drop is the label's fall for each sword held, not in all: with 3 swords and a drop of 6
    /// it ends 18 lower.
    /// </summary>
    [Theory]
    [InlineData(3, 6)]
    [InlineData(1, 20)]
    [InlineData(11, 0)]
    public void A_holding_board_counts_down_drops_its_label_and_lets_go_at_its_count(int unlock, int drop)
    {
        using var bed = new CupBed(levels: CupBed.OneLevel($"\"whiteBoards\": [ {{ \"unlockCount\": {unlock}, \"template\": \"plank\", \"x\": 1.2, \"y\": 1.0 }} ]"));
        bed.Manager.Init(0);
        var board = bed.Manager.activeWhiteBoards.Single();
        Assert.Equal("WhiteBoard" + unlock, board.SceneObject.Name);
        var label = board.Label!;
        Assert.Equal("UnlockLabel" + unlock, label.Name);
        // Both lists begin with the state before any sword, so they end up one entry longer than
        // the unlock count.
        var texts = new List<string> { board.whiteBoardUnLockLabelText!.Content };
        var heights = new List<float> { label.Transform.Position.Y };
        int held = 0;
        // The condition doubles as a sampler: each time it is asked it notes the label's text and
        // height if the number of held swords has changed. Two swords landing between two checks
        // would skip a text and fail the comparison below.
        bed.Run(() =>
        {
            if (board.swordInWhiteBoadrList.Count != held)
            {
                held = board.swordInWhiteBoadrList.Count;
                texts.Add(board.whiteBoardUnLockLabelText!.Content);
                heights.Add(label.Transform.Position.Y);
            }
            return !board.SceneObject.ActiveSelf;
        }, unlock * 1.5f + 3, "the board's release");
        // For an unlock count of 3 the texts must read 3, 2, 1, 0.
        Assert.Equal(Enumerable.Range(0, unlock + 1).Reverse().Select(n => n.ToString()), texts);
        for (int i = 1; i < heights.Count; i++) Assert.Equal(heights[i - 1] - drop, heights[i], 3);
        Assert.False(label.ActiveSelf);
        // The list keeps its swords after the release, which is what lets the checks below follow
        // them.
        Assert.Equal(unlock, board.swordInWhiteBoadrList.Count);
        // Let go: back under the field, falling again.
        Assert.All(board.swordInWhiteBoadrList, s =>
        {
            Assert.Same(bed.Manager.SceneObject.Transform.Parent, s.Transform.Parent);
            Assert.Equal(1f, s.GetComponent<Rigidbody2D>()!.GravityScale);
        });
        float y = board.swordInWhiteBoadrList[0].Transform.Position.Y;
        bed.Step(10);
        // A released sword may already have been destroyed after ten frames, so entries equal to
        // null are passed over, and having none left is accepted too.
        Assert.True(board.swordInWhiteBoadrList.Count(s => s != null) == 0 || board.swordInWhiteBoadrList.First(s => s != null).Transform.Position.Y < y);
    }

    [Fact]
    public void A_holding_board_past_its_count_still_lets_go()
    {
        using var bed = new CupBed(levels: CupBed.OneLevel("\"whiteBoards\": [ { \"unlockCount\": 3, \"template\": \"plank\", \"x\": 1.2, \"y\": 1.0 } ]"));
        bed.Manager.Init(0);
        var board = bed.Manager.activeWhiteBoards.Single();
        // The bend is already past 3 before a sword lands, so a release that waited for exactly 3
        // would never come.
        board.boardManager!.AddSowrd(5);   // more than it holds, as a bend from elsewhere would
        bed.Run(() => board.swordInWhiteBoadrList.Count == 1, 3, "one sword on the board");
        // One landed sword was enough, though the board's own list is still short of 3.
        Assert.False(board.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bend_line_sags_by_its_profile_and_turns_its_colour()
    {
        using var bed = new CupBed(levels: CupBed.OneLevel("\"whiteBoards\": [ { \"unlockCount\": 4, \"template\": \"plank\", \"x\": 1.2, \"y\": 1.0 } ]"));
        bed.Manager.Init(0);
        var bend = bed.Manager.activeWhiteBoards.Single().boardManager!;
        var line = bend.lineRenderer!;
        // With nothing on the board the line is flat, which gives the sag below its zero.
        Assert.All(Enumerable.Range(0, line.PositionCount), i => Assert.Equal(0f, line.GetPosition(i).Y));
        Assert.Equal(-1f, bend.Points[0].X, 4);
        Assert.Equal(1f, bend.Points[^1].X, 4);
        // Two of four swords make half the load, so the middle sinks by half of lowest while the
        // ends stay put. The returned point is in world space: the board's place (1.2, 1.0) plus
        // that sag.
        var bottom = bend.AddSowrd(2);
        int mid = line.PositionCount / 2;
        Assert.Equal(0.5f * bend.lowest, line.GetPosition(mid).Y, 4);
        Assert.Equal(0f, line.GetPosition(0).Y, 4);
        Assert.Equal(new Vector2(1.2f, 1.0f + 0.5f * bend.lowest), bottom);
        var half = Color.Lerp(bend.beginColor, bend.endColor, 0.5f);
        Assert.Equal(half.R, line.ColorGradient.Evaluate(0.3f).R, 3);
        // Taking centerPos.X off leaves zero in both parts only if the reset returns the centre
        // with no sag.
        Assert.Equal(new Vector2(0, 0), bend.ResetBoard() - new Vector2(bend.centerPos.X, 0));
    }

    [Theory]
    [InlineData(-1.0f, 0.5f, 1.5f)]
    [InlineData(-2.0f, 1.0f, 3.0f)]
    public void A_moving_board_turns_exactly_at_its_turning_points(float mL, float mR, float speed)
    {
        using var bed = new CupBed(levels: CupBed.OneLevel(
            $"\"doubleBoardBoards\": [ {{ \"addCount\": 2, \"template\": \"gate\", \"x\": 0, \"y\": 1.5, \"isMove\": true, \"mL\": {mL}, \"mR\": {mR}, \"moveSpeed\": {speed} }} ]"));
        bed.Manager.Init(0);
        var board = bed.Manager.activeDoubleBoards.Single();
        var xs = new List<float>();
        // 400 frames are about 6.7 s. In both rows the board crosses its whole range in 1 s (1.5
        // at speed 1.5, 3 at speed 3), so it turns several times at each end.
        for (int i = 0; i < 400; i++)
        {
            bed.Step();
            xs.Add(board.Transform.Position.X);
        }
        // Compared without tolerance: the board has to land on the turning point itself, not just
        // near it or a fraction of a step beyond.
        Assert.Equal(mR, xs.Max());
        Assert.Equal(mL, xs.Min());
        Assert.Contains(mR, xs);
        Assert.Contains(mL, xs);
        // Each frame moves it by the speed, except the frames that snap it to a turning point.
        for (int i = 1; i < xs.Count; i++) Assert.True(MathF.Abs(xs[i] - xs[i - 1]) <= speed / 60f + 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cup_follows_a_drag_scaled_by_the_screen_and_stops_at_its_limits(bool touch)
    {
        using var bed = new CupBed();
        var cup = bed.Manager.cup!.GetComponent<Cup>()!;
        var input = bed.Host.Input;
        float x0 = cup.Transform.Position.X;
        // Moves the pointer or finger to a screen x and plays one frame, so each call is one frame
        // of dragging. With first set it also starts the press or touch; ending it is left to the
        // caller.
        void Put(float px, bool first = false)
        {
            if (touch)
            {
                if (first) input.BeginTouch(1, new Vector2(px, 500));
                else input.MoveTouch(1, new Vector2(px, 500));
            }
            else
            {
                input.Pointer = new Vector2(px, 500);
                if (first) input.Press();
            }
            bed.Step();
        }
        Put(270, first: true);
        Assert.True(cup.IsDragging);
        // The frame that starts a drag only records where it began; the cup moves from the next
        // frame on.
        Assert.Equal(x0, cup.Transform.Position.X);
        Put(250);   // 20 pixels left: 540 / 1080 x -20 x 1.25 x 1/60
        // With a moveSpeed of 1.25 this comes to about 0.21 units to the left.
        Assert.Equal(x0 + 0.5f * -20f * cup.moveSpeed / 60f, cup.Transform.Position.X, 4);
        for (float px = 250; px > 0; px -= 40) Put(px);
        if (touch) input.EndTouch(1); else input.Release();
        bed.Step();
        // Each sweep drags 520 pixels left, which would be about 5.4 units unclamped, so three of
        // them press the cup against its limit wherever it stood.
        for (int sweep = 0; sweep < 3; sweep++)
        {
            Put(530, first: true);
            Put(10);
            if (touch) input.EndTouch(1); else input.Release();
            bed.Step();
        }
        // Exact equality, since the cup is held at the limit itself and the surplus drag is
        // dropped.
        Assert.Equal(cup.minX, cup.Transform.Position.X);
        Assert.False(cup.IsDragging);
        // A new drag starts where the finger comes down (no jump); sweeps to the right end at the right limit.
        Put(500, first: true);
        Assert.Equal(cup.minX, cup.Transform.Position.X);
        if (touch) input.EndTouch(1); else input.Release();
        bed.Step();
        for (int sweep = 0; sweep < 3; sweep++)
        {
            Put(10, first: true);
            Put(530);
            if (touch) input.EndTouch(1); else input.Release();
            bed.Step();
        }
        Assert.Equal(cup.maxX, cup.Transform.Position.X);
    }

    [Fact]
    public void The_tube_pool_runs_as_many_lines_as_it_holds_and_a_restart_rebuilds_it()
    {
        using var bed = new CupBed();
        var tube = bed.Manager.tubeManager!;
        tube.Init();
        int lines = tube.Pool.Count;
        Assert.Equal(8, lines);
        Assert.All(tube.Pool, t => Assert.False(t.lineRenderer.SceneObject.ActiveSelf));
        for (int i = 0; i < lines; i++) Assert.True(tube.ActivateOne());
        // With all eight lines running there is none to hand out, and the call answers false
        // instead of growing the pool.
        Assert.False(tube.ActivateOne());
        Assert.Equal(lines, tube.RunningCount);
        Assert.Equal(lines, tube.Pool.Count(t => t.lineRenderer.SceneObject.ActiveSelf));

        bed.Step(15);   // a quarter second: the glint halfway (offset 0.6 to -0.6)
        var block = new MaterialPropertyBlock();
        tube.Pool[0].lineRenderer.GetPropertyBlock(block);
        // Z of _MainTex_ST is the texture's horizontal offset; halfway from 0.6 to -0.6 it is 0,
        // compared to one decimal because the frames need not hit the middle exactly.
        Assert.Equal(0f, block.GetVector("_MainTex_ST").Z, 1);
        // All finish in the same frame: every one hidden, the running part empty.
        bed.Run(() => tube.RunningCount == 0, 2, "the lines' end");
        Assert.All(tube.Pool, t => Assert.False(t.lineRenderer.SceneObject.ActiveSelf));
        Assert.True(tube.ActivateOne());
        Assert.True(tube.ActivateOne());
        // Called with two lines still running, so the rebuild has to hide them, reset the running
        // count and come back to eight lines, not add eight more.
        tube.Init();
        Assert.Equal(0, tube.RunningCount);
        Assert.Equal(lines, tube.Pool.Count);
        Assert.All(tube.Pool, t => Assert.False(t.lineRenderer.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_line_finishing_while_others_run_leaves_the_running_ones_in_front()
    {
        using var bed = new CupBed();
        var tube = bed.Manager.tubeManager!;
        tube.Init();
        Assert.True(tube.ActivateOne());
        // The first line gets a lead of 15 frames, so it ends while the two started next are still
        // running.
        bed.Step(15);
        Assert.True(tube.ActivateOne());
        Assert.True(tube.ActivateOne());
        // Holds the two later lines themselves, not their places, because the pool may be
        // reordered when the first one ends.
        var late = tube.Pool.Take(3).Skip(1).ToList();
        bed.Run(() => tube.RunningCount == 2, 2, "the first line's end");
        // Compared as sets: the running lines must fill the first RunningCount places, but their
        // order among themselves is free.
        Assert.Equal(late.ToHashSet(), tube.Pool.Take(2).ToHashSet());
        Assert.All(late, t => Assert.True(t.enable));
    }
}
