using System.Diagnostics;

namespace Launch.Tests;

/// <summary>The sample game as built for the patch.</summary>
public sealed class SampleGameBuildTests
{
    [Theory]
    [InlineData("fixtures/patchscripts/code/PatchScripts.dll", "1.0.1")]
    [InlineData("fixtures/patchscripts/code/MiniGame.dll", "1.0.1")]
    // The game's symbols record the identity of every assembly it was compiled against, so these count too.
    [InlineData("Engine.dll", "1.0.0")]
    [InlineData("Scripts.dll", "1.0.0")]
    [InlineData("Platform.dll", "1.0.0")]
    [InlineData("Network.dll", "1.0.0")]
    public void The_game_and_what_it_is_compiled_against_carry_nothing_of_the_commit_they_were_built_at(string file, string expected)
    {
        // run.sh names the patch after a hash of the game's file: a commit that leaves the game and the engine alone
        // must leave that file alone too, or every client downloads the game's code again after it.
        var version = FileVersionInfo.GetVersionInfo(Path.Combine(AppContext.BaseDirectory, file));

        Assert.Equal(expected, version.ProductVersion);
    }
}
