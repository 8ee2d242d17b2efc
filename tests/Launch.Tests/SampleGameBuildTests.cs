using System.Diagnostics;

namespace Launch.Tests;

/// <summary>The sample game as built for the patch.</summary>
public sealed class SampleGameBuildTests
{
    [Fact]
    public void The_game_assembly_carries_nothing_of_the_commit_it_was_built_at()
    {
        // run.sh names the patch after a hash of this file: a commit that leaves the game alone must leave the file
        // alone too, or every client downloads the game's code again after it.
        string dll = Path.Combine(AppContext.BaseDirectory, "fixtures", "patchscripts", "code", "PatchScripts.dll");

        var version = FileVersionInfo.GetVersionInfo(dll);

        Assert.Equal("1.0.1", version.ProductVersion);
    }
}
