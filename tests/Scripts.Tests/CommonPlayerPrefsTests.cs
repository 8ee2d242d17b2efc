/*
 * Checks CommonPlayerPrefs against a running engine: defaults for missing keys, then storing,
 * reading, writing to disk and deleting. The values live in the engine's Preferences, so each test
 * creates a TestEngine first and the file check reads Preferences.FilePath.
 */
using Common;
using Engine;

namespace Scripts.Tests;

[Collection("Engine")]
public class CommonPlayerPrefsTests
{
    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        using var engine = new TestEngine();

        // Without a given default, a missing key reads as 0, 0f or an empty string, never null.
        Assert.Equal(0, CommonPlayerPrefs.GetInt("none"));
        Assert.Equal(0f, CommonPlayerPrefs.GetFloat("none"));
        Assert.Equal("", CommonPlayerPrefs.GetString("none"));
        Assert.Equal(7, CommonPlayerPrefs.GetInt("none", 7));
        Assert.Equal(1.5f, CommonPlayerPrefs.GetFloat("none", 1.5f));
        Assert.Equal("d", CommonPlayerPrefs.GetString("none", "d"));
        Assert.False(CommonPlayerPrefs.HasKey("none"));
    }

    [Fact]
    public void Values_are_stored_removed_and_written_by_the_engine()
    {
        using var engine = new TestEngine();
        CommonPlayerPrefs.SetInt("i", 3);
        CommonPlayerPrefs.SetFloat("f", 0.25f);
        CommonPlayerPrefs.SetString("s", "文字");
        CommonPlayerPrefs.Save();

        // The fallback 9 differs from the stored 3, so a lost value could not pass unnoticed.
        Assert.Equal(3, CommonPlayerPrefs.GetInt("i", 9));
        Assert.Equal(0.25f, CommonPlayerPrefs.GetFloat("f"));
        Assert.Equal("文字", CommonPlayerPrefs.GetString("s"));
        Assert.True(CommonPlayerPrefs.HasKey("i"));

        engine.Host.Step();   // the engine writes changed preferences at the frame's end
        Assert.Contains("文字", File.ReadAllText(Preferences.FilePath));

        CommonPlayerPrefs.DeleteKey("i");
        Assert.False(CommonPlayerPrefs.HasKey("i"));
        CommonPlayerPrefs.DeleteAll();
        // "s" is checked because "i" was already deleted on its own above.
        Assert.False(CommonPlayerPrefs.HasKey("s"));
    }
}
