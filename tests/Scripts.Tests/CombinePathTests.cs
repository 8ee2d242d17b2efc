using NativeScripts;

namespace Scripts.Tests;

public class CombinePathTests
{
    [Theory]
    [InlineData(new string[0], "")]                          // no part
    [InlineData(new[] { "a" }, "a")]                         // one part as it is
    [InlineData(new[] { "a\\b" }, "a/b")]                    // a lone part still loses its backslashes
    [InlineData(new[] { "a/", "/b" }, "a/b")]                // both sides slashed: one slash stays
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a", "/b" }, "a/b")]
    [InlineData(new[] { "x/", "", "y" }, "x//y")]           // an empty middle part leaves a doubled slash
    [InlineData(new[] { "a\\b", "c" }, "a/b/c")]             // backslashes become slashes
    [InlineData(new[] { "a\\", "\\b" }, "a/b")]              // backslash junctions count as slashes
    [InlineData(new[] { "https://h:1/", "game", "Android", "updateinfo.json" }, "https://h:1/game/Android/updateinfo.json")]
    [InlineData(new[] { "https://h:1/", "", "Android", "updateinfo.json" }, "https://h:1//Android/updateinfo.json")]
    public void Joins_with_one_slash_at_each_junction(string[] parts, string expected)
    {
        Assert.Equal(expected, GameUtils.CombinePath(parts));
    }

    [Fact]
    public void Leaves_the_callers_array_unchanged()
    {
        string[] parts = ["a\\b", "c\\d", "e"];
        string[] before = (string[])parts.Clone();

        Assert.Equal("a/b/c/d/e", GameUtils.CombinePath(parts));

        Assert.Equal(before, parts);
    }
}
