/*
 * Checks the level data from both sides, as accepted and as refused. The first test builds the
 * scene from the shipped file and compares neighbouring levels in Manager.levelConfigs. The second
 * turns each row into a JSON text, through Level or CupBed.OneLevel where the row has a prefix,
 * and expects Build to throw a FormatException naming the field. It then looks for the scene's
 * root objects to see that the refused build left none.
 */
using CupGame;
using Engine;

namespace MiniGame.Tests;

/// <summary>The level data: the shipped levels rise in difficulty, and a file that does not fit is refused with the
/// field named, leaving nothing of the scene behind.</summary>
[Collection("Engine")]
public sealed class LevelFileTests
{
    [Fact]
    public void The_shipped_levels_rise_in_difficulty_and_name_their_templates()
    {
        using var bed = new CupBed();
        var levels = bed.Manager.levelConfigs;
        Assert.True(levels.Length >= 3);
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].allMonstersCount > levels[i - 1].allMonstersCount);
            // Sums monsters per second over the waves: 6 monsters at 2 s add 3. The floor of 0.1 s
            // keeps an interval of 0, which the file format allows, from dividing by zero; 6 such
            // monsters count as 60.
            Assert.True(levels[i].waves.Sum(w => w.totalMonsters / Math.Max(0.1f, w.spawnInterval)) > levels[i - 1].waves.Sum(w => w.totalMonsters / Math.Max(0.1f, w.spawnInterval)));
        }
        // Every wave's monster name must have been resolved to a prefab, not merely read.
        Assert.All(levels, l => Assert.All(l.waves, w => Assert.NotNull(w.monsterPrefab)));
        Assert.Contains(levels.SelectMany(l => l.waves), w => w.monsterPrefab!.Name == "runner");
        Assert.Contains(levels.SelectMany(l => l.doubleBoardBoards), b => b.isMove);
        Assert.Contains(levels.SelectMany(l => l.whiteBoards), b => b.isMove);
    }

    /// <summary>
    /// A row is a whole file unless it starts with LEVEL:, BOARD: or GATE:, which put one changed
    /// value or one board into an otherwise valid level. The second row has both a wrong version
    /// and no levels, and expects the version to be reported. In the count rows the only wave
    /// brings one monster, hence the range 1 to 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"cup-levels\", \"version\": 1, \"levels\": [] }", "levels: expects at least one level")]
    [InlineData("{ \"format\": \"cup-levels\", \"version\": 2, \"levels\": [] }", "version: expects 1")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"format\": \"cup-levels\", \"version\": 1, \"levels\": [], \"extra\": 1 }", "extra: is not a member")]
    [InlineData("LEVEL:count=0", "levels[0].allMonstersCount: must be 1 to 1")]
    [InlineData("LEVEL:count=2", "levels[0].allMonstersCount: must be 1 to 1")]
    [InlineData("LEVEL:monster=\"dragon\"", "levels[0].waves[0].monster: names no template ('dragon'; there are goblin, runner)")]
    [InlineData("LEVEL:interval=1e400", "levels[0].waves[0].spawnInterval: expects a finite number")]
    [InlineData("LEVEL:interval=-1", "levels[0].waves[0].spawnInterval: must be 0 or more")]
    [InlineData("LEVEL:total=1.5", "levels[0].waves[0].totalMonsters: expects a whole number")]
    [InlineData("BOARD:{ \"unlockCount\": 0, \"template\": \"plank\", \"x\": 0, \"y\": 0 }", "levels[0].whiteBoards[0].unlockCount: must be 1 or more")]
    [InlineData("BOARD:{ \"unlockCount\": 2, \"template\": \"gate\", \"x\": 0, \"y\": 0 }", "levels[0].whiteBoards[0].template: names no template ('gate'")]
    [InlineData("BOARD:{ \"unlockCount\": 2, \"template\": \"plank\", \"y\": 0 }", "levels[0].whiteBoards[0].x: is missing")]
    [InlineData("BOARD:{ \"unlockCount\": 2, \"template\": \"plank\", \"x\": 0, \"y\": 0, \"isMove\": true, \"mL\": 1, \"mR\": 1 }", "levels[0].whiteBoards[0].mR: a moving board needs mL below mR")]
    [InlineData("BOARD:{ \"unlockCount\": 2, \"template\": \"plank\", \"x\": 0, \"y\": 0, \"isMove\": true, \"mL\": 0, \"mR\": 1, \"moveSpeed\": 0 }", "levels[0].whiteBoards[0].moveSpeed: a moving board needs a speed above 0")]
    [InlineData("GATE:{ \"addCount\": 0, \"template\": \"gate\", \"x\": 0, \"y\": 0 }", "levels[0].doubleBoardBoards[0].addCount: must be 1 or more")]
    public void A_level_file_that_does_not_fit_is_refused_naming_the_field(string file, string message)
    {
        // The slices cut off the prefix: six characters for LEVEL: and BOARD:, five for GATE:.
        string json = file switch
        {
            _ when file.StartsWith("LEVEL:") => Level(file[6..]),
            _ when file.StartsWith("BOARD:") => CupBed.OneLevel("\"whiteBoards\": [ " + file[6..] + " ]"),
            _ when file.StartsWith("GATE:") => CupBed.OneLevel("\"doubleBoardBoards\": [ " + file[5..] + " ]"),
            _ => file,
        };
        // The bed is opened without a scene so that the build under test runs inside Assert.Throws
        // and not in the constructor.
        using var bed = new CupBed(build: false);
        int before = bed.Host.Context.LiveObjectCount;
        var e = Assert.Throws<FormatException>(() => bed.Build(json));
        Assert.StartsWith("levels.json: ", e.Message);
        Assert.Contains(message, e.Message);
        bed.Step();
        // Inactive objects are searched too, so a root that was left behind but hidden would also
        // be found.
        Assert.Null(bed.Host.Context.Scenes.FindObject("minigame_world", includeInactive: true));
        Assert.Null(bed.Host.Context.Scenes.FindObject("minigame_ui", includeInactive: true));
    }

    /// <summary>
    /// Writes a one-level file with a single value replaced; the key is count, monster, total or
    /// interval. Any other key would change nothing and give a file that fits.
    /// </summary>
    private static string Level(string change)
    {
        // The value goes into the JSON as it stands, so a string has to bring its own quotes, as
        // "dragon" does. Splitting into at most two parts keeps a further equals sign inside the
        // value.
        var (key, value) = (change.Split('=')[0], change.Split('=', 2)[1]);
        string wave = "{ \"monster\": " + (key == "monster" ? value : "\"goblin\"") + ", \"totalMonsters\": " + (key == "total" ? value : "1") +
            ", \"spawnInterval\": " + (key == "interval" ? value : "1") + " }";
        return "{ \"format\": \"cup-levels\", \"version\": 1, \"levels\": [ { \"allMonstersCount\": " + (key == "count" ? value : "1") +
            ", \"waves\": [ " + wave + " ] } ] }";
    }
}
