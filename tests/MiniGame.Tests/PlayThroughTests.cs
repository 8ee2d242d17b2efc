using Engine;

namespace MiniGame.Tests;

/// <summary>Whole levels played headless with a seed: the autoplay finger drags the cup, swords fall through the
/// gate into the funnel, the hero fires, and the result panels are clicked through the interface.</summary>
[Collection("Engine")]
public sealed class PlayThroughTests
{
    [Fact]
    public void A_won_level_plays_its_sounds_and_back_reports_the_win()
    {
        using var bed = new CupBed(seed: 4);
        bed.Manager.Init(0);
        bed.Autoplay();
        bed.Run(() => bed.Manager.isStopGame, 90, "the first level's outcome");
        Assert.True(bed.Manager.IsWin);
        Assert.Equal(6, bed.Manager.killMonsterCount);
        Assert.True(bed.Scene.Hud.WinPanel.ActiveSelf);
        Assert.False(bed.Manager.cup!.ActiveSelf);
        // The music first, then the first throw and hit, the win last.
        var distinct = bed.Sounds.Where((s, i) => i == 0 || bed.Sounds[i - 1] != s).ToList();
        Assert.Equal("battle01", bed.Sounds[0]);
        Assert.Equal(new[] { "battle01", "skill_feijian", "role_hit" }, bed.Sounds.Distinct().Take(3));
        Assert.Equal("win", bed.Sounds[^1]);
        Assert.Equal(6, bed.Sounds.Count(s => s == "role_hit"));
        Assert.DoesNotContain("defeat", bed.Sounds);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "过关");

        bed.Click(bed.Scene.Hud.WinBackButton);
        Assert.Equal(new[] { "{\"res\":1,\"initialLevelIndex\":0}" }, bed.Results);
        Assert.False(bed.Audio.bgmSource!.IsPlaying);
    }

    [Fact]
    public void Next_starts_the_following_level_and_close_then_reports_no_win()
    {
        using var bed = new CupBed(seed: 9);
        bed.Manager.Init(0);
        bed.Autoplay();
        bed.Run(() => bed.Manager.isStopGame, 90, "the first level's outcome");
        Assert.True(bed.Manager.IsWin);
        Assert.True(bed.Scene.Hud.NextButton.SceneObject.ActiveSelf);

        bed.Click(bed.Scene.Hud.NextButton);
        Assert.Equal(1, bed.Manager.currentLevelIndex);
        Assert.False(bed.Manager.isStopGame);
        Assert.False(bed.Scene.Hud.WinPanel.ActiveSelf);
        Assert.True(bed.Manager.cup!.ActiveSelf);
        Assert.Equal(0, bed.Manager.killMonsterCount);
        Assert.Equal("第2关", bed.Manager.CurrentLevel.levelName);
        bed.Step(60);

        bed.Click(bed.Scene.Hud.CloseButton);
        Assert.Equal(new[] { "{\"res\":0,\"initialLevelIndex\":0}" }, bed.Results);
    }

    [Fact]
    public void A_lost_level_shows_its_panel_after_the_fall_again_restarts_and_close_reports_res_0()
    {
        using var bed = new CupBed(seed: 2);
        bed.Manager.Init(0);
        // Nobody drags: the swords miss the funnel and the first monster reaches the hero.
        bed.Run(() => bed.Manager.hero!.isDead, 60, "the hero's fall");
        Assert.False(bed.Scene.Hud.LosePanel.ActiveSelf);
        Assert.False(bed.Manager.isStopGame);
        bed.Run(() => bed.Manager.isStopGame, 5, "the defeat");
        Assert.False(bed.Manager.IsWin);
        Assert.True(bed.Scene.Hud.LosePanel.ActiveSelf);
        Assert.Equal("defeat", bed.Sounds[^1]);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "对英雄造成伤害！");

        bed.Click(bed.Scene.Hud.AgainButton);
        Assert.False(bed.Scene.Hud.LosePanel.ActiveSelf);
        Assert.False(bed.Manager.isStopGame);
        Assert.False(bed.Manager.hero!.isDead);
        Assert.Equal(0, bed.Manager.currentLevelIndex);
        // Only the new level's first monster, at the spawn point: the old ones went with the cleanup.
        Assert.All(bed.Manager.activeMonsters, m => Assert.True(m.Transform.Position.X > 2f, $"a monster at {m.Transform.Position}"));
        Assert.Single(bed.Manager.activeMonsters);
        Assert.Equal("battle01", bed.Sounds[^1]);

        bed.Run(() => bed.Manager.isStopGame, 60, "the second defeat");
        bed.Click(bed.Scene.Hud.LoseBackButton);
        Assert.Equal(new[] { "{\"res\":0,\"initialLevelIndex\":0}" }, bed.Results);
    }
}
